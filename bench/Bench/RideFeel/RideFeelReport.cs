using System.Globalization;
using System.Numerics;
using ThrottleTown.Game.Content;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Bench.RideFeel;

/// <summary>
/// The ride-feel figures of each player bike, measured headless on a flat street: acceleration and gears, braking,
/// a full-lock circle, standing still and a ride over a kerb and a ramp. Run with
/// <c>dotnet run -c Release --project bench/Bench -- --ride-feel</c>.
/// </summary>
static class RideFeelReport
{
    public static void Run(TextWriter output)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        for (int design = 0; design < Bikes.Designs.Length; design++)
        {
            output.WriteLine($"== {Bikes.Designs[design].Name}{(design == 0 ? " (the bike of a fresh install)" : "")}");
            Acceleration(design, output);
            Coasting(design, output);
            Braking(design, output);
            SpaceBraking(design, output);
            Circle(design, output);
            foreach (float speed in new[] { 60f, 100f, 150f }) FullLock(design, speed, output);
            Rest(design, output);
            KerbAndRamp(design, output);
            RampSweep(design, output);
            output.WriteLine();
        }
        SportRideFeel.Run(output);
    }

    static void Acceleration(int design, TextWriter o)
    {
        var t = new RideTrack(design);
        t.Throttle(forward: true);
        float leastLoad = float.MaxValue, mostLoad = 0f, mostPitch = 0f;
        Launch run = Launch.Measure(() =>
        {
            t.Frame();
            if (t.Bike.speed < 100f) return;
            // Above 100 on the dial: how steadily the wheels carry the bike (a body that pitches or hops shows here).
            float load = (Load(t.Bike.wheels[0].collider) + Load(t.Bike.wheels[1].collider)) / (t.Body.Mass * 9.81f);
            leastLoad = MathF.Min(leastLoad, load);
            mostLoad = MathF.Max(mostLoad, load);
            mostPitch = MathF.Max(mostPitch, MathF.Abs(Mathx.DeltaAngle(0f, t.Body.Rotation.EulerAngles().X)));
        }, () => t.Time, () => t.Bike.speed, () => t.Position.Z - RideTrack.StartZ, () => t.Bike.motorRPM, () => t.Bike.currentGear);
        o.WriteLine($"  full throttle: {run.Marks}; 0-100 in {run.To100:0.0} s; top {run.Top:0} km/h in 30 s ({run.NearTop}); " +
                    $"gears {string.Join(">", run.Gears)}; max motorRPM {run.MaxRpm:0.0}; {run.BytesPerFrame:0} bytes allocated per frame{Flag(t)}");
        o.WriteLine($"  above 100: wheel loads {leastLoad:0.00}-{mostLoad:0.00} of the weight, pitch within {mostPitch:0.0} deg");
    }

    static float Load(WheelCollider wheel) => wheel.GetGroundHit(out WheelHit hit) ? hit.Force : 0f;

    /// <summary>
    /// What 30 s of full throttle from a standstill show: speeds at 3, 6 and 10 s, 0–100, top speed and when and where
    /// 97 % of it was reached, gears, allocation.
    /// </summary>
    internal sealed record Launch(float[] AtMarks, float To100, float Top, float NearTopTime, float NearTopDistance, float MaxRpm,
        List<int> Gears, double BytesPerFrame)
    {
        public string Marks => $"{AtMarks[0]:0} / {AtMarks[1]:0} / {AtMarks[2]:0} km/h after 3 / 6 / 10 s";
        public string NearTop => $"97 % of it after {NearTopTime:0.0} s and {NearTopDistance:0} m";

        public static Launch Measure(Action frame, Func<float> time, Func<float> speed, Func<float> distance, Func<float> rpm, Func<int> gear)
        {
            float[] marks = [3f, 6f, 10f];
            var atMarks = new float[marks.Length];
            int nextMark = 0, frames = 0;
            float top = 0f, maxRpm = 0f, to100 = float.NaN;
            var gears = new List<int> { gear() };
            // Every frame's time, speed and distance, kept in arrays made before the ride so they allocate nothing.
            var trace = new (float Time, float Speed, float Distance)[(int)(31f / RideTrack.FrameTime)];
            long allocatedFrom = 0, allocatedTo = 0;
            while (time() < 30f && frames < trace.Length)
            {
                // Steady riding between the 10th and 20th second: what the frames allocate.
                if (frames == 600) allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
                if (frames == 1200) allocatedTo = GC.GetAllocatedBytesForCurrentThread();
                frame();
                trace[frames++] = (time(), speed(), distance());
                if (nextMark < marks.Length && time() >= marks[nextMark]) atMarks[nextMark++] = speed();
                top = MathF.Max(top, speed());
                maxRpm = MathF.Max(maxRpm, rpm());
                if (float.IsNaN(to100) && speed() >= 100f) to100 = time();
                if (gear() != gears[^1]) gears.Add(gear());
            }
            var near = Array.Find(trace, p => p.Speed >= top * 0.97f);
            return new Launch(atMarks, to100, top, near.Time, near.Distance, maxRpm, gears, (allocatedTo - allocatedFrom) / 600.0);
        }
    }

    static void Braking(int design, TextWriter o)
    {
        var t = new RideTrack(design);
        t.Throttle(forward: true);
        while (t.Bike.speed < 100f && t.Time < 30f) t.Frame();
        float startSpeed = t.Bike.speed, start = t.Time;
        Vector3 from = t.Position;
        t.Throttle(forward: false, back: true);
        float minUp = 1f;
        while (t.Bike.speed >= 1f && t.Time - start < 20f)
        {
            t.Frame();
            minUp = MathF.Min(minUp, Vector3.Transform(Vector3.UnitY, t.Body.Rotation).Y);
        }
        float distance = Flat(t.Position - from);
        o.WriteLine($"  brake from {startSpeed:0}: {distance:0.0} m in {t.Time - start:0.00} s; lowest body up.y {minUp:0.000}" +
                    $"{(minUp < 0.9f ? " FELL" : "")}{Flag(t)}");
    }

    /// <summary>Rides up to 100 on the dial with the throttle, then lets go of everything.</summary>
    static RideTrack AtHundred(int design)
    {
        var t = new RideTrack(design);
        t.Throttle(forward: true);
        while (t.Bike.speed < 100f && t.Time < 30f) t.Frame();
        t.Throttle(forward: false);
        return t;
    }

    static void Coasting(int design, TextWriter o)
    {
        RideTrack t = AtHundred(design);
        float start = t.Time;
        while (t.Bike.speed > 60f && t.Time - start < 30f) t.Frame();
        o.WriteLine($"  coasting from 100 to 60: {t.Time - start:0.00} s{Flag(t)}");
    }

    // The brake button (Space on the keyboard), pressed a tenth of a second after letting go of the throttle.
    static void SpaceBraking(int design, TextWriter o)
    {
        RideTrack t = AtHundred(design);
        t.Run(0.1f);
        float startSpeed = t.Bike.speed, start = t.Time;
        Vector3 from = t.Position;
        t.Control.handBrake = true;
        float minUp = 1f;
        while (t.Bike.speed >= 1f && t.Time - start < 20f)
        {
            t.Frame();
            minUp = MathF.Min(minUp, Vector3.Transform(Vector3.UnitY, t.Body.Rotation).Y);
        }
        o.WriteLine($"  brake button from {startSpeed:0}: {Flat(t.Position - from):0.0} m in {t.Time - start:0.00} s; lowest body up.y {minUp:0.000}" +
                    $"{(minUp < 0.9f ? " FELL" : "")}{Flag(t)}");
    }

    // Full lock to the right for two seconds from a steady speed, the throttle held: how hard it turns and whether it
    // stays on its wheels.
    static void FullLock(int design, float speed, TextWriter o)
    {
        var t = new RideTrack(design);
        t.Throttle(forward: true);
        while (t.Bike.speed < speed && t.Time < 40f) t.Frame();
        if (t.Bike.speed < speed)
        {
            o.WriteLine($"  full lock at {speed:0}: not reached (top {t.Bike.speed:0})");
            return;
        }
        float start = t.Time, heading = t.Bike.Transform.EulerAngles.Y, lateral = 0f, maxRoll = 0f, maxLean = 0f;
        // Lateral acceleration over a tenth of a second at a time (frames and physics steps do not line up, so a
        // single frame's change of velocity jumps).
        var velocities = new Queue<Vector3>();
        bool offWheels = false;
        while (t.Time - start < 2f)
        {
            t.Throttle(forward: t.Bike.speed < speed, right: true);
            t.Frame();
            Vector3 v = t.Body.Velocity;
            velocities.Enqueue(v);
            if (velocities.Count > 6)
            {
                Vector3 a = (v - velocities.Dequeue()) / (6 * RideTrack.FrameTime);
                Vector3 across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, new Vector3(v.X, 0f, v.Z)));
                lateral = MathF.Max(lateral, MathF.Abs(Vector3.Dot(a, across)));
            }
            maxRoll = MathF.Max(maxRoll, t.RollOffUpright());
            maxLean = MathF.Max(maxLean, MathF.Abs(Mathx.DeltaAngle(t.Bike.MotorRotation, 0f)));
            offWheels |= t.Bike.crash || !t.Bike.wheels[0].collider.IsGrounded || !t.Bike.wheels[1].collider.IsGrounded;
        }
        float turned = MathF.Abs(Mathx.DeltaAngle(heading, t.Bike.Transform.EulerAngles.Y));
        o.WriteLine($"  full lock 2 s at {speed:0}: turned {turned:0} deg, peak lateral {lateral / 9.81f:0.00} g, now {t.Bike.speed:0}, " +
                    $"body roll {maxRoll:0.0} deg, lean shown {maxLean:0} deg{(offWheels ? ", LEFT ITS WHEELS" : ", on its wheels")}{Flag(t)}");
    }

    static void Circle(int design, TextWriter o)
    {
        // Far along the street, clear of the kerb and the ramps: a wide circle to the right has 100 m of street.
        var t = new RideTrack(design, -45f, 1500f);
        t.Throttle(forward: true);
        while (t.Bike.speed < 40f && t.Time < 20f) t.Frame();
        float settleUntil = t.Time + 8f, measureUntil = settleUntil + 12f;
        var points = new List<Vector2>();
        float maxRoll = 0f, speedSum = 0f;
        int frames = 0;
        while (t.Time < measureUntil)
        {
            // Hold the shown speed at 40 with the throttle alone (coasting brakes hard, so it opens a little above), at
            // full lock to the right.
            t.Throttle(forward: t.Bike.speed < 41.5f, right: true);
            t.Frame();
            maxRoll = MathF.Max(maxRoll, t.RollOffUpright());
            if (t.Time < settleUntil) continue;
            points.Add(new Vector2(t.Position.X, t.Position.Z));
            speedSum += t.Bike.speed;
            frames++;
        }
        float radius = FitCircleRadius(points);
        o.WriteLine($"  full lock at {speedSum / frames:0} km/h: radius {radius:0.0} m; front wheel at {t.Bike.wheels[0].collider.SteerAngle:0.0} deg; " +
                    $"largest roll off upright {maxRoll:0.00} deg{Flag(t)}");
    }

    static void Rest(int design, TextWriter o)
    {
        var t = new RideTrack(design);
        t.Run(2f);
        Vector3 from = t.Position;
        t.Run(60f);
        o.WriteLine($"  60 s at rest: drift {(t.Position - from).Length() * 1000f:0.00} mm{Flag(t)}");
    }

    static void KerbAndRamp(int design, TextWriter o)
    {
        var t = new RideTrack(design, RideTrack.ObstacleLaneX);
        t.Throttle(forward: true);
        float lowest = float.MaxValue, highest = 0f, speedAtKerb = 0f;
        bool kerbSeen = false, crashed = false;
        while (t.Position.Z < RideTrack.RampZ + 80f && t.Time < 40f)
        {
            t.Frame();
            crashed |= t.Bike.crash;
            if (!kerbSeen && t.Position.Z >= RideTrack.KerbZ - 15f)
            {
                kerbSeen = true;
                speedAtKerb = t.Bike.speed;
            }
            // The lowest point of the body's origin over the kerb: below the kerb's top means it sank through.
            if (t.Position.Z > RideTrack.KerbZ - 14f && t.Position.Z < RideTrack.KerbZ + 14f) lowest = MathF.Min(lowest, t.Position.Y);
            highest = MathF.Max(highest, t.Position.Y);
        }
        bool through = lowest < RideTrack.KerbHeight - 0.05f || t.Position.Y < -0.05f;
        o.WriteLine($"  kerb ({RideTrack.KerbHeight} m) at {speedAtKerb:0} km/h and ramp: lowest on the kerb {lowest:0.00} m, " +
                    $"highest {highest:0.00} m, end height {t.Position.Y:0.00} m, up.y {Vector3.Transform(Vector3.UnitY, t.Body.Rotation).Y:0.00}; " +
                    $"{(through ? "TUNNELLED" : "no tunnelling")}{(crashed ? ", rider THROWN" : "")}{Flag(t)}");
    }

    // The lone ramp met at a steady speed from a standstill 700 m before it, at each speed up to the bike's top.
    static void RampSweep(int design, TextWriter o)
    {
        var landed = new List<string>();
        var thrown = new List<string>();
        foreach (float target in new[] { 50f, 70f, 90f, 110f, 130f, 160f, 200f })
        {
            var t = new RideTrack(design, RideTrack.RampLaneX, -700f);
            float highest = 0f, at = float.NaN;
            bool crashed = false;
            while (t.Position.Z < 120f && t.Time < 60f)
            {
                t.Throttle(forward: t.Bike.speed < target);
                t.Frame();
                if (float.IsNaN(at) && t.Position.Z > -RideTrack.RampLength) at = t.Bike.speed;
                if (t.Position.Z < -RideTrack.RampLength) continue;
                highest = MathF.Max(highest, t.Position.Y);
                crashed |= t.Bike.crash || t.Position.Y < -0.05f;
            }
            if (at < target - 10f) break;   // beyond the bike's top speed
            (crashed ? thrown : landed).Add($"{at:0} ({highest:0.0} m)");
        }
        o.WriteLine($"  lone ramp (the ramp's top at {RideTrack.RampLength * MathF.Sin(RideTrack.RampAngle * MathF.PI / 180f):0.00} m) at km/h (highest origin): " +
                    $"lands from {(landed.Count > 0 ? string.Join(", ", landed) : "none")}; rider thrown from {(thrown.Count > 0 ? string.Join(", ", thrown) : "none")}");
    }

    static string Flag(RideTrack t) => t.SawNonFinite ? " NaN!" : "";

    internal static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>Least-squares circle through the points (algebraic fit).</summary>
    internal static float FitCircleRadius(List<Vector2> p)
    {
        double mx = 0, my = 0;
        foreach (Vector2 q in p)
        {
            mx += q.X;
            my += q.Y;
        }
        mx /= p.Count;
        my /= p.Count;
        double suu = 0, svv = 0, suv = 0, suuu = 0, svvv = 0, suvv = 0, svuu = 0;
        foreach (Vector2 q in p)
        {
            double u = q.X - mx, v = q.Y - my;
            suu += u * u;
            svv += v * v;
            suv += u * v;
            suuu += u * u * u;
            svvv += v * v * v;
            suvv += u * v * v;
            svuu += v * u * u;
        }
        double det = suu * svv - suv * suv;
        double uc = (0.5 * (suuu + suvv) * svv - 0.5 * (svvv + svuu) * suv) / det;
        double vc = (0.5 * (svvv + svuu) * suu - 0.5 * (suuu + suvv) * suv) / det;
        return (float)Math.Sqrt(uc * uc + vc * vc + (suu + svv) / p.Count);
    }
}
