using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Bench.Physics;

/// <summary>
/// Ride-feel measurements of the two rig vehicles on a flat 20,000-triangle road, driven with plain torques, and the
/// cost of a physics step with many vehicles. Run with <c>dotnet run -c Release --project bench/Bench -- --physics-rig</c>.
/// </summary>
public static class RideFeelRig
{
    public delegate RigVehicle Factory(Engine engine, Vector3 groundPoint, float heading);

    public static readonly (string Name, Factory Make)[] Vehicles =
    [
        ("motorbike", RigVehicle.Motorbike),
        ("car", RigVehicle.Car),
    ];

    public const float DriveTorque = 3000f;
    public const float BrakeTorque = 8000f;

    /// <summary>A straight road 160 m wide and 1000 m long: 40 × 250 quads of 4 m, 20,000 triangles.</summary>
    public static Engine Road()
    {
        Engine engine = RigScene.NewEngine();
        RigScene.Ground(engine, 40, 250, 4f);
        return engine;
    }

    static RigVehicle Settled(Engine engine, Factory make, float z = -480f)
    {
        RigVehicle v = make(engine, new Vector3(0.3f, 0f, z), 0f);
        RigScene.Run(engine, 1.5f);
        return v;
    }

    /// <summary>A longer straight for the acceleration runs: 160 m × 4000 m, 20 × 500 quads of 8 m (20,000 triangles).</summary>
    public static Engine Strip()
    {
        Engine engine = RigScene.NewEngine();
        RigScene.Ground(engine, 20, 500, 8f);
        return engine;
    }

    public const float AccelerationTimeout = 120f;

    /// <summary>Seconds to reach 20 and 60 m/s with the drive torque on each driven wheel (NaN if not within the timeout).</summary>
    public static (float To20, float To60, bool NaN) Acceleration(Factory make)
    {
        using Engine engine = Strip();
        RigVehicle v = Settled(engine, make, -1980f);
        float to20 = float.NaN, to60 = float.NaN, t = 0f;
        bool nan = false;
        while (t < AccelerationTimeout && float.IsNaN(to60))
        {
            v.Drive(DriveTorque);
            engine.Frame(RigScene.Step);
            t += RigScene.Step;
            nan |= v.HasNaN;
            if (float.IsNaN(to20) && v.Speed >= 20f) to20 = t;
            if (v.Speed >= 60f) to60 = t;
        }
        return (to20, to60, nan);
    }

    /// <summary>Distance to a stop from 20 m/s with the brake torque on every wheel (m).</summary>
    public static (float Distance, float Seconds, float YawChange) Stopping(Factory make, float speed = 20f)
    {
        using Engine engine = Road();
        RigVehicle v = Settled(engine, make);
        v.Launch(speed);
        Vector3 start = v.Body.Position;
        float yaw0 = v.Body.Rotation.EulerAngles().Y, t = 0f;
        do
        {
            v.Drive(0f, BrakeTorque);
            engine.Frame(RigScene.Step);
            t += RigScene.Step;
        } while (v.Speed > 0.05f && t < 30f);
        Vector3 d = v.Body.Position - start;
        return (MathF.Sqrt(d.X * d.X + d.Z * d.Z), t, Mathx.DeltaAngle(yaw0, v.Body.Rotation.EulerAngles().Y));
    }

    /// <summary>Circle at about 10 m/s with 30° steer: radius from speed over yaw rate, or NaN when it overturned.</summary>
    public static (float Radius, float Speed, bool Overturned) Circle(Factory make, float speed = 10f, float steer = 30f)
    {
        using Engine engine = Road();
        RigVehicle v = Settled(engine, make, 0f);
        v.Launch(speed);
        float yawRate = 0f, sumSpeed = 0f;
        int samples = 0;
        bool overturned = false;
        for (int i = 0; i < 600; i++)
        {
            float torque = Math.Clamp((speed - v.Speed) * 2000f, -500f, DriveTorque);
            v.Drive(torque, 0f, steer);
            engine.Frame(RigScene.Step);
            overturned |= Vector3.Transform(Vec.Up, v.Body.Rotation).Y < 0.5f;
            if (i < 300) continue;
            yawRate += v.Body.AngularVelocity.Y;
            Vector3 h = v.Body.Velocity with { Y = 0f };
            sumSpeed += h.Length();
            samples++;
        }
        yawRate /= samples;
        float meanSpeed = sumSpeed / samples;
        return (overturned ? float.NaN : meanSpeed / MathF.Abs(yawRate), meanSpeed, overturned);
    }

