using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.SportBike;

/// <summary>
/// The sport bike: a rigid body on two wheel colliders, driven by the <see cref="controlHub"/> on "GameManagerPro".
/// Engine with gears, front and rear brakes with an optional stability mode (ESP), the rider's weight moving the
/// body's centre of mass, wheelies and stoppies from moving the centre of mass with throttle and brakes, reverse,
/// speed-dependent steering, suspension stiffening and recovery, a crash test by body angles and restart. It also
/// places the visual wheels, swing arm and fork on the suspension, tints the tyres by what they do and draws a small
/// speed, gear and key-help display.
/// </summary>
/// <remarks>
/// The centre-of-mass marker <see cref="CoM"/> is the working value: it is moved in many places, and the body's
/// centre of mass follows it only where the step applies it. Body angles are the bike's local Euler angles, each in
/// 0..360: pitch is x (just below 360 is nose up), roll is z.
/// </remarks>
public sealed partial class BikeControllerPro : Behaviour
{
    public const string FrontWheelName = "coll_front_wheel";
    /// <summary>Where a full restart puts the bike (before the lift of every restart).</summary>
    public static readonly Vector3 StartPoint = new(0f, 1f, -11f);
    /// <summary>Scene values scaled at set-up: brake torque per unit of brake input, drive torque per unit of throttle.</summary>
    public const float BrakePowerScale = 30f, EngineTorqueScale = 20f;
    /// <summary>Throttle above this is full throttle: more torque and, without ESP, the weight back for a wheelie.</summary>
    public const float FullThrottle = 0.9f;
    /// <summary>Spring strength given back per step, and the most the wheelie stiffening adds to the rear spring.</summary>
    public const int SpringStep = 500, WheelieStiffening = 20000;

    static readonly Color TyreBlack = new(0f, 0f, 0f, 1f), TyreDriven = new(0f, 1f, 0f, 1f), TyreBraked = new(1f, 0f, 0f, 1f);

    public WheelCollider? coll_frontWheel;
    public WheelCollider? coll_rearWheel;
    public SceneObject? meshFrontWheel;
    public SceneObject? meshRearWheel;
    internal bool isFrontWheelInAir = true;
    internal float stiffPowerGain;
    internal float tmpMassShift;
    public bool crashed;
    /// <summary>Roll range (degrees, inclusive) that counts as a crash.</summary>
    public float crashAngle01, crashAngle02;
    /// <summary>Pitch range (degrees, inclusive) that counts as a crash.</summary>
    public float crashAngle03, crashAngle04;
    public SceneObject? CoM;
    /// <summary>Marker height when riding normally.</summary>
    public float normalCoM;
    /// <summary>Marker height after a crash.</summary>
    public float CoMWhenCrahsed;
    public SceneObject? rearPendulumn;
    public SceneObject? steeringWheel;
    public SceneObject? suspensionFront_down;
    internal int normalFrontSuspSpring, normalRearSuspSpring;
    internal bool forgeBlocked = true;
    internal float baseDistance;
    /// <summary>Most steering angle (degrees) by speed (km/h).</summary>
    public Curve wheelbarRestrictCurve = Curve.Ease(0f, 20f, 100f, 1f);
    internal float tempMaxWheelAngle;
    Vector3 wheelCCenter;
    RaycastHit hit;
    public float bikeSpeed;
    public bool isReverseOn;
    public float frontBrakePower;
    public float EngineTorque;
    public float airRes;
    public float MaxEngineRPM;
    public float EngineRedline;
    public float MinEngineRPM;
    public float EngineRPM;
    public float[] GearRatio = [];
    public int CurrentGear;
    SceneObject? ctrlHub;
    controlHub? outsideControls;
    public Rigidbody? m_body;
    internal bool ESP;

    MeshRenderer? frontTyre, rearTyre;

    /// <summary>The hub the bike reads (after set-up).</summary>
    public controlHub? Hub => outsideControls;

