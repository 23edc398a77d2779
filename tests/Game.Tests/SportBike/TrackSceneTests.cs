/*
 * Loads the sport-bike track into a headless engine, feeds it scripted or simulated input and
 * checks the scene's objects, riding, pausing, rescue and lap timing. Start adds the script before
 * it loads the scene, and host.Run then steps the engine up to a frame number counted from the
 * start, so a second call with a larger number runs only the difference. The main-menu test
 * instead builds its own engine with the game's real scenes and steps it by hand. CentreLinePilot
 * rides the circuit by writing the hub in place of a player.
 */
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Content.Track;
using ThrottleTown.Game.SportBike;
using ThrottleTown.Platform.Animation;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.SportBike;

/// <summary>Scene 2, the sport-bike track, run headless as the program runs it.</summary>
public sealed class TrackSceneTests : IDisposable
{
    readonly Engine engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
    readonly HeadlessHost host;
    /// <summary>
    /// Collects what the engine logs at error level, so a test can fail on a problem that was
    /// logged and never thrown.
    /// </summary>
    readonly List<string> errors = new();

    public TrackSceneTests()
    {
        // Subscribed before the host and the scenes are set up, so errors during their set-up are
        // collected too.
        engine.Log.Written += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        host = new HeadlessHost(engine);
        engine.Scenes.Register(0, "Menu", e => e.CreateObject("MenuMarker"));
        engine.Scenes.Register(TrackScene.Index, "Track", TrackScene.Build);
    }

    public void Dispose() => engine.Dispose();

    void Start(params string[] script)
    {
        // The source goes in before the scene loads, so script frames count from the first frame
        // run. An empty script adds no source.
        if (script.Length > 0) engine.Input.AddSource(ScriptedInput.Parse(script));
        engine.Scenes.Load(TrackScene.Index);
    }

    /// <summary>
    /// Searched for at each use, so a scene change cannot leave a stale reference; it has a value
    /// only once the track is loaded.
    /// </summary>
    BikeControllerPro Bike => engine.FindObjectOfType<BikeControllerPro>()!;
    controlHub Hub => controlHub.Find(engine)!;

    [Fact]
    public void The_track_holds_the_hub_the_bike_with_its_rider_the_circuit_and_the_chase_camera()
    {
        Start();
        host.Run(2);

        SceneObject hubObject = engine.Find("GameManagerPro")!;
        Assert.NotNull(hubObject.GetComponent<controlHub>());
        Assert.NotNull(hubObject.GetComponent<keyboardControls>());
        Assert.NotNull(hubObject.GetComponent<gamepadControls>());
        Assert.NotNull(engine.Find("coll_front_wheel")!.GetComponent<WheelCollider>());
        BikeControllerPro bike = Bike;
        Assert.True(bike.Enabled);
        // Physics has already run for two frames, so the start position is matched to within 5 cm
        // instead of exactly.
        Assert.Equal(TrackScene.StartPosition, bike.Transform.Position, EqualityComparer<Vector3>.Create((a, b) => Vector3.Distance(a, b) < 0.05f));
        Animator rider = bike.GetComponentInChildren<Animator>()!;
        Assert.True(rider.Enabled);
        // Precision 0 rounds to a whole number, so the slight movement of a bike at rest still
        // counts as standing.
        Assert.Equal(0f, rider.GetFloat(Animator.SpeedParameter), 0);
        Assert.Same(bike.SceneObject, engine.FindObjectOfType<SportBikeCamera>()!.target);
        foreach (string part in new[] { "Asphalt", "Kerbs", "Jump", "WheelieStrip", "Wall", "Gantry" })
            Assert.NotNull(engine.Find("/Track/" + part));
        foreach (string solid in new[] { "Kerbs", "Jump", "Wall" })
            Assert.NotNull(engine.Find("/Track/" + solid)!.GetComponent<MeshCollider>());
        Assert.Empty(errors);
    }

    [Fact]
    public void Holding_W_from_the_second_second_rides_the_bike_down_the_start_straight()
    {
        Start("60 key W down");
        // W goes down at frame 60, which leaves 1740 frames, or 29 s at 60 frames a second, to
        // cover the 100 m. The start straight runs along +z.
        host.Run(1800);

        Vector3 travelled = Bike.Transform.Position - TrackScene.StartPosition;
        Assert.True(travelled.Z > 100f, $"rode {travelled.Z:0.0} m");
        Assert.Empty(errors);
        Assert.Equal(0, engine.ComponentErrors);
    }