    /// <summary>How far the vehicle moves while standing 30 s without torques, after settling (m); optionally kept awake.</summary>
    public static (float Drift, float MaxSpeed, bool Asleep) RestDrift(Factory make, float seconds = 30f, bool allowSleeping = true)
    {
        using Engine engine = Road();
        engine.Physics().AllowSleeping = allowSleeping;
        RigVehicle v = Settled(engine, make);
        RigScene.Run(engine, 1f);
        Vector3 start = v.Body.Position;
        float maxSpeed = 0f;
        RigScene.Run(engine, seconds, () => maxSpeed = MathF.Max(maxSpeed, v.Body.Velocity.Length()));
        return ((v.Body.Position - start).Length(), maxSpeed, v.Body.IsSleeping);
    }

    /// <summary>
    /// Dropped from 0.3 m above its rest height: the deepest dip below rest after touching down, the highest rebound
    /// above rest after that, and the time from touchdown until the body stays within 2 mm of rest.
    /// </summary>
    public static (float Dip, float Rebound, float SettleSeconds, float PeakLoad, float PeakCompression) Drop(Factory make, float height = 0.3f)
    {
        float rest;
        using (Engine calm = Road())
        {
            RigVehicle still = Settled(calm, make);
            RigScene.Run(calm, 3f);
            rest = still.Body.Position.Y;
        }
        using Engine engine = Road();
        RigVehicle v = make(engine, new Vector3(0.3f, 0f, -480f), 0f);
        v.Root.Transform.Position += new Vector3(0f, rest - v.Root.Transform.Position.Y + height, 0f);
        float dip = 0f, rebound = 0f, settled = 0f, t = 0f, touchdown = 0f, peakLoad = 0f, peakCompression = 0f;
        bool touched = false, bottomed = false;
        for (int i = 0; i < 400; i++)
        {
            engine.Frame(RigScene.Step);
            t += RigScene.Step;
            float y = v.Body.Position.Y;
            if (!touched && v.Wheels.Any(w => w.IsGrounded)) { touched = true; touchdown = t; }
            if (!touched) continue;
            foreach (WheelCollider w in v.Wheels)
            {
                peakCompression = MathF.Max(peakCompression, w.Compression);
                if (w.GetGroundHit(out WheelHit hit)) peakLoad = MathF.Max(peakLoad, hit.Force);
            }
            dip = MathF.Max(dip, rest - y);
            bottomed |= v.Body.Velocity.Y > 0f;
            if (bottomed) rebound = MathF.Max(rebound, y - rest);
            if (MathF.Abs(y - rest) > 0.002f) settled = t - touchdown;
        }
        return (dip, rebound, settled, peakLoad, peakCompression);
    }

    // ---- cost ----

    /// <summary>Where vehicle <paramref name="index"/> of <paramref name="count"/> starts: a grid of 25 m cells on the town.</summary>
    public static (float X, float Z) TownSpot(int index, int count)
    {
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        return (-175f + (index % columns) * 25f + 0.37f, -190f + (index / columns) * 25f + 0.21f);
    }

    /// <summary>Builds <paramref name="count"/> vehicles (bikes and cars in turn) on the town mesh, cruising at 10 m/s.</summary>
    public static (Engine Engine, List<RigVehicle> Vehicles) Town(int count)
    {
        Engine engine = RigScene.NewEngine();
        RigScene.Ground(engine, 100, 100, 4f, TownHeight);
        var vehicles = new List<RigVehicle>(count);
        for (int i = 0; i < count; i++)
        {
            (float x, float z) = TownSpot(i, count);
            var at = new Vector3(x, TownHeight(x, z), z);
            vehicles.Add(i % 2 == 0 ? RigVehicle.Motorbike(engine, at) : RigVehicle.Car(engine, at));
        }
        RigScene.Run(engine, 1f);
        foreach (RigVehicle v in vehicles) v.Launch(10f);
        return (engine, vehicles);
    }

