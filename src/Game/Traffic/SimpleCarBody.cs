using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Traffic;

/// <summary>
/// A small car that drives by a simple traffic driver's demands (<see cref="AIVehicle"/> on the same object). The
/// demand's scale is the driver's: 0.04 while cruising holds <see cref="cruiseSpeed"/>, a third of it while swerving a
/// third of that speed, 0 (braking, or a red node ahead) brings the car to a stand, where its wheels hold it. The push
/// toward the wanted speed is limited like an engine's and a brake's; the steering turns the front wheels, whose tyres
/// turn the car.
/// </summary>
public sealed class SimpleCarBody : Behaviour, IAIVehicleBody
{
    /// <summary>The driver's demand while cruising: the cruise demand over its divisor.</summary>
    public const float CruiseDemand = WaypointFollower.CruisePointSpeed / AIVehicle.AccelDivisor;
    /// <summary>Below this (m/s) a car asked to stop is held by its brakes.</summary>
    public const float HoldSpeed = 0.5f;
    /// <summary>The speed error is closed over about this long (s).</summary>
    public const float ResponseTime = 0.6f;

    /// <summary>Speed held at the cruise demand, m/s.</summary>
    public float cruiseSpeed = 8.5f;
    /// <summary>Most the car gains per second (m/s²).</summary>
    public float maxAcceleration = 2.5f;
    /// <summary>Most the car sheds per second when asked to slow or stop (m/s²).</summary>
    public float brakeDeceleration = 7f;
    public float maxSteerAngle = 32f;
    /// <summary>Brake torque of each wheel while it stands held.</summary>
    public float holdBrakeTorque = 600f;
    /// <summary>Front wheels first, then the back wheels; the visuals follow them in the same order.</summary>
    public WheelCollider[] wheels = [];
    public SceneObject[] wheelVisuals = [];
    public int steeredWheels = 2;
    /// <summary>A looped engine note: its pitch rises with the speed.</summary>
    public AudioSource? engineSound;

    AIVehicle? driver;
    Rigidbody? body;

    /// <summary>Speed over the road, km/h.</summary>
    public float Speed => body.Exists() ? body!.Velocity.Length() * 3.6f : 0f;

    protected override void OnStart()
    {
        driver = GetComponent<AIVehicle>();
        body = GetComponent<Rigidbody>();
    }

    protected override void OnFixedStep()
    {
        if (!driver.Exists() || !body.Exists()) return;
        AIVehicle d = driver!;
        Vector3 forward = Transform.Forward;
        float along = Vector3.Dot(body!.Velocity, forward);
        float wanted = d.accel / CruiseDemand * cruiseSpeed;
        bool hold = wanted == 0f && MathF.Abs(along) < HoldSpeed;
        bool grounded = false;
        for (int i = 0; i < wheels.Length; i++)
        {
            WheelCollider w = wheels[i];
            grounded |= w.IsGrounded;
            w.BrakeTorque = hold ? holdBrakeTorque : 0f;
            if (i < steeredWheels) w.SteerAngle = Math.Clamp(d.steer, -1f, 1f) * maxSteerAngle;
        }
        // A copy put down above the road has nothing pushing it yet, and a body that rests may fall asleep in the
        // air; it must drop onto its wheels.
        if (!grounded && body.IsSleeping) body.WakeUp();
        if (grounded && !hold)
        {
            float push = Math.Clamp((wanted - along) / ResponseTime, -brakeDeceleration, maxAcceleration);
            body.AddForce(forward * (push * body.Mass), ForceMode.Force);
        }
    }

    protected override void OnLateUpdate()
    {
        if (engineSound.Exists() && body.Exists())
        {
            engineSound!.Pitch = 0.8f + 0.7f * Mathx.Clamp01(body!.Velocity.Length() / cruiseSpeed);
            engineSound.Volume = Mathx.MoveTowards(engineSound.Volume, 0.7f, Time.DeltaTime);
        }
        for (int i = 0; i < wheels.Length && i < wheelVisuals.Length; i++)
        {
            wheels[i].GetWorldPose(out Vector3 position, out Quaternion rotation);
            wheelVisuals[i].Transform.SetPositionAndRotation(position, rotation);
        }
    }
}
