using ThrottleTown.Platform.Animation;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// The player's rider: feeds the bike's speed, steering and ground contact to the rider's animator, pins hands and
/// feet to the bike, and throws the rider off as a ragdoll when the bike runs into something at speed. After
/// <see cref="RestTime"/> the rider is back in the seat and the bike is set upright. Owns the bike's crash flag.
/// </summary>
public sealed class BikeAnimation : Behaviour
{
    /// <summary>The four points on the bike that the hands and feet hold.</summary>
    [ByValue]
    public sealed class IKPointsClass
    {
        public SceneObject? rightHand;
        public SceneObject? leftHand;
        public SceneObject? rightFoot;
        public SceneObject? leftFoot;
    }

    /// <summary>Bike speed above which the left foot leaves the ground for its peg.</summary>
    public const float LeftFootSpeed = 10f;
    /// <summary>Upward push that helps the bike back onto its wheels at the end of a rest (continuous force).</summary>
    const float RightingForce = 10000f;

    [NotCopied] public Animator? animator;
    public bool ikActive;
    public float RestTime = 5f;
    public IKPointsClass IKPoints = new();
    public SceneObject? myBike;
    public SceneObject? player;
    public SceneObject? eventPoint;
    public AudioSource? crashSound;
    [NotCopied] public Rigidbody? bikeRigidbody;
    [NotCopied] public BikeControl? BikeScript;
    public Vector3 myPosition;
    public Quaternion myRotation = Quaternion.Identity;
    public float timer;
    public float steer;
    public float speed;
    public float groundedTime;
    public bool grounded = true;

    readonly List<Rigidbody> ragdollBodies = new();
    readonly List<Collider> ragdollColliders = new();

    protected override void OnCreate()
    {
        BikeScript = myBike?.GetComponent<BikeControl>();
        animator = player?.GetComponent<Animator>();
        if (!BikeScript.Exists() || !animator.Exists() || !BikeScript!.bikeSetting.MainBody.Exists() || !eventPoint.Exists())
        {
            Log.Error($"{Name}: the rider needs a bike with its main body, a rider with an animator and a crash probe point; the rider is not animated.");
            Enabled = false;
            return;
        }
        myPosition = player!.Transform.LocalPosition;
        myRotation = player.Transform.LocalRotation;
        DisableRagdoll(true);
        bikeRigidbody = myBike!.GetComponent<Rigidbody>();
    }

    /// <summary>True turns the ragdoll on (bodies simulated, colliders live); false hands the rider back to the animation.</summary>
    public void DisableRagdoll(bool active)
    {
        if (player.Exists()) RiderRules.SetRagdoll(player!, active, ragdollBodies, ragdollColliders);
    }

    protected override void OnUpdate()
    {
        BikeControl bike = BikeScript!;
        float dt = Time.DeltaTime;
        if (timer != 0f) timer = Mathx.MoveTowards(timer, 0f, dt);

        if (RiderRules.Probe(Engine.Physics(), eventPoint!.Transform, bike.grounded, out RaycastHit hit)
            && bike.speed > RiderRules.CrashSpeed && bike.canCrash && hit.Collider.Transform.Root != Transform.Root)
            Crash();

        if (timer == 0f) Restore(bike);
        if (!animator!.Enabled) return;

        steer = RiderRules.Steer(steer, bike.steer, bike.speed, grounded, dt);
        RiderRules.HoldGround(ref grounded, ref groundedTime, bike.grounded, dt);
        speed = bike.currentGear <= 0 && bike.Backward ? -bike.speed : bike.speed;
        RiderRules.WriteParameters(animator, speed, steer, grounded);
    }

    /// <summary>Ends a rest at once: the next frame puts the rider back in the seat and the bike upright.</summary>
    public void EndRest() => timer = 0f;

    internal void Crash()
    {
        Transform rider = player!.Transform;
        bool thrown = rider.Parent != null;
        if (thrown)
        {
            crashSound?.Play();
            rider.SetParent(null, worldPositionStays: true);
        }
        DisableRagdoll(true);
        if (thrown && bikeRigidbody.Exists()) RiderRules.Throw(ragdollBodies, bikeRigidbody!.Velocity);
        animator!.Enabled = false;
        BikeScript!.crash = true;
        timer = RestTime;
    }

    void Restore(BikeControl bike)
    {
        animator!.Enabled = true;
        DisableRagdoll(false);
        Transform rider = player!.Transform, seat = bike.bikeSetting.MainBody!.Transform;
        if (rider.Parent != seat) rider.SetParent(seat, worldPositionStays: false);
        rider.LocalPosition = myPosition;
        rider.LocalRotation = myRotation;
        if (!bike.crash) return;
        if (bikeRigidbody.Exists())
        {
            bikeRigidbody!.AddForce(Vec.Up * RightingForce, ForceMode.Force);
            bikeRigidbody.MoveRotation(Rot.Euler(0f, Transform.EulerAngles.Y, 0f));
        }
        bike.crash = false;
    }

    protected override void OnInverseKinematics(int layer)
    {
        if (!animator.Exists() || !animator!.Enabled || !BikeScript.Exists()) return;
        RiderRules.PinLimbs(animator, ikActive, speed, BikeScript!.speed, LeftFootSpeed,
            IKPoints.rightHand, IKPoints.leftHand, IKPoints.rightFoot, IKPoints.leftFoot);
    }
}