    [Fact]
    public void Escape_pauses_and_releases_the_hub_a_second_Escape_rides_on_and_Enter_on_the_pause_goes_to_the_menu()
    {
        // W is never let go. Escape pauses at frame 40, resumes at 60 and pauses again at 70, and
        // Enter leaves at 80; each Escape is released a frame later so that the next one counts as
        // a new press. The runs below stop at 45, 65 and 85, between these events.
        Start("10 key W down", "40 key Escape down", "41 key Escape up", "60 key Escape down", "61 key Escape up",
            "70 key Escape down", "71 key Escape up", "80 key Enter down");
        host.Run(45);
        TrackPause pause = engine.FindObjectOfType<TrackPause>()!;
        Assert.True(pause.Paused);
        Assert.Equal(0f, engine.Time.TimeScale);
        // W is still held here, so a zero throttle shows that the pause lets go of the hub and
        // does not merely stop time.
        Assert.Equal(0f, Hub.Vertical);
        Assert.True(engine.Find("PausePanel")!.ActiveInHierarchy);

        host.Run(65);                       // the host counts frames from the start
        Assert.False(pause.Paused);
        Assert.Equal(1f, engine.Time.TimeScale);
        // The throttle returns without a new key press, because W stayed down through the pause.
        Assert.True(Hub.Vertical > 0f);

        host.Run(85);
        Assert.Equal(0, engine.Scenes.ActiveIndex);
        // The pause had set the time scale to 0; it has to be 1 again here, or the menu would open
        // with time stopped.
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.NotNull(engine.Find("MenuMarker"));
    }

    [Fact]
    public void The_main_menus_sport_track_entry_opens_the_track_and_its_main_menu_button_comes_back()
    {
        // Uses its own engine because the shared one has only the marker scene as its menu, while
        // this test needs the real front end.
        using var game = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        HeadlessHost.AddSystems(game);
        var keys = new HeldKeys();
        var taps = new Taps();
        game.Input.AddSource(keys);
        game.Input.AddSource(taps);
        GameScenes.Register(game);
        game.Scenes.Load(GameScenes.FrontEnd);
        // Holds the key for one frame and then runs five without it, so that a following press is
        // a fresh one and a scene change it asks for has frames to happen in.
        void Press(Key key)
        {
            keys.Hold(key);
            game.Frame(1f / 60f);
            keys.Release(key);
            for (int i = 0; i < 5; i++) game.Frame(1f / 60f);
        }

        // The menu needs a frame before it can take the first key press.
        game.Frame(1f / 60f);
        Press(Key.Down);                    // from RIDE to the entry below it
        Assert.Equal("Track", game.Ui()!.Focused?.SceneObject.Name);
        Press(Key.Enter);
        Assert.Equal(TrackScene.Index, game.Scenes.ActiveIndex);

        game.FindObjectOfType<TrackPause>()!.Pause();
        // The panel has just been opened; a frame lets it be laid out before the button's screen
        // rectangle is read.
        game.Frame(1f / 60f);
        Vector2 button = game.Find("MenuButton")!.GetComponent<Button>()!.Layout.ScreenRect.Center;
        // A click is a press and a release at the same point in separate frames. Taps forgets its
        // value once polled, so the release has to be set again.
        taps.At = (button, PointerPhase.Down);
        game.Frame(1f / 60f);
        taps.At = (button, PointerPhase.Up);
        for (int i = 0; i < 3; i++) game.Frame(1f / 60f);
        Assert.Equal(GameScenes.FrontEnd, game.Scenes.ActiveIndex);
        Assert.Equal(1f, game.Time.TimeScale);
    }

    [Fact]
    public void A_bike_that_falls_off_the_world_is_put_back_on_the_start_line()
    {
        Start();
        host.Run(10);
        Bike.Transform.Position = new Vector3(600f, -30f, 600f);
        // Runs to frame 14, only four frames after the fall, so the rescue has to come almost at
        // once.
        host.Run(14);
        Assert.Equal(new Vector3(0f, 1.1f, -11f), Bike.Transform.Position, EqualityComparer<Vector3>.Create((a, b) => Vector3.Distance(a, b) < 0.2f));
    }

    [Fact]
    public void The_mouse_on_the_throttle_stick_and_the_pad_trigger_both_drive_the_bike()
    {
        // The top of the right stick (767..947 × 524..704 at 1280×720): full throttle.
        Start("30 pointer 857 530 down");
        // The pointer at y 530 is 84 of the stick's 90 px above its centre at (857, 614), about
        // 0.93 of the way up, so the check below asks for 0.9 and not 1. It goes down at frame 30,
        // which leaves 2 s to gather speed.
        host.Run(150);
        Assert.True(Hub.Vertical > 0.9f);
        float byMouse = Bike.bikeSpeed;
        Assert.True(byMouse > 20f, $"{byMouse} km/h");

        // A second instance brings a fresh engine, so the pad's result owes nothing to the pointer
        // still held in the first.
        using var padEngine = new TrackSceneTests();
        padEngine.Start("30 trigger right 0.8");
        padEngine.host.Run(150);
        Assert.Equal(0.8f, padEngine.Hub.Vertical, 3);
        Assert.True(padEngine.Bike.bikeSpeed > 20f);
    }

