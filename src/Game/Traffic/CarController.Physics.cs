using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Traffic;

/// <summary>Which axle the traffic car's engine drives.</summary>
public enum JWheelDrive
{
    Front = 0,
    Back = 1,
    All = 2,
}

// The traffic car's vehicle model: four wheel colliders built from the wheel visuals, an automatic gearbox, a
// wheel-speed limit that holds the cruise, rear brakes that lock and a grip divisor that loosens the tyres.
public sealed partial class CarController
{
    /// <summary>Run-time state of one wheel.</summary>
    [ByValue]
    public sealed class WheelData
    {
        /// <summary>The wheel visual.</summary>
        public Transform transform = null!;
        /// <summary>The object that carries the wheel collider.</summary>
        public SceneObject go = null!;
        public WheelCollider col = null!;
        /// <summary>Local position of <see cref="go"/> at set-up.</summary>
        public Vector3 startPos;
        /// <summary>Spin angle of the visual, degrees.</summary>
        public float rotation;
        public float maxSteer;
        public bool motor;
        /// <summary>Local height of the visual at set-up: the highest its suspension may put it.</summary>
        public float curY;
    }

    public const string WheelNotConnected = "wheel not connected to script!";
    /// <summary>Brake torque of every wheel while the cruise demand is exactly 0 (parked, or not yet under way).</summary>
    public const float HoldBrakeTorque = 200f;
    /// <summary>Brake torque of a rolling wheel under throttle.</summary>
    public const float RollingBrakeTorque = 1f;
    public const float BrakeLightOn = 8f;
    /// <summary>Speeds (km/h) that set where the grip divisor heads.</summary>
    public const float MovingSpeed = 1f, TownSpeed = 20f;
    public const float UpshiftHoldOff = 1f, DownshiftHoldOff = 0.1f;
    /// <summary>The lowest a wheel visual may hang, in the car's frame.</summary>
    public const float LowestWheel = -10f;
    public const float SkidSpeed = 10f, FullSkidVolumeSpeed = 25f;
    /// <summary>Full volume within this distance of a car's sounds (m); fainter beyond.</summary>
    public const float SoundMinDistance = 6f;

    public bool active = true;
    public SceneObject? checkForActive;
    public SceneObject? wheelFR;
    public SceneObject? wheelFL;
    public SceneObject? wheelBR;
    public SceneObject? wheelBL;
    public JWheelDrive wheelDrive = JWheelDrive.Front;
    public float maxSteerAngle = 30f;
    public float suspensionDistance = 0.2f;
    public float springs = 1000f;
    public float dampers = 2f;
    public bool AutomaticWheelRadius = true;
    public float wheelRadius = 0.25f;
    public float wheelWeight = 3f;
    public float stiffness = 0.1f;
    public float torque = 100f;
    public float brakeTorque = 2000f;
    public Vector3 shiftCentre = new(0f, -0.25f, 0f);
    public Light[] brakeLights = [];
    public bool automatic = true;
    public float[] gears = BikeModel.DefaultGears();
    [NotCopied] public int currentGear = 1;
    public float shiftDelay;
    public float shiftUpRPM = 2500f;
    public float shiftDownRPM = 1500f;
    public float idleRPM = 500f;
    [NotCopied] public float motorRPM;
    public float wantedRPM;
    [NotCopied] public float[] efficiencyTable = BikeModel.EfficiencyTable();
    [NotCopied] public float efficiencyTableStep = BikeModel.EfficiencyTableStep;
    public float brackF;
    public float curRotation;
    public float accel;
    public SceneObject? brakeParticle;
    public AudioClip? brakeSound;
    public SceneObject?[] Particle = new SceneObject?[4];
    [NotCopied] public WheelData[] wheels = [];
    [NotCopied] public AudioSource? audioSource;

    Rigidbody? body;
    /// <summary>The wheel records of an earlier life of a recycled car, filled in again at set-up.</summary>
    [KeptOnRecycle] WheelData[]? builtWheels;

