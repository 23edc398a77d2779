using System.Numerics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Bench.Physics;

/// <summary>
/// The two rig vehicles, set up with the values the game's templates use. The motorbike: 250 kg (bike and rider),
/// the player bike's wheels (radius 0.3, wheel mass 1000, travel 0.2, spring 35000, damper 4000, the player's
/// friction curves, stiffness 1), centre of mass (0, −0.6, 0), roll frozen. The car: 1000 kg (a small town car),
/// four traffic-car wheels (radius 0.3, wheel mass 3, travel 0.2, spring 1000, damper 2, the traffic friction
/// curves, stiffness 0.1 over a grip divisor of 0), centre of mass (0, −0.25, 0).
/// </summary>
public sealed class RigVehicle
{
    public SceneObject Root { get; }
    public Rigidbody Body { get; }
    public WheelCollider[] Wheels { get; }
    public WheelCollider[] Driven { get; }
    public WheelCollider[] Steered { get; }
    public string Kind { get; }

    RigVehicle(string kind, SceneObject root, Rigidbody body, WheelCollider[] wheels, WheelCollider[] driven, WheelCollider[] steered)
    {
        Kind = kind;
        Root = root;
        Body = body;
        Wheels = wheels;
        Driven = driven;
        Steered = steered;
    }

    /// <summary>Height of the body origin above flat ground when the bike rests on its springs (m).</summary>
    public const float BikeRideHeight = 0.87f;
    public const float CarRideHeight = 0.30f;

    public static RigVehicle Motorbike(Engine engine, Vector3 groundPoint, float heading = 0f)
    {
        SceneObject root = engine.CreateObject("Motorbike", groundPoint + new Vector3(0f, BikeRideHeight, 0f), Rot.Euler(0f, heading, 0f));
        BoxCollider frame = root.AddComponent<BoxCollider>();
        frame.Center = new Vector3(0f, -0.1f, 0f);
        frame.Size = new Vector3(0.4f, 0.7f, 1.8f);
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 250f;
        body.CenterOfMass = BikeCenterOfMass;
        body.Constraints = RigidbodyConstraints.FreezeRotationZ;
        WheelCollider front = BikeWheel(root, "FrontWheelCollider", BikeMounts[0].Z), back = BikeWheel(root, "BackWheelCollider", BikeMounts[1].Z);
        return new RigVehicle("motorbike", root, body, [front, back], [back], [front]);
    }

    /// <summary>Where the bike's and the car's wheels hang, in the body's frame (the objects' local positions).</summary>
    public static readonly Vector3[] BikeMounts = [new(0f, -0.5f, 0.7f), new(0f, -0.5f, -0.7f)];
    public static readonly Vector3[] CarMounts = [new(0.8f, 0f, 1.3f), new(-0.8f, 0f, 1.3f), new(0.8f, 0f, -1.3f), new(-0.8f, 0f, -1.3f)];
    public static readonly Vector3 BikeCenterOfMass = new(0f, -0.6f, 0f), CarCenterOfMass = new(0f, -0.25f, 0f);

    static WheelCollider BikeWheel(SceneObject bike, string name, float z) =>
        BikeWheelSettings(bike.AddChild(name, new Vector3(0f, -0.5f, z)).AddComponent<WheelCollider>());

    /// <summary>The player wheel's values (also for wheels that are settings only, on no object).</summary>
    public static WheelCollider BikeWheelSettings(WheelCollider w)
    {
        w.Radius = 0.3f;
        w.Mass = 1000f;
        w.SuspensionDistance = 0.2f;
        w.SuspensionSpring.Spring = 35000f;
        w.SuspensionSpring.Damper = 4000f;
        w.ForwardFriction.AsymptoteValue = 0.5f;
        w.ForwardFriction.ExtremumSlip = 0.4f;
        w.ForwardFriction.AsymptoteSlip = 0.8f;
        w.ForwardFriction.Stiffness = 1f;
        w.SidewaysFriction.AsymptoteValue = 0.75f;
        w.SidewaysFriction.ExtremumSlip = 0.2f;
        w.SidewaysFriction.AsymptoteSlip = 0.5f;
        w.SidewaysFriction.Stiffness = 1f;
        return w;
    }

    public static RigVehicle Car(Engine engine, Vector3 groundPoint, float heading = 0f)
    {
        SceneObject root = engine.CreateObject("Car", groundPoint + new Vector3(0f, CarRideHeight, 0f), Rot.Euler(0f, heading, 0f));
        BoxCollider shell = root.AddComponent<BoxCollider>();
        shell.Center = new Vector3(0f, 0.55f, 0f);
        shell.Size = new Vector3(1.8f, 1.1f, 4.2f);
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        body.CenterOfMass = CarCenterOfMass;
        float gripDivisor = 0f;
        WheelCollider fr = CarWheel(root, "FRWheelCollider", CarMounts[0], gripDivisor);
        WheelCollider fl = CarWheel(root, "FLWheelCollider", CarMounts[1], gripDivisor);
        WheelCollider br = CarWheel(root, "BRWheelCollider", CarMounts[2], gripDivisor);
        WheelCollider bl = CarWheel(root, "BLWheelCollider", CarMounts[3], gripDivisor);
        return new RigVehicle("car", root, body, [fr, fl, br, bl], [br, bl], [fr, fl]);
    }

    static WheelCollider CarWheel(SceneObject car, string name, Vector3 position, float gripDivisor) =>
        CarWheelSettings(car.AddChild(name, position).AddComponent<WheelCollider>(), gripDivisor);

    /// <summary>The traffic wheel's values (also for wheels that are settings only, on no object).</summary>
    public static WheelCollider CarWheelSettings(WheelCollider w, float gripDivisor = 0f)
    {
        w.Radius = 0.3f;
        w.Mass = 3f;
        w.SuspensionDistance = 0.2f;
        w.SuspensionSpring.Spring = 1000f;
        w.SuspensionSpring.Damper = 2f;
        w.ForwardFriction.AsymptoteValue = 5000f;
        w.ForwardFriction.ExtremumSlip = 2f;
        w.ForwardFriction.AsymptoteSlip = 20f;
        w.ForwardFriction.Stiffness = 0.1f / gripDivisor;
        w.SidewaysFriction.AsymptoteValue = 7500f;
        w.SidewaysFriction.AsymptoteSlip = 2f;
        w.SidewaysFriction.Stiffness = 0.1f / gripDivisor;
        return w;
    }

    public Vector3 Forward => Vector3.Transform(Vec.Forward, Body.Rotation);

    /// <summary>Speed along the vehicle's heading (m/s).</summary>
    public float Speed => Vector3.Dot(Body.Velocity, Forward);

    public void Drive(float motorTorque, float brakeTorque = 0f, float steerAngle = 0f)
    {
        foreach (WheelCollider w in Driven) w.MotorTorque = motorTorque;
        foreach (WheelCollider w in Wheels) w.BrakeTorque = brakeTorque;
        foreach (WheelCollider w in Steered) w.SteerAngle = steerAngle;
    }

    /// <summary>Sets the vehicle rolling at a speed (body and wheel spin matched).</summary>
    public void Launch(float speed)
    {
        Body.Velocity = Forward * speed;
        foreach (WheelCollider w in Wheels) w.spin = speed / w.Radius;
    }

    public bool HasNaN =>
        !Rigidbody.IsFinite(Body.Position) || !Rigidbody.IsFinite(Body.Velocity) || Wheels.Any(w => !float.IsFinite(w.Rpm));
}
