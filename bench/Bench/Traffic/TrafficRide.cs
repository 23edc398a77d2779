/*
 * Plays a ride headless and writes every key and tap its rider decides on as script lines. For
 * each frame the loop in Run first advances the host, then lets the rider read the resulting state
 * and queue input for the next frame or later. RecordedInput keeps each decision twice, as an
 * action for the engine's poll and as a line of text, and the two must stay equal for a replay to
 * match. The rider steers from way node to way node, and leaves the steering alone while a
 * refuelling is under way or time is stopped.
 */
using System.Globalization;
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.UI;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace ThrottleTown.Bench.Traffic;

/// <summary>
/// Writes the scripted input of a long headless ride among the traffic (the "--traffic-ride" command): a rider that
/// taps to start, follows the way network in its lane with throttle, brake and steering keys (straight on or right at
/// junctions, slowing for turns and for what is ahead), refuels through the pause panel every two minutes of game
/// time so the fuel never runs out, and respawns if it stands for six seconds. The ride is played headless while the
/// script is written, so replaying the file with the same seed and map rides it again exactly; the traffic's figures
/// of that ride are printed.
/// </summary>
public static class TrafficRide
{
    public static void Run(TextWriter output, int map, int seed, int frames, string path)
    {
        using var engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Silent() });
        engine.Prefs.SetInt("Map", map);
        var host = new HeadlessHost(engine);
        GameScenes.Register(engine);
        var input = new RecordedInput();
        engine.Input.AddSource(input);
        engine.Scenes.Load(RideScene.Index);
        var rider = new Rider(engine, input, seed);
        for (int frame = 0; frame < frames; frame++)
        {
            host.Run(frame + 1);
            rider.Step(frame);
        }
        File.WriteAllLines(path, [$"# A {frames}-frame ride on map {map} among the traffic, seed {seed}; written by bench --traffic-ride.", .. input.Lines]);
        TrafficStatistics t = TrafficStatistics.Of(engine);
        output.WriteLine($"map {map} seed {seed}: {frames} frames, {rider.Refuels} refuels, {rider.Respawns} respawns, " +
                         $"{engine.FindObjectOfType<GameManager>()!.distance / 1000f:F2} km; traffic spawned {t.Spawned} removed {t.Removed} " +
                         $"maxAlive {t.MaxAlive} redLightStops {t.RedLightStops} trafficCollisions {t.TrafficCollisions} stuck {t.Stuck}; wrote {path}");
    }

    /// <summary>Input decided frame by frame, applied as a script of the same lines would apply it, and kept as those lines.</summary>
    sealed class RecordedInput : IInputSource
    {
        readonly List<(int frame, Action<InputState> apply)> pending = new();
        /// <summary>
        /// Lines stand in the order they were decided, not sorted by frame: a tap at 500 adds lines
        /// for 500 and 502, and a key line for 501 may follow them.
        /// </summary>
        public readonly List<string> Lines = new();

        public void Key(int frame, Key key, bool down)
        {
            pending.Add((frame, i => i.SetKey(key, down)));
            Lines.Add($"{frame} key {key} {(down ? "down" : "up")}");
        }

        public void Tap(int frame, Vector2 at)
        {
            // Rounded once for both uses, so the live tap lands on the same point as the one read
            // back from the text.
            var p = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            pending.Add((frame, i => i.SetPointer(0, p, PointerPhase.Down)));
            pending.Add((frame + 2, i => i.SetPointer(0, p, PointerPhase.Up)));
            Lines.Add(FormattableString.Invariant($"{frame} pointer {p.X} {p.Y} down"));
            Lines.Add(FormattableString.Invariant($"{frame + 2} pointer {p.X} {p.Y} up"));
        }

        public void Poll(InputState input, int frame)
        {
            // Entries due together apply in the order they were added. The index steps back after
            // a removal, or the entry that slides into the gap would be skipped.
            for (int i = 0; i < pending.Count; i++)
            {
                if (pending[i].frame > frame) continue;
                pending[i].apply(input);
                pending.RemoveAt(i--);
            }
        }
    }

    sealed class Rider(Engine engine, RecordedInput input, int seed)
    {
        const double RefuelEvery = 120;
        /// <summary>
        /// Speeds in km/h, the unit Step converts the bike's speed to before comparing.
        /// </summary>
        const float Cruise = 38f, Junction = 22f, Turn = 18f;
        /// <summary>
        /// Seeded with the ride's seed, so the same run picks the same branches at junctions.
        /// </summary>
        readonly Random random = new(seed);
        /// <summary>
        /// A null target means there is no route; Step then calls Start to find one from the bike's
        /// position.
        /// </summary>
        SceneObject? target, cameFrom;
        /// <summary>
        /// True while the rider follows way_next from node to node, false for way_before.
        /// </summary>
        bool forward;
        float offset;
        /// <summary>
        /// The key states last sent. Hold compares against them, so a line is written only when a
        /// key changes.
        /// </summary>
        bool left, right, throttle, braking;
        float standing;
        double nextRefuel = RefuelEvery;
        /// <summary>
        /// The step is -1 when no refuelling is under way, 0 before the REFUEL tap, 1 before the
        /// RIDE ON tap and 2 before riding resumes. No step acts before frame waitUntil.
        /// </summary>
        int refuelStep = -1, waitUntil;
        public int Respawns, Refuels;

        public void Step(int frame)
        {
            int next = frame + 1;
            if (frame == 59) input.Tap(60, new Vector2(640f, 360f));       // the tap-to-start panel
            if (frame < 70) return;
            // Refuelling is asked first because it has to go on while the time scale is zero, when
            // the steering below is skipped.
            if (Refuelling(frame, next) || engine.Time.TimeScale == 0f) return;

            SceneObject? bike = engine.FindWithTag("Player");
            if (bike == null) return;
            Vector3 p = bike.Transform.Position, heading = Flat(bike.Transform.Forward);
            if (target == null) Start(p, heading);
            if (target == null) return;
            Vector3 toAim = Aim(p) - p;
            toAim.Y = 0f;
            // A node counts as reached within 7 m, or within 30 m once it lies behind the bike,
            // which covers passing it wide. One farther behind stays the target, so the rider
            // turns back to it.
            if (toAim.Length() < 7f || Vector3.Dot(toAim, heading) < 0f && toAim.Length() < 30f)
            {
                Advance(p, heading);
                toAim = Aim(p) - p;
                toAim.Y = 0f;
            }
            Vector3 aim = Vector3.Normalize(toAim);
            // With heading (0, 0, 1) and aim (1, 0, 0) the cross product's Y is 1 and the dot
            // product 0, giving about 90 degrees.
            float error = MathF.Atan2(Vector3.Cross(heading, aim).Y, Vector3.Dot(heading, aim)) * 57.3f;   // positive: aim to the right
            float speed = bike.GetComponent<BikeControl>()!.speed / BikeControl.SpeedFactor * 3.6f;
            // Only a junction node nearer than 25 m lowers the speed here; a large steering error
            // can lower it further on the next line.
            float wanted = target.GetComponent<VehicleWays>() != null && toAim.Length() < 25f ? Junction : Cruise;
            if (MathF.Abs(error) > 30f) wanted = MathF.Min(wanted, Turn);
            // The ray looks 14 m ahead from a point in front of the bike. A car counts at any
            // distance in that range, anything else only under 6 m, so that more distant scenery
            // does not slow the ride.
            bool ahead = engine.Physics().Raycast(p + Vector3.UnitY * 0.6f + heading * 1.2f, heading, out RaycastHit hit, 14f) &&
                         (hit.SceneObject.Tag == CarController.CarTag || hit.Distance < 6f);
            // Replaces the speed chosen above: a stop under 8 m, otherwise 10, which only a car
            // can lead to.
            if (ahead) wanted = hit.Distance < 8f ? 0f : 10f;
            // Within 4 degrees either way both steering keys are up, which keeps them from
            // flickering around a zero error.
            Hold(next, Key.Right, ref right, error > 4f);
            Hold(next, Key.Left, ref left, error < -4f);
            // Between the two limits the bike coasts. For a wanted speed of 22 the throttle is
            // held below 20 and the brake above 28.
            Hold(next, Key.Up, ref throttle, speed < wanted - 2f);
            Hold(next, Key.Space, ref braking, speed > wanted + 6f);
            // Waiting behind something does not count as standing and sets the time back to zero.
            standing = speed < 2f && !ahead ? standing + engine.Time.DeltaTime : 0f;
            if (standing <= 6f) return;
            standing = 0f;
            ReleaseAll(next);
            input.Tap(next, Centre(engine.Find("RespawnButton")!));
            // The old node may be far from where the bike comes back, so the next Step picks a
            // route afresh.
            target = null;
            Respawns++;
        }

        /// <summary>Escape, REFUEL on the pause panel, RIDE ON on the refuelled panel; true while it is under way.</summary>
        bool Refuelling(int frame, int next)
        {
            GameManager gm = engine.FindObjectOfType<GameManager>()!;
            switch (refuelStep)
            {
                case < 0 when engine.Time.TimeSinceLevelLoad >= nextRefuel && engine.Time.TimeScale > 0f:
                    ReleaseAll(next);
                    input.Key(next, Key.Escape, true);
                    input.Key(next + 1, Key.Escape, false);
                    (refuelStep, waitUntil) = (0, next + 12);
                    return true;
                case 0:
                    // The wait gives the panel time to appear. Escape decided at frame 99 goes
                    // down at 100 and sets the wait to 112; the tap decided then lands at 113.
                    if (frame >= waitUntil) { input.Tap(next, Centre(gm.pausePanel.refuelButton!)); (refuelStep, waitUntil) = (1, next + 12); }
                    return true;
                case 1:
                    if (frame >= waitUntil)
                    {
                        SceneObject rideOn = gm.tankPanel.tankPanelRoot!.GetComponentsInChildren<Button>().First(b => b.Name == "RideOnButton").SceneObject;
                        input.Tap(next, Centre(rideOn));
                        (refuelStep, waitUntil) = (2, next + 6);
                    }
                    return true;
                case 2:
                    // Counted from the last due time and not from now, so delays do not add up:
                    // 120, 240, 360 seconds.
                    if (frame >= waitUntil) { refuelStep = -1; nextRefuel += RefuelEvery; Refuels++; }
                    return true;
            }
            return false;
        }

        /// <summary>
        /// Reads the button's place at the moment of deciding, so the button must already be laid
        /// out on the screen.
        /// </summary>
        static Vector2 Centre(SceneObject button)
        {
            Rect r = button.GetComponent<RectLayout>()!.ScreenRect;
            return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        }

        void ReleaseAll(int next)
        {
            Hold(next, Key.Right, ref right, false);
            Hold(next, Key.Left, ref left, false);
            Hold(next, Key.Up, ref throttle, false);
            Hold(next, Key.Space, ref braking, false);
        }

        void Hold(int frame, Key key, ref bool held, bool want)
        {
            if (held == want) return;
            held = want;
            input.Key(frame, key, want);
        }

        /// <summary>
        /// A vector with almost no horizontal part has no direction to normalize, so the Z axis
        /// stands in for it.
        /// </summary>
        static Vector3 Flat(Vector3 v)
        {
            v.Y = 0f;
            return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
        }

        /// <summary>The target in the lane: right of the node line by the lane offset of its road kind.</summary>
        Vector3 Aim(Vector3 p)
        {
            Vector3 t = target!.Transform.Position;
            Vector3 along = Flat(t - (cameFrom?.Transform.Position ?? p));
            // Turns the direction of travel a quarter to the right: along (0, 0, 1) with an offset
            // of 4.75 moves the aim 4.75 towards +X.
            return t + new Vector3(along.Z, 0f, -along.X) * offset;
        }

        void Start(Vector3 p, Vector3 heading)
        {
            VehicleWay? nearest = engine.FindObjectsOfType<VehicleWay>().MinBy(n => Vector3.Distance(n.Transform.Position, p));
            // Without nodes the target stays null, and Step tries again on the next frame.
            if (nearest == null) return;
            forward = Vector3.Dot(Flat(nearest.way_next!.Transform.Position - nearest.Transform.Position), heading) > 0f;
            cameFrom = nearest.SceneObject;
            // Aims at the neighbour in the direction of travel, as the nearest node itself may
            // already lie behind the bike.
            target = forward ? nearest.way_next : nearest.way_before;
            offset = LaneOffset(nearest.mode);
        }

        void Advance(Vector3 p, Vector3 heading)
        {
            VehicleWays? junction = target!.GetComponent<VehicleWays>();
            if (junction == null)
            {
                VehicleWay node = target.GetComponent<VehicleWay>()!;
                cameFrom = target;
                target = forward ? node.way_next : node.way_before;
                return;
            }
            // Like the traffic: any branch but the way in, none far to the left.
            var left = new Vector3(-heading.Z, 0f, heading.X);
            var choices = new List<int>();
            // The dot product is how far the branch lies to the left. Heading along +Z, a branch
            // 12 m towards -X gives 12 and is left out, while one at 6 m stays.
            for (int k = 1; k <= junction.ways; k++)
                if (junction.Branch(k) is { } b && b != cameFrom && Vector3.Dot(left, b.Transform.Position - p) <= 10f) choices.Add(k);
            // When only far-left branches remain, any but the way in will do, so the rider is not
            // stuck at the junction.
            if (choices.Count == 0)
                for (int k = 1; k <= junction.ways; k++)
                    if (junction.Branch(k) is { } b && b != cameFrom) choices.Add(k);
            int pick = choices[random.Next(choices.Count)];
            SceneObject branch = junction.Branch(pick)!;
            offset = LaneOffset(junction.BranchMode(pick) == 1 ? VehicleWay.ModeTwoWay : VehicleWay.ModeOneWay);
            // A road entered at its far end has to be followed through way_before; the branch's
            // name tells which end this is.
            forward = !WaypointFollower.EntersBackward(branch.Name);
            cameFrom = target;
            target = branch;
        }

        /// <summary>In the right-hand lane of a two-way road; right of the middle of a one-way road.</summary>
        static float LaneOffset(int mode) => mode == VehicleWay.ModeTwoWay ? 4.75f : 2f;
    }

    public static void FromCommandLine(TextWriter output, string[] args)
    {
        // Takes the argument after the option's first occurrence. The fallback applies when the
        // option is absent or comes last; text that is not a whole number makes the parse throw.
        int At(string name, int fallback) =>
            Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
        int map = At("--map", 0), seed = At("--seed", 4), frames = At("--frames", 37000);
        string path = Array.IndexOf(args, "--out") is int o and >= 0 && o + 1 < args.Length ? args[o + 1] : $"traffic-ride-{map}.input";
        Run(output, map, seed, frames, path);
    }
}
