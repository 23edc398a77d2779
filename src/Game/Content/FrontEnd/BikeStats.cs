using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Content.FrontEnd;

/// <summary>
/// What a bike's template implies about how it rides, worked out the way the ride measures it: the top speed on the
/// dial, the time from a standstill to 100, the stopping distance from 100 on the brake button and the cornering grip.
/// Small estimates from the template's values (no physics runs), close enough to rank the bikes as riding them does.
/// </summary>
public readonly record struct BikeStats(float TopSpeed, float ZeroTo100, float StoppingDistance, float Cornering)
{
    const float Gravity = 9.81f, Step = 0.02f;

    public static BikeStats Of(SceneObject template)
    {
        BikeControl bike = template.GetComponent<BikeControl>()!;
        BikeControl.BikeSetting s = bike.bikeSetting;
        BikeControl.WheelSetting w = bike.bikeWheels.setting;
        float mass = MathF.Max(template.GetComponent<Rigidbody>()?.Mass ?? 1f, 1f);
        // Each wheel's spin inertia (½·m·r²) adds half its mass to what the tyres pull along.
        float rollingMass = mass + MathF.Max(w.Weight, 0f);
        float rear = RearShare(template, bike);
        float grip = MathF.Min(w.ForwardPeak * s.stiffness, WheelCollider.MaxFrictionCoefficient);
        float radius = MathF.Max(w.Radius, 0.05f);
        return new BikeStats(
            s.LimitForwardSpeed,
            ZeroTo100Time(bike, radius, rollingMass, grip * rear * mass * Gravity),
            StoppingDistanceFrom100(s, radius, rollingMass, grip * mass * Gravity, rear),
            MathF.Min(MathF.Max(w.SidewaysPeak, SlidingSideways) * s.stiffness, WheelCollider.MaxFrictionCoefficient));
    }

    /// <summary>The sideways curve's sliding value, which the set-up fixes.</summary>
    const float SlidingSideways = 0.75f;

    /// <summary>Share of the weight on the back wheel: where the centre of mass sits between the axles.</summary>
    static float RearShare(SceneObject template, BikeControl bike)
    {
        ConnectWheel wheels = bike.bikeWheels.wheels;
        if (!wheels.wheelFront.Exists() || !wheels.wheelBack.Exists()) return 0.5f;
        float front = template.Transform.InverseTransformPoint(wheels.wheelFront!.Transform.Position).Z;
        float back = template.Transform.InverseTransformPoint(wheels.wheelBack!.Transform.Position).Z;
        return front - back > 1e-3f ? Math.Clamp((front - bike.bikeSetting.shiftCentre.Z) / (front - back), 0f, 1f) : 0.5f;
    }

    /// <summary>
    /// Full throttle from a standstill through the automatic gearbox: the drive settles at ten times ratio × torque ×
    /// efficiency, up to what the back tyre holds; an upshift at the upshift speed, then none for the hold-off.
    /// </summary>
    static float ZeroTo100Time(BikeControl bike, float radius, float rollingMass, float rearGrip)
    {
        BikeControl.BikeSetting s = bike.bikeSetting;
        if (s.gears.Length < 2) return float.PositiveInfinity;
        float target = 100f / BikeControl.SpeedFactor, v = 0f, t = 0f, nextShift = 0f;
        int gear = 1;
        while (v < target && t < 60f)
        {
            float motorRpm = v / radius * (60f / (2f * MathF.PI)) * s.gears[gear];
            if (motorRpm > s.shiftUpRPM && gear < s.gears.Length - 1 && t >= nextShift)
            {
                gear++;
                nextShift = t + BikeEngine.UpshiftHoldOff;
                continue;
            }
            float efficiency = BikeEngine.Efficiency(bike.bikeEngine.efficiencyTable, bike.bikeEngine.efficiencyTableStep, motorRpm);
            float drive = 10f * s.gears[gear] * s.bikePower * efficiency / radius;
            v += MathF.Min(drive, rearGrip) / rollingMass * Step;
            t += Step;
        }
        return t;
    }

    /// <summary>The brake button from 100: the back wheel's brake and the front's coasting torque, each up to its tyre's grip.</summary>
    static float StoppingDistanceFrom100(BikeControl.BikeSetting s, float radius, float rollingMass, float grip, float rear)
    {
        float force = MathF.Min(s.brakePower / radius, grip * rear) + MathF.Min(BikeControl.CoastBrakeTorque / radius, grip * (1f - rear));
        float v = 100f / BikeControl.SpeedFactor;
        return force > 0f ? v * v * rollingMass / (2f * force) : float.PositiveInfinity;
    }

    /// <summary>Bar shares: each figure against the garage's best, so the best bike fills its bar.</summary>
    public float TopSpeedShare(BikeStats[] all) => TopSpeed / all.Max(static b => b.TopSpeed);
    public float AccelerationShare(BikeStats[] all) => all.Min(static b => b.ZeroTo100) / ZeroTo100;
    public float BrakingShare(BikeStats[] all) => all.Min(static b => b.StoppingDistance) / StoppingDistance;
    public float CorneringShare(BikeStats[] all) => Cornering / all.Max(static b => b.Cornering);
}