    /// <summary>Builds the four wheel colliders from the visuals and gives them the car's suspension and tyres.</summary>
    void SetUpWheels()
    {
        body = GetComponent<Rigidbody>();
        bool front = wheelDrive is JWheelDrive.Front or JWheelDrive.All;
        bool back = wheelDrive is JWheelDrive.Back or JWheelDrive.All;
        builtWheels ??= new WheelData[4];
        WheelData? fr = SetWheelParams(wheelFR, maxSteerAngle, front, 0f, builtWheels[0]);
        WheelData? fl = fr == null ? null : SetWheelParams(wheelFL, maxSteerAngle, front, 0f, builtWheels[1]);
        WheelData? br = fl == null ? null : SetWheelParams(wheelBR, 0f, back, 0f, builtWheels[2]);
        WheelData? bl = br == null ? null : SetWheelParams(wheelBL, 0f, back, 0f, builtWheels[3]);
        if (bl == null) return;
        (builtWheels[0], builtWheels[1], builtWheels[2], builtWheels[3]) = (fr!, fl!, br!, bl);
        wheels = builtWheels;
        foreach (WheelData w in wheels)
        {
            WheelCollider c = w.col;
            BikeModel.Tune(c, new WheelTuning(suspensionDistance, springs, dampers, wheelWeight,
                Radius: AutomaticWheelRadius ? null : wheelRadius, stiffness, BikeModel.TrafficForward, BikeModel.TrafficSideways));
        }
        audioSource = GetComponent<AudioSource>();
    }

    /// <summary>
    /// One wheel: a collider object at the visual, named after it, with the car's orientation and the visual's scale,
    /// its radius fitted to the visual's mesh. <paramref name="curY"/> is not used: the rest height is the visual's.
    /// </summary>
    public WheelData? SetWheelParams(SceneObject? wheel, float maxSteer, bool motor, float curY) =>
        SetWheelParams(wheel, maxSteer, motor, curY, null);

    WheelData? SetWheelParams(SceneObject? wheel, float maxSteer, bool motor, float curY, WheelData? into)
    {
        if (!wheel.Exists())
        {
            Log.Error(WheelNotConnected);
            return null;
        }
        SceneObject holder = BikeModel.CreateWheelColliderObject(Transform, wheel!);
        holder.Transform.LocalScale = wheel!.Transform.LocalScale;
        WheelCollider collider = holder.AddComponent<WheelCollider>();
        if (BikeModel.FitWheelRadius(wheel) is float fitted) collider.Radius = fitted;
        collider.MotorTorque = 0f;
        WheelData data = into ?? new WheelData();
        data.transform = wheel.Transform;
        data.go = holder;
        data.col = collider;
        data.startPos = holder.Transform.LocalPosition;
        data.rotation = 0f;
        data.maxSteer = maxSteer;
        data.motor = motor;
        data.curY = wheel.Transform.LocalPosition.Y;
        return data;
    }

    /// <summary>One gear up; refused within the hold-off and in top gear.</summary>
    public void ShiftUp()
    {
        float t = Time.TimeSinceLevelLoad;
        if (t < shiftDelay || currentGear >= gears.Length - 1) return;
        currentGear++;
        shiftDelay = t + UpshiftHoldOff;
    }

    /// <summary>One gear down; refused within the hold-off and below gear 1's neighbour 0.</summary>
    public void ShiftDown()
    {
        float t = Time.TimeSinceLevelLoad;
        if (t < shiftDelay || currentGear <= 0) return;
        currentGear--;
        shiftDelay = t + DownshiftHoldOff;
    }

    protected override void OnFixedStep()
    {
        if (wheels.Length == 0 || !body.Exists()) return;
        float dt = Time.DeltaTime;
        body!.CenterOfMass = shiftCentre;

        if (active && (!checkForActive.Exists() || checkForActive!.ActiveInHierarchy))
        {
            if (carMode == CarMode.Empty) accel = 0f;
            else if (carMode == CarMode.AICar) accel = brake ? 0f : pointspeed / rotateSpeed / 250f;
        }

        float lightTarget = brake || speed < MovingSpeed ? BrakeLightOn : 0f;
        foreach (Light light in brakeLights)
            if (light.Exists()) light.Intensity = BikeDrive.Blend(light.Intensity, lightTarget, 0.1f);

        if (automatic)
        {
            if (motorRPM > shiftUpRPM && accel > 0f && !brake) ShiftUp();
            else if (motorRPM < shiftDownRPM && currentGear >= 2) ShiftDown();
        }

        shiftCentre.Z = accel / currentGear * -0.5f;
        shiftCentre.X = -Math.Clamp(steer * speed / 100f, -0.1f, 0.1f);
        wantedRPM = BikeEngine.WantedRPM(wantedRPM, accel);

        float rpmSum = 0f;
        int driven = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            WheelData w = wheels[i];
            WheelCollider c = w.col;
            bool rear = i >= 2;
            if (w.motor)
            {
                if (brake && currentGear < 2)
                {
                    rpmSum += accel * idleRPM;
                    shiftCentre.Z = rpmSum > 1f ? Mathx.PingPong(Time.Time * accel * 10f, 1f) - 0.5f : 0f;
                }
                else rpmSum += c.Rpm;
                driven++;
            }

            if (!brake)
            {
                c.BrakeTorque = accel == 0f ? HoldBrakeTorque : RollingBrakeTorque;
                float toward = speed > MovingSpeed ? speed > TownSpeed ? 1f : 3f : 0f;
                brackF = BikeDrive.Blend(brackF, toward, 0.01f);
                curRotation = w.rotation;
            }
            else if (rear)
            {
                brackF = accel > 0f
                    ? BikeDrive.Blend(brackF, 10f, Mathx.Clamp01(accel * dt))
                    : BikeDrive.Blend(brackF, 5f, Mathx.Clamp01(0.2f * dt));
                wantedRPM = 0f;
                c.BrakeTorque = brakeTorque;
                w.rotation = curRotation;
            }

            float grip = stiffness / brackF;
            c.ForwardFriction = BikeModel.TrafficForward.Apply(c.ForwardFriction, grip);
            WheelFrictionCurve sideways = c.SidewaysFriction;
            sideways.Stiffness = grip;
            c.SidewaysFriction = sideways;

            w.rotation = Mathx.Repeat(w.rotation + dt * c.Rpm * 360f / 60f, 360f);
            w.transform.LocalRotation = Rot.Euler(w.rotation, c.SteerAngle, 0f);
            PlaceWheelVisual(i, w);
        }