    protected override void OnStart()
    {
        ctrlHub = Find(controlHub.ObjectName);
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        Rigidbody? body = GetComponent<Rigidbody>();
        if (!outsideControls.Exists() || !body.Exists() || !coll_frontWheel.Exists() || !coll_rearWheel.Exists() || !CoM.Exists()
            || !meshFrontWheel.Exists() || !meshRearWheel.Exists() || !rearPendulumn.Exists() || !steeringWheel.Exists()
            || !suspensionFront_down.Exists() || GearRatio.Length == 0)
        {
            Log.Error($"{Name}: the sport bike needs a \"{controlHub.ObjectName}\" object with a control hub, a rigid body, both wheel " +
                      "colliders and wheel meshes, the centre-of-mass marker, swing arm, handlebar, lower fork and at least one gear; it stays parked.");
            Enabled = false;
            return;
        }
        // Moving the centre of mass must not change the inertia tensor.
        Vector3 inertia = body!.InertiaTensor;
        body.CenterOfMass = CoM!.Transform.LocalPosition;
        body.InertiaTensor = inertia;
        m_body = body;
        frontTyre = meshFrontWheel!.GetComponent<MeshRenderer>();
        rearTyre = meshRearWheel!.GetComponent<MeshRenderer>();
        Tint(frontTyre, TyreBlack);
        Tint(rearTyre, TyreBlack);
        body.Interpolate = true;
        frontBrakePower *= BrakePowerScale;
        EngineTorque *= EngineTorqueScale;
        normalRearSuspSpring = (int)coll_rearWheel!.SuspensionSpring.Spring;
        normalFrontSuspSpring = (int)coll_frontWheel!.SuspensionSpring.Spring;
        baseDistance = coll_frontWheel.Transform.LocalPosition.Z - coll_rearWheel.Transform.LocalPosition.Z;
    }

    float Roll => Transform.LocalEulerAngles.Z;
    float Pitch => Transform.LocalEulerAngles.X;

    protected override void OnFixedStep()
    {
        controlHub hub = outsideControls!;
        WheelCollider front = coll_frontWheel!, rear = coll_rearWheel!;
        Rigidbody body = m_body!;
        Transform marker = CoM!.Transform;

        EngineRPM = rear.Rpm * GearRatio[CurrentGear];
        if (EngineRPM > EngineRedline) EngineRPM = MaxEngineRPM;
        ShiftGears();

        ESP = hub.ESPMode;
        ApplyLocalPositionToVisuals(front);
        ApplyLocalPositionToVisuals(rear);
        PlaceSwingArmAndFork();
        Tint(frontTyre, TyreBlack);
        Tint(rearTyre, TyreBlack);

        float speed = body.Velocity.Length();
        if (!crashed)
        {
            body.Drag = speed / 210f * airRes;
            body.AngularDrag = speed / 20f + 7f;
        }
        bikeSpeed = MathF.Round(speed * 3.6f * 10f, MidpointRounding.ToEven) * 0.1f;

        Throttle(hub, front, rear, body, marker);
        FrontBrake(hub, front, rear, body, marker);
        RearBrake(hub, front, rear, marker);

        if (!crashed && hub.reverse && bikeSpeed <= 0f)
        {
            hub.reverse = false;
            isReverseOn = !isReverseOn;
        }

        Steer(hub, front);
        ShiftWeight(hub, body, marker);

        if ((!crashed && hub.Vertical == 0f && !hub.rearBrakeOn) || (hub.Vertical < 0f && isFrontWheelInAir))
        {
            SetMarker(marker, marker.LocalPosition.X, normalCoM, tmpMassShift);
            ReleaseWheels(front, rear);
            ApplyMarker(body, marker);
        }

        // Released shifts put the marker back without applying it.
        if (hub.VerticalMassShift == 0f)
        {
            Vector3 m = marker.LocalPosition;
            SetMarker(marker, m.X, m.Y, 0f);
            tmpMassShift = 0f;
        }
        if (hub.HorizontalMassShift == 0f)
        {
            Vector3 m = marker.LocalPosition;
            SetMarker(marker, 0f, m.Y, m.Z);
        }

        if (hub.restartBike) Restart(hub.fullRestartBike, front, rear, body, marker);
        CrashTest(body, marker);
        if (crashed) rear.MotorTorque = 0f;
    }

