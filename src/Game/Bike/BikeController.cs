/*
 * Holds a traffic bike's tuning and running state, and on start builds its wheel colliders from
 * the wheel meshes. The driver is set up before the wheels, so a bike with missing wheel parts
 * still runs its driver step, while its empty wheel array makes the physics step and the lean
 * return early. After that the frame update decides braking and steering and leans the body, and
 * the physics step turns those decisions into wheel forces. Both work through the fields here,
 * with gear and revs kept in the engine object.
 */
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// A traffic motorbike: the same model as the player's bike, driven by the waypoint follower. This part holds
/// the model's settings and state and builds the wheels when first enabled.
/// </summary>
public sealed partial class BikeController : WaypointFollower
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
        /// <summary>Takes the collider radius from the wheel mesh instead of <see cref="Radius"/>.</summary>
        public bool AutomaticRadius = true;
        /// <summary>
        /// Handed to the tuning only when AutomaticRadius is off; it then takes over from the
        /// radius fitted to the mesh.
        /// </summary>
        public float Radius = 0.25f;
        public float Weight = 3f;
        /// <summary>
        /// An airborne wheel's axle hangs this far below its starting height.
        /// </summary>
        public float Distance = 0.2f;
    }

    [ByValue]
    public sealed class BikeSounds
    {
        public AudioSource? lowCrash;
        public AudioSource? nitro;
        public AudioSource? switchGear;
    }

    [ByValue]
    public sealed class HitGround
    {
        /// <summary>
        /// Compared with the tag of the ground collider's object. If several entries match, the
        /// last one sets the dust colour.
        /// </summary>
        public string tag = "street";
        public AudioClip? groundSound;
        public Color brakeColor = new(0f, 0f, 0f, 0f);
    }

    [ByValue]
    public sealed class BikeSetting
    {
        public bool showNormalGizmos;
        /// <summary>
        /// With no matching entry a wheel raises no dust and its rolling sound fades out.
        /// </summary>
        public HitGround[] hitGround = [];
        public SceneObject? bikeSteer;
        public float springs = 7000f;
        public float dampers = 10f;
        public float bikePower = 70f;
        public float shiftPower = 100f;
        public float brakePower = 500f;
        /// <summary>
        /// Z is only a starting value: each physics step rewrites it from throttle and gear.
        /// </summary>
        public Vector3 shiftCentre = new(0f, -0.6f, 0f);
        /// <summary>Centre-of-mass y and z used while boosting nose-up.</summary>
        public Vector3 shiftSpeed = new(0f, -0.5f, -0.8f);
        public float maxSteerAngle = 30f;
        public float maxTurn = 1.5f;
        public float shiftDownRPM = 1500f;
        /// <summary>
        /// Also the top of the engine pitch range, so it must differ from idleRPM, or the pitch
        /// divides by zero. With 700 and 4000, 2350 rpm gives 1650 / 3300 + 1 = 1.5.
        /// </summary>
        public float shiftUpRPM = 4000f;
        public float idleRPM = 700f;
        public float stiffness = 0.1f;
        public bool automatic = true;
        /// <summary>
        /// Indexed directly by currentGear. The bike starts in gear 1, so at least two entries are
        /// needed.
        /// </summary>
        public float[] gears = BikeModel.DefaultGears();
    }

    public CarMode carMode = CarMode.AICar;
    [NotCopied] public SceneObject? player;
    /// <summary>
    /// Supplies the renderer and the horn. Without a renderer the bike counts as unseen, and
    /// distance alone decides its removal.
    /// </summary>
    public SceneObject? carBody;
    public RaycastHit carHit;
    public float hurnTime;
    public float clearDistance = 110f;
    public SceneObject? wayPoint;
    public bool active = true;
    public SceneObject? hitRight;
    public SceneObject? hitLeft;
    /// <summary>
    /// Divides the AI throttle; the driver step resets it to 1 before following the way.
    /// </summary>
    public float rotateSpeed = 1f;
    public BikeWheels bikeWheels = new();
    public BikeLights bikeLights = new();
    public BikeSounds bikeSounds = new();
    public BikeParticles bikeParticles = new();
    /// <summary>
    /// One slot per wheel index, filled on first ground contact, so it must be at least as long as
    /// the wheel array.
    /// </summary>
    public SceneObject?[] Particle = new SceneObject?[4];
    public BikeSetting bikeSetting = new();
    public Quaternion SteerRotation = Quaternion.Identity;
    public bool grounded = true;
    public float MotorRotation;
    public bool crash;
    public float steer2;
    public float accel;
    public bool shift;
    public float torque = 100f;
    public float speed;
    public float lastSpeed = -10f;
    /// <summary>Engine and gearbox, starting in first gear.</summary>
    public BikeEngine bikeEngine = new() { currentGear = 1 };
    /// <summary>
    /// These three forward to the engine object, so there is no second copy to keep in step.
    /// </summary>
    public int currentGear { get => bikeEngine.currentGear; set => bikeEngine.currentGear = value; }
    public float motorRPM { get => bikeEngine.motorRPM; set => bikeEngine.motorRPM = value; }
    public float powerShift { get => bikeEngine.powerShift; set => bikeEngine.powerShift = value; }
    [NotCopied] public AudioSource? audioSource;
    public float w_rotate;
    /// <summary>
    /// Order matters: the handlebar follows the steering angle of element 0.
    /// </summary>
    [NotCopied] public WheelComponent[] wheels = [];

    protected override void OnStart() => SetUp();

    void SetUp()
    {
        SetUpDriver();

        if (!BikeModel.HasWheelParts(this, bikeWheels.wheels, bikeSetting.bikeSteer)) return;
        // Taken before any frame turns the handlebar, because each later pose is this rotation
        // times the steering angle.
        SteerRotation = bikeSetting.bikeSteer!.Transform.LocalRotation;
        wheels = BikeModel.BuildWheels(bikeWheels.wheels, bikeSetting.maxSteerAngle, SetWheelComponent);

        WheelSetting ws = bikeWheels.setting;
        // Must follow the building of the wheels, since it tunes the colliders created there.
        BikeModel.Tune(wheels, new WheelTuning(ws.Distance, bikeSetting.springs, bikeSetting.dampers, ws.Weight,
            Radius: ws.AutomaticRadius ? null : ws.Radius, bikeSetting.stiffness,
            BikeModel.TrafficForward, BikeModel.TrafficSideways));

        audioSource = GetComponent<AudioSource>();
        // A missing source is not fatal: the engine sound step returns early without one.
        if (!audioSource.Exists()) Log.Warning("No audio please add one");
    }

    /// <summary>
    /// Builds one wheel's collider object and its run-time record; the collider's radius is fitted to the wheel
    /// mesh. <paramref name="pos_y"/> is not used: the height is measured.
    /// </summary>
    public WheelComponent SetWheelComponent(SceneObject wheel, SceneObject axle, bool drive, float maxSteer, float pos_y)
    {
        SceneObject holder = BikeModel.CreateWheelColliderObject(Transform, wheel);
        float measuredHeight = holder.Transform.LocalPosition.Y;
        WheelCollider collider = holder.AddComponent<WheelCollider>();
        holder.Transform.LocalScale = wheel.Transform.LocalScale;
        // If no radius can be fitted, the collider keeps the one it was created with, unless the
        // tuning sets it.
        if (BikeModel.FitWheelRadius(wheel) is float fitted) collider.Radius = fitted;
        return BikeModel.Record(wheel, axle, collider, drive, maxSteer, measuredHeight);
    }
}