    [Fact]
    public void A_lap_ridden_by_a_steering_rule_is_timed_and_its_best_is_stored()
    {
        Start();
        // The scene's objects are looked up below, so a frame has to run first.
        host.Run(1);
        // The keyboard component writes the same hub and would overwrite the pilot's steering and
        // throttle with those of its idle keys.
        engine.Find(controlHub.ObjectName)!.GetComponent<keyboardControls>()!.Enabled = false;
        var pilot = engine.CreateObject("Pilot").AddComponent<CentreLinePilot>();
        pilot.bike = Bike;
        LapTimer timer = engine.FindObjectOfType<LapTimer>()!;

        host.Run(60 * 80);                  // 80 s: more than two laps at 70 km/h

        Assert.True(timer.LapsCompleted >= 1, $"{timer.LapsCompleted} laps");
        Assert.False(Bike.crashed);
        // At 70 km/h, about 19.4 m/s, these bounds stand for a lap of roughly 490 to 1170 m, so a
        // lap cut short or counted twice would fall outside them.
        Assert.InRange(timer.BestLap, 25f, 60f);
        Assert.Equal(timer.BestLap, engine.Prefs.GetFloat(LapTimer.BestLapKey), 4);
    }

    /// <summary>Pointer 0 down or up at a window pixel in the next frame.</summary>
    sealed class Taps : IInputSource
    {
        /// <summary>
        /// Null means there is nothing to send in the next frame.
        /// </summary>
        public (Vector2 at, PointerPhase phase)? At;

        public void Poll(InputState input, int frame)
        {
            // The pattern fails on null and otherwise unpacks the pair, so a poll with nothing
            // pending leaves the pointer alone.
            if (At is not var (at, phase)) return;
            input.SetPointer(0, at, phase);
            // Cleared so that one setting is sent once only.
            At = null;
        }
    }

    /// <summary>Rides the centre line at a steady 70 km/h: steers toward a point 12 m ahead, coasts above the speed.</summary>
    sealed class CentreLinePilot : Behaviour
    {
        public BikeControllerPro? bike;
        /// <summary>
        /// Distance along the circuit. The start line lies half a straight along and the bike's z
        /// is measured from it, so the sum is the bike's own starting place.
        /// </summary>
        float along = TrackLayout.StraightLength * 0.5f + BikeControllerPro.StartPoint.Z;

        protected override void OnUpdate()
        {
            // The bike must be assigned before the first update, and it must already have its hub.
            BikeControllerPro b = bike!;
            controlHub hub = b.Hub!;
            var at = new Vector2(b.Transform.Position.X, b.Transform.Position.Z);
            // Follow the nearest point of the centre line forward from the last one.
            for (int i = 0; i < 40; i++)
            {
                float next = along + 1f;
                // Walks forward a metre at a time and stops as soon as the next point is farther
                // from the bike than the present one. It never searches backward or past 40 m a
                // frame, so it cannot jump to another stretch of the circuit that happens to pass
                // nearby.
                if ((TrackLayout.At(next).point - at).LengthSquared() > (TrackLayout.At(along).point - at).LengthSquared()) break;
                along = next;
            }
            Vector2 to = Vector2.Normalize(TrackLayout.At(along + 12f).point - at);
            Vector3 f3 = b.Transform.Forward;
            Vector2 forward = Vector2.Normalize(new Vector2(f3.X, f3.Z));
            // The cross product of two unit vectors is the sine of the angle between them,
            // positive when the target is on the left. Facing (0, 1) with the target at (-1, 0)
            // gives 0 × 0 - 1 × (-1) = 1.
            float left = forward.X * to.Y - forward.Y * to.X;
            // The steering limit in degrees at this speed, kept at 1 or more because the next line
            // divides by it.
            float limit = MathF.Max(b.wheelbarRestrictCurve.Evaluate(b.bikeSpeed), 1f);
            // Left is negative on the hub, hence the minus sign. With a limit of 30, a target 10
            // degrees to the left gives -10 / 30 × 1.5 = -0.5. The inner clamp keeps rounding from
            // pushing the sine past 1, where Asin returns NaN.
            hub.Horizontal = Math.Clamp(-MathF.Asin(Math.Clamp(left, -1f, 1f)) * Mathx.Rad2Deg / limit * 1.5f, -1f, 1f);
            // A plain on and off rule without braking, so the speed hovers around 70 km/h.
            hub.Vertical = b.bikeSpeed < 70f ? 1f / keyboardControls.ThrottleScale : 0f;
        }
    }
}