    void Throttle(controlHub hub, WheelCollider front, WheelCollider rear, Rigidbody body, Transform marker)
    {
        if (!crashed && hub.Vertical > 0f && !isReverseOn)
        {
            front.BrakeTorque = 0f;
            rear.MotorTorque = EngineTorque * hub.Vertical;
            Tint(rearTyre, TyreDriven);
            SetMarker(marker, marker.LocalPosition.X, normalCoM, tmpMassShift);
            ApplyMarker(body, marker);
        }
        if (!crashed && hub.Vertical > 0f && isReverseOn)
        {
            // Backward drive that fades out within a walking pace.
            rear.MotorTorque = bikeSpeed * 50f + EngineTorque * hub.Vertical / -10f;
            Tint(rearTyre, TyreDriven);
            SetMarker(marker, marker.LocalPosition.X, normalCoM, tmpMassShift);
            ApplyMarker(body, marker);
        }
        if (!crashed && hub.Vertical > FullThrottle && !isReverseOn)
        {
            front.BrakeTorque = 0f;
            rear.MotorTorque = EngineTorque * 1.2f;
            Tint(rearTyre, TyreDriven);
            body.AngularDrag = 20f;
            if (!ESP)
            {
                Vector3 m = marker.LocalPosition;
                m.Z = tmpMassShift - (baseDistance / -1.4f + 2f);
                m.Y = -(baseDistance / -2.8f + 1f) - WheelieDrop(bikeSpeed, Roll);
                marker.LocalPosition = m;
            }
            ApplyMarker(body, marker);
            float pitch = Pitch;
            if (pitch > 200f)
            {
                // Nose up: the rear spring stiffens with the wheelie, to a limit.
                JointSpring spring = rear.SuspensionSpring;
                spring.Spring = (360f - pitch) * SpringStep + normalRearSuspSpring;
                if (spring.Spring >= normalRearSuspSpring + WheelieStiffening) spring.Spring = normalRearSuspSpring + WheelieStiffening;
                rear.SuspensionSpring = spring;
            }
        }
        else RearSuspensionRestoration();
    }

    /// <summary>
    /// How far below its full-throttle height the marker drops: with speed (a third of the km/h, in hundreds), or by
    /// half a metre once speed and lean together pass half a metre. The lean only takes part in that test.
    /// </summary>
    internal static float WheelieDrop(float bikeSpeed, float roll)
    {
        float lean = 0f;
        if (roll < 70f) lean = MathF.Min(roll / 30f, 0.5f);
        if (roll > 290f) lean = MathF.Min((360f - roll) / 30f, 0.5f);
        float s = bikeSpeed / 3f / 100f;
        return s + lean > 0.5f ? 0.5f : s;
    }

    void FrontBrake(controlHub hub, WheelCollider front, WheelCollider rear, Rigidbody body, Transform marker)
    {
        if (!crashed && hub.Vertical < 0f && !isFrontWheelInAir)
        {
            front.BrakeTorque = frontBrakePower * -hub.Vertical;
            rear.MotorTorque = 0f;
            if (!ESP)
            {
                Vector3 m = marker.LocalPosition;
                if (bikeSpeed > 1f)
                {
                    m.Y += frontBrakePower / 200000f + tmpMassShift / 50f - (hub.rearBrakeOn ? 0.0025f : 0f);
                    m.Z += 0.05f;
                }
                else
                {
                    float roll = Roll, pitch = Pitch;
                    if ((roll < 45f || roll > 315f) && (pitch < 5f || pitch > 355f)) m.Y = normalCoM;
                }
                if (m.Y >= -0.1f) m.Y = -0.1f;
                float forwardLimit = body.Mass / 1100f + 0.2f;
                if (m.Z >= forwardLimit) m.Z = forwardLimit;
                marker.LocalPosition = m;
            }
            ApplyMarker(body, marker);
            Tint(frontTyre, TyreBraked);
            forgeBlocked = true;
        }
        else FrontSuspensionRestoration(0);
    }