        float ratio = gears[currentGear];
        motorRPM = BikeEngine.EngineSpeed(motorRPM, rpmSum, driven, ratio);
        float drive = ratio * torque * BikeEngine.Efficiency(efficiencyTable, efficiencyTableStep, motorRPM) * 0.1f;
        foreach (WheelData w in wheels)
        {
            WheelCollider c = w.col;
            if (w.motor)
            {
                if (MathF.Abs(c.Rpm) > MathF.Abs(wantedRPM)) c.MotorTorque = 0f;
                else if (!brake) c.MotorTorque = drive + c.MotorTorque * 0.9f;
            }
            if (carMode == CarMode.Empty) c.SteerAngle = 0f;
            else if (carMode == CarMode.AICar) c.SteerAngle = w.maxSteer * steer;
        }

        if (audioSource.Exists())
        {
            audioSource!.Pitch = Math.Clamp((motorRPM - idleRPM) / (shiftUpRPM - idleRPM) * 0.5f + 1f, 1f, 10f);
            audioSource.Volume = Mathx.MoveTowards(audioSource.Volume, 1f, 0.02f);
        }
    }

    /// <summary>
    /// Puts the visual on the ground where the collider touches it (never above its rest height), lets it hang at
    /// full travel in the air, and plays the skid sound of a rear wheel while the car slides.
    /// </summary>
    void PlaceWheelVisual(int index, WheelData w)
    {
        Transform visual = w.transform;
        Vector3 local = visual.LocalPosition;
        if (!w.col.GetGroundHit(out WheelHit hit))
        {
            visual.LocalPosition = local with { Y = w.startPos.Y - suspensionDistance };
            return;
        }
        if (brakeParticle.Exists()) Skid(index, w);
        float scale = Transform.LocalScale.X;
        float above = Vector3.Dot(visual.Position - hit.Point, Transform.Up) / scale - w.col.Radius;
        float y = MathF.Min(local.Y - above, w.curY);
        visual.LocalPosition = local with { Y = y < LowestWheel ? LowestWheel : y };
    }

    void Skid(int index, WheelData w)
    {
        if (!Particle[index].Exists())
        {
            SceneObject effect = Instantiate(brakeParticle!, w.transform.Position, Quaternion.Identity);
            effect.Name = BikeDrive.WheelParticleName;
            effect.Transform.SetParent(Transform, true);
            AudioSource sound = effect.AddComponent<AudioSource>();
            sound.Clip = brakeSound;
            // Heard where the car is, like its engine.
            sound.SpatialBlend = 1f;
            sound.MinDistance = SoundMinDistance;
            Particle[index] = effect;
        }
        AudioSource? source = Particle[index]!.GetComponent<AudioSource>();
        if (source == null) return;
        bool skidding = (brake || brackF > 3f) && speed > SkidSpeed;
        if (!skidding)
        {
            source.Volume = BikeDrive.Blend(source.Volume, 0f, 0.1f);
            return;
        }
        if (index < 2) return;
        if (!source.IsPlaying) source.Play();
        source.Volume = Math.Clamp(speed / FullSkidVolumeSpeed, 0f, 1f);
    }
}
