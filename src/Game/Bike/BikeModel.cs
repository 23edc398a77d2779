using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Bike;

/// <summary>Where the player's bike takes its input from.</summary>
public enum ControlMode
{
    /// <summary>Keyboard axes and buttons.</summary>
    simple = 1,
    /// <summary>The ride's on-screen control state.</summary>
    touch = 2,
}

/// <summary>How a traffic vehicle is driven; shared by traffic bikes and cars.</summary>
public enum CarMode
{
    /// <summary>No drive, no steering, brake held.</summary>
    Empty = 0,
    Player = 1,
    /// <summary>Driven by the waypoint follower.</summary>
    AICar = 2,
    AiBike = 3,
}

/// <summary>The wheel meshes and the axles that carry them and move with the suspension.</summary>
[ByValue]
public sealed class ConnectWheel
{
    public SceneObject? wheelFront;
    public SceneObject? wheelBack;
    public SceneObject? AxleFront;
    public SceneObject? AxleBack;
}

[ByValue]
public sealed class BikeLights
{
    public Light[] brakeLights = [];
}

[ByValue]
public sealed class BikeParticles
{
    /// <summary>Template of the particle object each wheel gets on its first ground contact.</summary>
    public SceneObject? brakeParticleTemplate;
    public ParticleSystem? shiftParticle1;
    public ParticleSystem? shiftParticle2;
}

/// <summary>Run-time state of one wheel, made by the bike's set-up.</summary>
[ByValue]
public sealed class WheelComponent
{
    public SceneObject wheel = null!;
    public SceneObject axle = null!;
    public WheelCollider collider = null!;
    public Vector3 startPos;
    /// <summary>Accumulated spin angle of the wheel mesh, 0 to 360 degrees.</summary>
    public float rotation;
    public float maxSteer;
    public bool drive;
    /// <summary>Local height of the collider object at set-up.</summary>
    public float pos_y;
}

/// <summary>What both bike components share: the engine's efficiency curve and the wheel collider construction.</summary>
public static class BikeModel
{
    public const float EfficiencyTableStep = 250f;
    public const string WheelColliderSuffix = "WheelCollider";

    /// <summary>Engine efficiency per 250 RPM band; the engine pulls hardest from 1750 to 2250 RPM.</summary>
    public static float[] EfficiencyTable() =>
        [0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f];

    /// <summary>Gear ratios: index 0 is reverse, 1 to 5 forward.</summary>
    public static float[] DefaultGears() => [-10f, 9f, 6f, 4.5f, 3f, 2.5f];

    /// <summary>
    /// Makes the object that will carry a wheel's collider: a child of the bike named after the wheel, at the wheel's
    /// world position with the bike's world rotation.
    /// </summary>
    public static SceneObject CreateWheelColliderObject(Transform bike, SceneObject wheel)
    {
        SceneObject holder = bike.SceneObject.AddChild(WheelColliderName(wheel.Name));
        holder.Transform.SetPositionAndRotation(wheel.Transform.Position, bike.Rotation);
        return holder;
    }

    static readonly Dictionary<string, string> WheelColliderNames = new();

    /// <summary>The wheel's name with "WheelCollider" appended, made once per wheel name (vehicles are spawned all ride long).</summary>
    public static string WheelColliderName(string wheelName)
    {
        lock (WheelColliderNames)
        {
            if (!WheelColliderNames.TryGetValue(wheelName, out string? name)) WheelColliderNames[wheelName] = name = wheelName + WheelColliderSuffix;
            return name;
        }
    }

    [ThreadStatic] static List<MeshRenderer>? renderers;