    void RearBrake(controlHub hub, WheelCollider front, WheelCollider rear, Transform marker)
    {
        if (!crashed && hub.rearBrakeOn)
        {
            rear.BrakeTorque = frontBrakePower * 0.5f;
            float pitch = Pitch;
            if (180f < pitch && pitch < 350f)
            {
                Vector3 m = marker.LocalPosition;
                SetMarker(marker, m.X, m.Y, tmpMassShift);
            }
            SetSidewaysStiffness(front, 1f + 3f * tmpMassShift - 0.5f * stiffPowerGain);
            stiffPowerGain = MathF.Min(stiffPowerGain + 0.025f - bikeSpeed / 10000f, 0.9f - bikeSpeed / 300f);
            SetSidewaysStiffness(rear, 1f - stiffPowerGain);
            Tint(rearTyre, TyreBraked);
        }
        else
        {
            rear.BrakeTorque = 0f;
            stiffPowerGain = MathF.Max(stiffPowerGain - 0.05f, 0f);
            SetSidewaysStiffness(rear, 1f - stiffPowerGain);
            SetSidewaysStiffness(front, 1f - stiffPowerGain);
        }
    }

    void Steer(controlHub hub, WheelCollider front)
    {
        tempMaxWheelAngle = wheelbarRestrictCurve.Evaluate(bikeSpeed);
        if (crashed || hub.Horizontal == 0f)
        {
            front.SteerAngle = 0f;
            return;
        }
        front.SteerAngle = tempMaxWheelAngle * hub.Horizontal;
        Quaternion q = front.Transform.Rotation;
        steeringWheel!.Transform.Rotation = q * Rot.Euler(0f, front.SteerAngle, q.Z);
    }

    void ShiftWeight(controlHub hub, Rigidbody body, Transform marker)
    {
        if (hub.VerticalMassShift > 0f || hub.VerticalMassShift < 0f)
        {
            tmpMassShift = hub.VerticalMassShift / 12.5f;
            Vector3 m = marker.LocalPosition;
            SetMarker(marker, m.X, m.Y, tmpMassShift);
            ApplyMarker(body, marker);
        }
        if (hub.HorizontalMassShift < 0f || hub.HorizontalMassShift > 0f)
        {
            Vector3 m = marker.LocalPosition;
            SetMarker(marker, hub.HorizontalMassShift / 40f, m.Y, m.Z);
            ApplyMarker(body, marker);
        }
    }

    void Restart(bool full, WheelCollider front, WheelCollider rear, Rigidbody body, Transform marker)
    {
        if (full)
        {
            Transform.Position = StartPoint;
            Transform.Rotation = Quaternion.Identity;
        }
        crashed = false;
        Transform.Position += new Vector3(0f, 0.1f, 0f);
        Transform.Rotation = Rot.Euler(0f, Transform.LocalEulerAngles.Y, 0f);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        SetMarker(marker, 0f, normalCoM, 0f);
        ReleaseWheels(front, rear);
        ApplyMarker(body, marker);
    }

    /// <summary>Whether body angles count as a crash: roll within the first range or pitch within the second, ends included.</summary>
    public bool IsCrashAngle(float roll, float pitch) =>
        (crashAngle01 <= roll && roll <= crashAngle02) || (crashAngle03 <= pitch && pitch <= crashAngle04);

    void CrashTest(Rigidbody body, Transform marker)
    {
        if (IsCrashAngle(Roll, Pitch))
        {
            body.Drag = 0.1f;
            body.AngularDrag = 0.01f;
            crashed = true;
            SetMarker(marker, 0f, CoMWhenCrahsed, 0f);
            ApplyMarker(body, marker);
        }
    }

    /// <summary>
    /// Upshifts to the lowest gear that stays under the upshift point once the engine reaches it, then downshifts to
    /// the highest gear that stays above the downshift point once the engine falls to it (both can happen in one call).
    /// </summary>
    public void ShiftGears() =>
        CurrentGear = ShiftedGear(EngineRPM, coll_rearWheel!.Rpm, GearRatio, MaxEngineRPM, MinEngineRPM, CurrentGear);

    /// <summary>The gear <see cref="ShiftGears"/> leaves for an engine speed, a rear wheel speed and the gear in use.</summary>
    internal static int ShiftedGear(float engineRpm, float wheelRpm, float[] ratios, float maxRpm, float minRpm, int gear)
    {
        if (engineRpm >= maxRpm)
        {
            for (int i = 0; i < ratios.Length; i++)
            {
                if (wheelRpm * ratios[i] >= maxRpm) continue;
                gear = i;
                break;
            }
        }
        if (engineRpm <= minRpm)
        {
            for (int i = ratios.Length - 1; i >= 0; i--)
            {
                if (wheelRpm * ratios[i] <= minRpm) continue;
                gear = i;
                break;
            }
        }
        return gear;
    }