    /// <summary>Puts the town's vehicles back on their start spots, rolling at 10 m/s (the last row reaches the edge after 5 s).</summary>
    public static void Restart(List<RigVehicle> vehicles)
    {
        for (int i = 0; i < vehicles.Count; i++)
        {
            (float x, float z) = TownSpot(i, vehicles.Count);
            float height = vehicles[i].Kind == "car" ? RigVehicle.CarRideHeight : RigVehicle.BikeRideHeight;
            vehicles[i].Root.Transform.SetPositionAndRotation(new Vector3(x, TownHeight(x, z) + height, z), Quaternion.Identity);
            vehicles[i].Launch(10f);
        }
    }

    /// <summary>Gentle hills of ±0.3 m over the town's 400 m square.</summary>
    public static float TownHeight(float x, float z) => 0.3f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f);

    public static void Cruise(List<RigVehicle> vehicles)
    {
        foreach (RigVehicle v in vehicles) v.Drive(Math.Clamp((10f - v.Speed) * 400f, 0f, 600f));
    }

    /// <summary>What a physics step costs this layer and the bare Jitter2 baseline doing the same work.</summary>
    public readonly record struct StepCosts(double LayerMicroseconds, double BareMicroseconds, double RatioLow, double RatioHigh, double BytesPerStep)
    {
        /// <summary>The layer's own cost as a ratio: its step over the baseline's.</summary>
        public double Ratio => LayerMicroseconds / BareMicroseconds;
    }

    /// <summary>Steps between putting the vehicles back on their spots (before the last row runs off the town).</summary>
    public const int StepsPerRestart = 200;
    const int RatioBlock = 50;

    /// <summary>
    /// The cost of a physics step of the town with <paramref name="count"/> vehicles, on this layer and on the bare
    /// baseline (<see cref="BareJitterScene"/>), stepped in turn and taking turns at going first, so a busy machine
    /// slows both alike: the median of each, the lowest and highest ratio over blocks of 50 steps, and the bytes
    /// this layer allocated per step.
    /// </summary>
    public static StepCosts StepCost(int count, int warmup = 100, int measured = 300)
    {
        (Engine engine, List<RigVehicle> vehicles) = Town(count);
        using (engine)
        using (var bare = new BareJitterScene(count))
        {
            PhysicsWorld physics = engine.Physics();
            var layerTimes = new double[measured];
            var bareTimes = new double[measured];
            long bytes = 0;
            for (int i = -warmup; i < measured; i++)
            {
                if ((i + warmup) % StepsPerRestart == StepsPerRestart - 1)
                {
                    Restart(vehicles);
                    bare.Relaunch();
                }
                Cruise(vehicles);
                bare.Cruise();
                double layer, baseline;
                long before;
                if ((i & 1) == 0)
                {
                    (layer, before) = TimedLayerStep(physics);
                    baseline = TimedBareStep(bare);
                }
                else
                {
                    baseline = TimedBareStep(bare);
                    (layer, before) = TimedLayerStep(physics);
                }
                if (i < 0) continue;
                bytes += before;
                layerTimes[i] = layer;
                bareTimes[i] = baseline;
            }
            double low = double.MaxValue, high = 0;
            for (int b = 0; b + RatioBlock <= measured; b += RatioBlock)
            {
                double ratio = Median(layerTimes[b..(b + RatioBlock)]) / Median(bareTimes[b..(b + RatioBlock)]);
                low = Math.Min(low, ratio);
                high = Math.Max(high, ratio);
            }
            return new StepCosts(Median(layerTimes), Median(bareTimes), low, high, (double)bytes / measured);
        }
    }

    /// <summary>Microseconds of one step of the layer's world, and the bytes it allocated.</summary>
    static (double Microseconds, long Bytes) TimedLayerStep(PhysicsWorld physics)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        physics.FixedStep(RigScene.Step);
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        return (us, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static double TimedBareStep(BareJitterScene bare)
    {
        long start = Stopwatch.GetTimestamp();
        bare.Step();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    public static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>Prints every figure of the rig.</summary>
    public static void Print(TextWriter o)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        o.WriteLine("Ride-feel rig (fixed step 0.02 s, flat 20,000-triangle road)");
        o.WriteLine("  motorbike: 250 kg, 2 wheels r 0.3 m / 1000 kg / travel 0.2 / k 35000 / c 4000, player curves, stiffness 1, COM (0,-0.6,0), roll frozen");
        o.WriteLine("  car:       1000 kg, 4 wheels r 0.3 m / 3 kg / travel 0.2 / k 1000 / c 2, traffic curves, stiffness 0.1 / 0 (clamped), COM (0,-0.25,0)");
        foreach ((string name, Factory make) in Vehicles)
        {
            o.WriteLine($"-- {name}");
            var a = Acceleration(make);
            o.WriteLine($"  {DriveTorque:F0} N·m per driven rear wheel: 0-20 m/s {Seconds(a.To20)}, 0-60 m/s {Seconds(a.To60)}{(a.NaN ? "  NaN!" : "")}");
            var s = Stopping(make);
            o.WriteLine($"  brake {BrakeTorque:F0} N·m per wheel from 20 m/s: {s.Distance:F2} m in {s.Seconds:F2} s, heading change {s.YawChange:F3}°");
            var c = Circle(make);
            o.WriteLine(c.Overturned
                ? $"  30° steer at 10 m/s: overturned"
                : $"  30° steer at {c.Speed:F2} m/s: circle radius {c.Radius:F2} m");
            var d = RestDrift(make);
            var awake = RestDrift(make, allowSleeping: false);
            o.WriteLine($"  at rest 30 s: drift {d.Drift * 1000f:F3} mm (asleep at the end: {d.Asleep}); kept awake: drift {awake.Drift * 1000f:F3} mm, max speed {awake.MaxSpeed * 1000f:F4} mm/s");
            var drop = Drop(make);
            o.WriteLine($"  0.3 m drop: dip below rest {drop.Dip * 1000f:F1} mm, rebound above rest {drop.Rebound * 1000f:F1} mm, within 2 mm {drop.SettleSeconds:F2} s after touchdown; peak wheel load {drop.PeakLoad:F0} N, peak compression {drop.PeakCompression * 1000f:F0} mm");
        }
        o.WriteLine($"-- determinism: pose hash of a 10 s two-vehicle ride {RideHash():X16} (compare across launches)");
        StepCost(200, 300, 50);          // warm the just-in-time compiler before timing anything
        o.WriteLine("-- cost per physics step on a 20,000-triangle town mesh, vehicles cruising at 10 m/s (single thread, median of 300 steps),");
        o.WriteLine("   against the same bodies and the same wheel and tyre work done straight on Jitter2, the two stepped in turn");
        foreach (int count in new[] { 1, 50, 200 })
        {
            StepCosts c = StepCost(count);
            o.WriteLine($"  {count,3} vehicles: {c.LayerMicroseconds,8:F1} µs per step, bare Jitter2 {c.BareMicroseconds,8:F1} µs, " +
                        $"layer's own cost: ratio {c.Ratio:F2} (blocks of 50 steps {c.RatioLow:F2}-{c.RatioHigh:F2}), allocated {c.BytesPerStep:F0} B per step");
        }
    }

    /// <summary>
    /// A hash of every body pose over a 10 s ride of both vehicles with steering and braking: the same number on every
    /// launch shows the ride replays bit for bit.
    /// </summary>
    public static ulong RideHash()
    {
        using Engine engine = Road();
        RigVehicle bike = RigVehicle.Motorbike(engine, new Vector3(0.3f, 0f, -480f));
        RigVehicle car = RigVehicle.Car(engine, new Vector3(6.3f, 0f, -480f));
        ulong hash = 14695981039346656037UL;
        int step = 0;
        RigScene.Run(engine, 10f, () =>
        {
            step++;
            float steer = 15f * MathF.Sin(step * 0.03f);
            bike.Drive(step < 300 ? 1500f : 0f, step > 400 ? 2000f : 0f, steer);
            car.Drive(step < 300 ? 800f : 0f, step > 400 ? 3000f : 0f, -steer);
            foreach (RigVehicle v in (RigVehicle[])[bike, car])
            {
                Vector3 p = v.Body.Position;
                Quaternion q = v.Body.Rotation;
                foreach (float f in (float[])[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
                    hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
            }
        });
        return hash;
    }

    static string Seconds(float t) => float.IsNaN(t) ? $"not reached in {AccelerationTimeout:F0} s" : $"{t:F2} s";
}
