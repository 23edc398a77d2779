/*
 * Drives one sport bike through scripted manoeuvres and prints a line of figures for each. Every
 * measurement builds its own Ride, with a new engine and street, so no state carries over and the
 * clock starts afresh. A measurement writes its inputs to the hub, steps the engine frame by frame
 * while tracking peaks from the bike and body, and stops on a speed, time, position or crash
 * condition. Acceleration and circle fitting reuse the helpers of RideFeelReport, so those figures
 * are computed the same way as for the ride bikes.
 */
using System.Numerics;
using ThrottleTown.Game.Content.Track;
using ThrottleTown.Game.SportBike;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Bench.RideFeel;

/// <summary>
/// The track's sport bike on the ride-feel street, driven through its hub as the keyboard drives it (throttle 1 / 1.112,
/// full throttle only where a figure says so): the ride bikes' figures plus a wheelie, a stoppie and the rest drift.
/// </summary>
static class SportRideFeel
{
    /// <summary>
    /// The hub value that gives 1 once multiplied by ThrottleScale.
    /// </summary>
    const float KeyThrottle = 1f / keyboardControls.ThrottleScale;

    sealed class Ride
    {
        public Engine Engine { get; } = RideTrack.NewStreet();
        public controlHub Hub { get; }
        public BikeControllerPro Bike { get; }
        public Rigidbody Body { get; }
        public bool SawNonFinite { get; private set; }

        public Ride(float startX = 0f)
        {
            Hub = Engine.CreateObject(controlHub.ObjectName).AddComponent<controlHub>();
            SceneObject bike = SportBikes.Build(Engine, new Vector3(startX, SportBikes.OriginHeight, RideTrack.StartZ), Quaternion.Identity,
                SportBikes.SkidMarkTemplate(Engine));
            Bike = bike.GetComponent<BikeControllerPro>()!;
            Body = bike.GetComponent<Rigidbody>()!;
        }

        public float Time => Engine.Time.Time;
        public Vector3 Position => Bike.Transform.Position;
        /// <summary>Nose up positive, degrees.</summary>
        public float NoseUp => -Mathx.DeltaAngle(0f, Bike.Transform.LocalEulerAngles.X);
        public float Lean => MathF.Abs(Mathx.DeltaAngle(0f, Bike.Transform.LocalEulerAngles.Z));

        public void Frame()
        {
            Engine.Frame(RideTrack.FrameTime);
            // Stays set once a bad value is seen, so a single non-finite frame marks the whole
            // ride in Flag.
            if (!Mathx.IsFinite(Body.Position) || !Mathx.IsFinite(Body.Velocity)) SawNonFinite = true;
        }

        /// <summary>
        /// Calls back before each frame, so the callback sees the state left by the previous frame
        /// and not that of the last one run.
        /// </summary>
        public void For(float seconds, Action? each = null)
        {
            float end = Time + seconds;
            while (Time < end)
            {
                each?.Invoke();
                Frame();
            }
        }

        /// <summary>
        /// Leaves the throttle open on return, so the caller must set its next input. It gives up
        /// when the ride's clock reaches 30 s, possibly below the requested speed, which is why
        /// callers that report a starting speed read it back from the bike.
        /// </summary>
        public void UpTo(float kmh)
        {
            Hub.Vertical = KeyThrottle;
            while (Bike.bikeSpeed < kmh && Time < 30f) Frame();
        }

        public string Flag => (SawNonFinite ? " NaN!" : "") + (Bike.crashed ? " (crashed)" : "");
    }

    public static void Run(TextWriter o)
    {
        o.WriteLine("== Sport bike (the track's; keyboard throttle 0.899)");
        Acceleration(o);
        Braking(o, rearToo: false);
        Braking(o, rearToo: true);
        Circle(o);
        Rest(o);
        Wheelie(o);
        Stoppie(o);
        KerbAndRamp(o);
    }

    static void Acceleration(TextWriter o)
    {
        var r = new Ride();
        r.Hub.Vertical = KeyThrottle;
        // One is added to CurrentGear so that gear 0 prints as 1.
        RideFeelReport.Launch run = RideFeelReport.Launch.Measure(r.Frame, () => r.Time, () => r.Bike.bikeSpeed, () => r.Position.Z - RideTrack.StartZ, () => r.Bike.EngineRPM,
            () => r.Bike.CurrentGear + 1);
        o.WriteLine($"  throttle: {run.Marks}; 0-100 in {run.To100:0.0} s; top {run.Top:0} km/h in 30 s; gears {string.Join(">", run.Gears)}; " +
                    $"max EngineRPM {run.MaxRpm:0}; {run.BytesPerFrame:0} bytes allocated per frame{r.Flag}");
    }

    static void Braking(TextWriter o, bool rearToo)
    {
        var r = new Ride();
        r.UpTo(100f);
        float start = r.Time, speed = r.Bike.bikeSpeed, noseDown = 0f;
        Vector3 from = r.Position;
        r.Hub.Vertical = -1f;
        r.Hub.rearBrakeOn = rearToo;
        // A crash ends the run early, so distance and time then cover only the stretch up to the
        // crash.
        while (r.Bike.bikeSpeed > 0.5f && r.Time - start < 20f && !r.Bike.crashed)
        {
            r.Frame();
            noseDown = MathF.Max(noseDown, -r.NoseUp);
        }
        o.WriteLine($"  {(rearToo ? "both brakes" : "front brake")} from {speed:0}: {RideFeelReport.Flat(r.Position - from):0.0} m in " +
                    $"{r.Time - start:0.00} s; most nose-down {noseDown:0.0} deg{r.Flag}");
    }

