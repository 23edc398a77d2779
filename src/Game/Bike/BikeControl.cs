using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// The player's motorbike: one rigid body on two wheel colliders with a separate visual body, driven from the
/// ride's control state (touch mode) or the keyboard. This part holds the model's settings and state and builds
/// the wheels at creation.
/// </summary>
public sealed partial class BikeControl : Behaviour
{
    [ByValue]
    public sealed class BikeWheels
    {
        public ConnectWheel wheels = new();
        public WheelSetting setting = new();
    }

    [ByValue]
    public sealed class WheelSetting
    {
        public float Radius = 0.3f;
        public float Weight = 1000f;
        /// <summary>Suspension travel; also bounds the axle's movement.</summary>
        public float Distance = 0.2f;
        /// <summary>
        /// Extremum values of the tyres' forward and sideways curves (before stiffness); the wheel collider's own is 1.
        /// The set-up fixes the sliding (asymptote) values, so these say how much more a tyre holds at its best slip.
        /// </summary>
        public float ForwardPeak = 1f;
        public float SidewaysPeak = 1f;
        /// <summary>Wheel collider options, off as on the collider itself: see its PreciseSuspension and MinimumSubsteps.</summary>
        public bool PreciseSuspension;
        public int MinimumSubsteps = 1;
    }

    [ByValue]
    public sealed class BikeSounds
    {
        public AudioSource? IdleEngine;
        public AudioSource? LowEngine;
        public AudioSource? HighEngine;
        public AudioSource? lowCrash;
        public AudioSource? nitro;
        public AudioSource? switchGear;
    }

    /// <summary>What a ground surface (found by its colliders' tag) does to the wheels.</summary>
    [ByValue]
    public sealed class HitGround
    {
        public string tag = "street";
        public bool grounded;
        public AudioClip? brakeSound;
        public AudioClip? groundSound;
        public Color brakeColor = new(0f, 0f, 0f, 0f);
        /// <summary>The share of the surface's grip left when it is wet (1: rain changes nothing).</summary>
        public float wetGrip = 1f;
    }

    [ByValue]
    public sealed class BikeSetting
    {
        public bool showNormalGizmos;
        public HitGround[] hitGround = [];
        public SceneObject? bikerMan;
        public List<SceneObject> cameraSwitchView = new();
        public SceneObject? MainBody;
        public SceneObject? bikeSteer;
        public float maxWheelie = 40f;
        public float speedWheelie = 30f;
        public float slipBrake = 3f;
        public float springs = 35000f;
        public float dampers = 4000f;
        public float bikePower = 120f;
        public float shiftPower = 150f;
        public float brakePower = 8000f;
        public Vector3 shiftCentre = new(0f, -0.6f, 0f);
        public float maxSteerAngle = 30f;
        public float maxTurn = 1.5f;
        public float shiftDownRPM = 1500f;
        public float shiftUpRPM = 4000f;
        public float idleRPM = 700f;
        public float stiffness = 1.0f;
        public bool automaticGear = true;
        public float[] gears = BikeModel.DefaultGears();
        public float LimitBackwardSpeed = 60f;
        public float LimitForwardSpeed = 220f;
    }

    public ControlMode controlMode = ControlMode.simple;
    public bool activeControl;
    public BikeWheels bikeWheels = new();
    public BikeLights bikeLights = new();
    public BikeSounds bikeSounds = new();
    public BikeParticles bikeParticles = new();
    public SceneObject?[] Particle = new SceneObject?[4];
    public BikeSetting bikeSetting = new();
    public Quaternion SteerRotation = Quaternion.Identity;
    public bool grounded = true;
    public float MotorRotation;
    public bool crash;
    public bool canCrash;
    public float steer;
    public bool brake;
    public float slip;
    public bool Backward;
    public float steer2;
    public float accel;
    public bool shift;
    public float flipRotate;
    /// <summary>Speed shown to the player, km/h.</summary>
    public float speed;
    /// <summary>Engine and gearbox: efficiency table, engine speeds, gear and hold-off, torque and boost.</summary>
    public BikeEngine bikeEngine = new();
    public int currentGear { get => bikeEngine.currentGear; set => bikeEngine.currentGear = value; }
    public float motorRPM { get => bikeEngine.motorRPM; set => bikeEngine.motorRPM = value; }
    public float powerShift { get => bikeEngine.powerShift; set => bikeEngine.powerShift = value; }
    public float Pitch;
    public float PitchDelay;
    public float shiftTime;
    public bool NeutralGear = true;
    public float w_rotate;
    [NotCopied] public Rigidbody? myRigidbody;
    public bool shifting;
    public float Wheelie;
    public Quaternion deltaRotation1 = Quaternion.Identity;
    public Quaternion deltaRotation2 = Quaternion.Identity;
    [NotCopied] public CanvasController? canvasController;
    public float accelFwd;
    public float accelBack;
    public float steerAmount;
    [NotCopied] public WheelComponent[] wheels = [];

    /// <summary>Name of the scene object that carries the ride's control state.</summary>
    public const string ControlStateObjectName = "CanvasCotroller";

    protected override void OnCreate() => SetUp();

    void SetUp()
    {
        canvasController = Find(ControlStateObjectName)?.GetComponent<CanvasController>();
        if (!canvasController.Exists())
        {
            Log.Error($"{Name}: no control state on an object named \"{ControlStateObjectName}\"; the bike is not set up.");
            return;
        }
        if (bikeSetting.automaticGear) NeutralGear = false;
        myRigidbody = GetComponent<Rigidbody>();

        if (!BikeModel.HasWheelParts(this, bikeWheels.wheels, bikeSetting.bikeSteer)) return;
        SteerRotation = bikeSetting.bikeSteer!.Transform.LocalRotation;
        wheels = BikeModel.BuildWheels(bikeWheels.wheels, bikeSetting.maxSteerAngle, SetWheelComponent);

        // Both colliders sit in the bike's mid-plane, whatever the meshes' offsets.
        foreach (WheelComponent w in wheels)
        {
            Vector3 p = w.collider.Transform.LocalPosition;
            w.collider.Transform.LocalPosition = new Vector3(0f, p.Y, p.Z);
        }

        WheelSetting ws = bikeWheels.setting;
        BikeModel.Tune(wheels, new WheelTuning(ws.Distance, bikeSetting.springs, bikeSetting.dampers, ws.Weight, ws.Radius,
            bikeSetting.stiffness, Forward: new TyreCurve(0.5f, 0.4f, 0.8f, ws.ForwardPeak), Sideways: new TyreCurve(0.75f, 0.2f, 0.5f, ws.SidewaysPeak),
            ws.PreciseSuspension, ws.MinimumSubsteps));
    }

    /// <summary>Builds one wheel's collider object and its run-time record. <paramref name="pos_y"/> is not used: the height is measured.</summary>
    public WheelComponent SetWheelComponent(SceneObject wheel, SceneObject axle, bool drive, float maxSteer, float pos_y)
    {
        SceneObject holder = BikeModel.CreateWheelColliderObject(Transform, wheel);
        float measuredHeight = holder.Transform.LocalPosition.Y;
        WheelCollider collider = holder.AddComponent<WheelCollider>();
        return BikeModel.Record(wheel, axle, collider, drive, maxSteer, measuredHeight);
    }
}