    /// <summary>
    /// Puts the collider's visual wheel (its first child) on the ground under it, or at full extension in the air,
    /// steers it and spins it by the wheel's rpm. The front collider also reports whether its wheel is in the air.
    /// </summary>
    public void ApplyLocalPositionToVisuals(WheelCollider collider)
    {
        Transform t = collider.Transform;
        if (t.ChildCount == 0) return;
        Transform visual = t.GetChild(0);
        wheelCCenter = t.TransformPoint(collider.Center);
        Vector3 up = t.Up;
        bool inAir;
        if (Engine.Physics().Raycast(wheelCCenter, -up, out hit, collider.SuspensionDistance + collider.Radius))
        {
            visual.Position = hit.Point + up * collider.Radius;
            inAir = false;
        }
        else
        {
            visual.Position = wheelCCenter - up * collider.SuspensionDistance;
            inAir = true;
        }
        if (collider.Name == FrontWheelName) isFrontWheelInAir = inAir;
        Vector3 e = visual.LocalEulerAngles;
        visual.LocalEulerAngles = new Vector3(e.X, collider.SteerAngle - e.Z, e.Z);
        visual.Rotate(Vec.Right, Time.DeltaTime * (collider.Rpm / 60f * 360f));
    }

    /// <summary>The swing arm pitches with the rear wheel; the lower fork follows the front wheel, which moves back as the fork compresses.</summary>
    void PlaceSwingArmAndFork()
    {
        Transform arm = rearPendulumn!.Transform, fork = suspensionFront_down!.Transform;
        Transform frontVisual = meshFrontWheel!.Transform;
        Vector3 armAngles = arm.LocalRotation.EulerAngles();
        arm.LocalRotation = Rot.Euler(meshRearWheel!.Transform.LocalPosition.Y * 100f - 8f, armAngles.Y, armAngles.Z);
        Vector3 forkAt = fork.LocalPosition;
        forkAt.Y = frontVisual.LocalPosition.Y - 0.15f;
        fork.LocalPosition = forkAt;
        Vector3 wheelAt = frontVisual.LocalPosition;
        wheelAt.Z += (forkAt.Y + 0.4f) / -5f;
        frontVisual.LocalPosition = wheelAt;
    }

    /// <summary>Lowers a stiffened rear spring by one step toward its normal strength.</summary>
    public void RearSuspensionRestoration()
    {
        WheelCollider rear = coll_rearWheel!;
        if (rear.SuspensionSpring.Spring <= normalRearSuspSpring) return;
        JointSpring spring = rear.SuspensionSpring;
        spring.Spring -= SpringStep;
        rear.SuspensionSpring = spring;
    }

    /// <summary>
    /// After a braked step the front spring first drops to <paramref name="sprWeakness"/>, then it climbs back by one
    /// step per call until it reaches its normal strength.
    /// </summary>
    public void FrontSuspensionRestoration(int sprWeakness)
    {
        WheelCollider front = coll_frontWheel!;
        JointSpring spring = front.SuspensionSpring;
        if (forgeBlocked)
        {
            spring.Spring = sprWeakness;
            forgeBlocked = false;
        }
        if (spring.Spring < normalFrontSuspSpring) spring.Spring += SpringStep;
        front.SuspensionSpring = spring;
    }

    static void SetMarker(Transform marker, float x, float y, float z) => marker.LocalPosition = new Vector3(x, y, z);

    static void ApplyMarker(Rigidbody body, Transform marker) => body.CenterOfMass = marker.LocalPosition;

    static void ReleaseWheels(WheelCollider front, WheelCollider rear)
    {
        front.MotorTorque = front.BrakeTorque = 0f;
        rear.MotorTorque = rear.BrakeTorque = 0f;
    }

    static void SetSidewaysStiffness(WheelCollider wheel, float stiffness)
    {
        WheelFrictionCurve curve = wheel.SidewaysFriction;
        curve.Stiffness = stiffness;
        wheel.SidewaysFriction = curve;
    }

    static void Tint(MeshRenderer? tyre, Color color)
    {
        if (tyre?.Material is Material m) m.Color = color;
    }
}