    static void Circle(TextWriter o)
    {
        var r = new Ride();
        r.UpTo(40f);
        // The first 8 s at full lock are left out so that the entry into the turn does not distort
        // the fit; the next 12 s give about 720 points at 60 frames per second.
        float settle = r.Time + 8f, end = settle + 12f, lean = 0f, speedSum = 0f;
        var points = new List<Vector2>();
        while (r.Time < end && !r.Bike.crashed)
        {
            // The throttle is either open or shut, switching at 41.5, to hold the speed near 40.
            r.Hub.Vertical = r.Bike.bikeSpeed < 41.5f ? KeyThrottle : 0f;
            r.Hub.Horizontal = 1f;
            r.Frame();
            if (r.Time < settle) continue;
            lean = MathF.Max(lean, r.Lean);
            points.Add(new Vector2(r.Position.X, r.Position.Z));
            speedSum += r.Bike.bikeSpeed;
        }
        // A crash while settling leaves no points: the radius then prints as a dash, and the
        // divisor of at least 1 makes the mean speed 0 instead of NaN.
        string radius = points.Count > 10 ? $"{RideFeelReport.FitCircleRadius(points):0.0} m" : "-";
        o.WriteLine($"  full lock at {speedSum / Math.Max(points.Count, 1):0} km/h: radius {radius}, front wheel at {r.Bike.coll_frontWheel!.SteerAngle:0.0} deg; " +
                    $"lean up to {lean:0.0} deg{r.Flag}");
    }

    static void Rest(TextWriter o)
    {
        var free = new Ride();
        // Two seconds pass before the reference position is taken, so settling after the spawn is
        // not counted as drift.
        free.For(2f);
        Vector3 from = free.Position;
        free.For(60f);
        var braked = new Ride();
        braked.Hub.Vertical = -1f;
        braked.For(2f);
        Vector3 heldFrom = braked.Position;
        braked.For(60f);
        o.WriteLine($"  60 s at rest: coasting {(free.Position - from).Length():0.00} m (the fork's first-step dip sets it rolling at " +
                    $"{free.Bike.bikeSpeed:0.0} km/h); front brake held {(braked.Position - heldFrom).Length() * 1000f:0.00} mm{free.Flag}{braked.Flag}");
    }

    static void Wheelie(TextWriter o)
    {
        foreach (float hold in (ReadOnlySpan<float>)[1.5f, 6f])
        {
            var r = new Ride();
            r.UpTo(30f);
            float highest = 0f;
            r.Hub.Vertical = 1f;
            r.For(hold, () => highest = MathF.Max(highest, r.NoseUp));
            r.Hub.Vertical = KeyThrottle;
            // The peak keeps building after the throttle eases back, since the front may still be
            // rising; the angle printed as "down again" is read after these 2 s.
            r.For(2f, () => highest = MathF.Max(highest, r.NoseUp));
            o.WriteLine($"  full throttle at 30 km/h for {hold:0.0} s: front up to {highest:0.0} deg, then {(r.Bike.crashed ? "looped over" : "down again at " + r.NoseUp.ToString("0.0") + " deg")}{r.Flag}");
        }
    }

    static void Stoppie(TextWriter o)
    {
        foreach (bool release in (ReadOnlySpan<bool>)[true, false])
        {
            var r = new Ride();
            r.UpTo(100f);
            r.Hub.Vertical = -1f;
            r.Hub.VerticalMassShift = 1f;
            float most = 0f;
            // The 40 s limit runs on the ride's clock, so it includes the run-up to 100.
            while (r.Bike.bikeSpeed > 0.5f && !r.Bike.crashed && r.Time < 40f)
            {
                r.Frame();
                most = MathF.Max(most, -r.NoseUp);
                // The test uses the running peak, not the present angle, so once 10 degrees is
                // passed the brake stays released even as the rear comes down.
                if (release && most > 10f) r.Hub.Vertical = 0f;
            }
            o.WriteLine($"  front brake from 100 with the weight forward{(release ? ", let go at 10 deg" : ", held")}: rear up to {most:0.0} deg{r.Flag}");
        }
    }

    static void KerbAndRamp(TextWriter o)
    {
        var r = new Ride(RideTrack.ObstacleLaneX);
        r.Hub.Vertical = KeyThrottle;
        float lowest = float.MaxValue, highest = 0f;
        while (r.Position.Z < RideTrack.RampZ + 80f && r.Time < 40f && !r.Bike.crashed)
        {
            r.Frame();
            // The kerb is 30 m long and centred on KerbZ, so this window, from -914 to -886, stops
            // 1 m short of both ends and samples heights only over its top.
            if (r.Position.Z > RideTrack.KerbZ - 14f && r.Position.Z < RideTrack.KerbZ + 14f) lowest = MathF.Min(lowest, r.Position.Y);
            highest = MathF.Max(highest, r.Position.Y);
        }
        o.WriteLine($"  kerb ({RideTrack.KerbHeight} m) and ramp at {r.Bike.bikeSpeed:0} km/h: lowest origin on the kerb {lowest:0.00} m, highest {highest:0.00} m, " +
                    $"end height {r.Position.Y:0.00} m{r.Flag}");
    }
}