    /// <summary>
    /// The radius of a wheel mesh in the wheel object's own units: the largest reach from the axle (the wheel's
    /// x axis) over the bounds of every mesh drawn under it. Null when nothing is drawn there.
    /// </summary>
    public static float? FitWheelRadius(SceneObject wheel)
    {
        float? radius = null;
        List<MeshRenderer> found = renderers ??= new List<MeshRenderer>();
        found.Clear();
        wheel.CollectComponentsInChildren(found, includeInactive: true);
        foreach (MeshRenderer renderer in found)
        {
            if (renderer.Mesh is not Mesh mesh) continue;
            Vector3 c = mesh.BoundsCenter, e = mesh.BoundsExtents;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) != 0 ? e.X : -e.X, (corner & 2) != 0 ? e.Y : -e.Y, (corner & 4) != 0 ? e.Z : -e.Z);
                Vector3 p = wheel.Transform.InverseTransformPoint(renderer.Transform.TransformPoint(c + local));
                radius = MathF.Max(radius ?? 0f, MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z)));
            }
        }
        found.Clear();
        return radius;
    }

    /// <summary>The record of a built wheel; <paramref name="posY"/> is the collider object's local height right after it was placed.</summary>
    public static WheelComponent Record(SceneObject wheel, SceneObject axle, WheelCollider collider, bool drive, float maxSteer, float posY) =>
        new()
        {
            drive = drive,
            wheel = wheel,
            axle = axle,
            collider = collider,
            maxSteer = maxSteer,
            pos_y = posY,
            startPos = axle.Transform.LocalPosition,
        };

    /// <summary>
    /// Checks that the template supplies both wheels, both axles and the handlebar; without them the bike cannot be
    /// built, which is logged.
    /// </summary>
    public static bool HasWheelParts(Component bike, ConnectWheel parts, SceneObject? handlebar)
    {
        if (parts.wheelFront.Exists() && parts.wheelBack.Exists() && parts.AxleFront.Exists() && parts.AxleBack.Exists() && handlebar.Exists())
            return true;
        bike.Engine.Log.Error($"{bike.Name}: the bike template lacks a wheel, an axle or the handlebar; the bike is not set up.");
        return false;
    }

    /// <summary>
    /// Both wheels, built by the bike's own <c>SetWheelComponent</c>: index 0 the front wheel, which steers by up to
    /// <paramref name="maxSteerAngle"/>, index 1 the back wheel, which the engine drives.
    /// </summary>
    public static WheelComponent[] BuildWheels(ConnectWheel parts, float maxSteerAngle,
        Func<SceneObject, SceneObject, bool, float, float, WheelComponent> setWheelComponent) =>
    [
        setWheelComponent(parts.wheelFront!, parts.AxleFront!, false, maxSteerAngle, 0f),
        setWheelComponent(parts.wheelBack!, parts.AxleBack!, true, 0f, 0f),
    ];

    /// <summary>The tyre curves of traffic vehicles, bikes and cars alike (their stiffness is each vehicle's own).</summary>
    public static readonly TyreCurve TrafficForward = new(5000f, 2f, 20f), TrafficSideways = new(7500f, null, 2f);

    /// <summary>Suspension, mass, radius and tyre curves of every wheel collider of a bike.</summary>
    public static void Tune(WheelComponent[] wheels, in WheelTuning t)
    {
        foreach (WheelComponent w in wheels) Tune(w.collider, t);
    }

    /// <summary>Suspension, mass, radius and tyre curves of one wheel collider.</summary>
    public static void Tune(WheelCollider c, in WheelTuning t)
    {
        c.SuspensionDistance = t.Travel;
        JointSpring spring = c.SuspensionSpring;   // its target position stays as it is
        spring.Spring = t.Spring;
        spring.Damper = t.Damper;
        c.SuspensionSpring = spring;
        if (t.Radius is float radius) c.Radius = radius;
        c.Mass = t.Mass;
        c.ForwardFriction = t.Forward.Apply(c.ForwardFriction, t.Stiffness);
        c.SidewaysFriction = t.Sideways.Apply(c.SidewaysFriction, t.Stiffness);
        if (t.PreciseSuspension is bool precise) c.PreciseSuspension = precise;
        if (t.MinimumSubsteps is int substeps) c.MinimumSubsteps = substeps;
    }
}

/// <summary>
/// What a bike sets on each of its wheel colliders: suspension travel, spring and damper, wheel mass, the radius (null
/// keeps the one the collider has), the tyre curves with their stiffness and the collider's suspension options (null
/// keeps the collider's own).
/// </summary>
public readonly record struct WheelTuning(float Travel, float Spring, float Damper, float Mass, float? Radius, float Stiffness,
    TyreCurve Forward, TyreCurve Sideways, bool? PreciseSuspension = null, int? MinimumSubsteps = null);

/// <summary>
/// The parts of a friction curve a bike rewrites; a null extremum slip or peak (the extremum value) leaves the
/// collider's own.
/// </summary>
public readonly record struct TyreCurve(float AsymptoteValue, float? ExtremumSlip, float AsymptoteSlip, float? Peak = null)
{
    public WheelFrictionCurve Apply(WheelFrictionCurve curve, float stiffness)
    {
        if (Peak is float peak) curve.ExtremumValue = peak;
        curve.AsymptoteValue = AsymptoteValue;
        if (ExtremumSlip is float e) curve.ExtremumSlip = e;
        curve.AsymptoteSlip = AsymptoteSlip;
        curve.Stiffness = stiffness;
        return curve;
    }
}
