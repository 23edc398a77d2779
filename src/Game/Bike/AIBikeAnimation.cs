using ThrottleTown.Platform.Animation;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// A traffic rider: the same pose parameters, limb pinning and crash rest as the player's rider, on a traffic bike.
/// Any hit ahead at speed throws it off (the probe point must clear the bike's own colliders); it returns to the bike
/// without righting it, and a full-screen overlay fades in while it rests.
/// </summary>
public sealed class AIBikeAnimation : Behaviour
{
    /// <summary>Bike speed above which the left foot leaves the ground for its peg.</summary>
    public const float LeftFootSpeed = 30f;

    [NotCopied] public Animator? animator;
    public bool ikActive;
    public float RestTime = 5f;
    public SceneObject? myBike;
    public AudioSource? crashSound;
    public SceneObject? player;
    public SceneObject? playerRoot;
    public SceneObject? eventPoint;
    public SceneObject? rightHandObj;
    public SceneObject? leftHandObj;
    public SceneObject? rightFootObj;
    public SceneObject? leftFootObj;
    public Texture2D? RestGUI;
    public float AlphaColor;
    [NotCopied] public BikeController? BikeScript;
    public Vector3 myPosition;
    public Quaternion myRotation = Quaternion.Identity;
    public float timer;
    public float steer;
    public float speed;
    public float groundedTime;
    public bool grounded = true;

    readonly List<Rigidbody> ragdollBodies = new();
    readonly List<Collider> ragdollColliders = new();
    bool setUp;

    protected override void OnEnable()
    {
        if (setUp) return;
        setUp = true;
        BikeScript = myBike?.GetComponent<BikeController>();
        animator = player?.GetComponent<Animator>();
        if (!BikeScript.Exists() || !animator.Exists() || !eventPoint.Exists())
        {
            Log.Error($"{Name}: the traffic rider needs a traffic bike, a rider with an animator and a crash probe point; the rider is not animated.");
            Enabled = false;
            return;
        }
        myPosition = player!.Transform.LocalPosition;
        myRotation = player.Transform.LocalRotation;
        DisableRagdoll(true);
    }

    /// <summary>True turns the ragdoll on (bodies simulated, colliders live); false hands the rider back to the animation.</summary>
    public void DisableRagdoll(bool active)
    {
        if (playerRoot.Exists()) RiderRules.SetRagdoll(playerRoot!, active, ragdollBodies, ragdollColliders);
    }

    protected override void OnUpdate()
    {
        if (!BikeScript.Exists()) return;
        BikeController bike = BikeScript!;
        float dt = Time.DeltaTime;
        if (timer != 0f) timer = Mathx.MoveTowards(timer, 0f, dt);

        if (RiderRules.Probe(Engine.Physics(), eventPoint!.Transform, bike.grounded, out _) && bike.speed > RiderRules.CrashSpeed)
            Crash(bike);

        if (timer == 0f) Restore(bike);
        if (!animator!.Enabled) return;

        steer = RiderRules.Steer(steer, bike.steer, bike.speed, grounded, dt);
        RiderRules.HoldGround(ref grounded, ref groundedTime, bike.grounded, dt);
        speed = bike.currentGear <= 0 ? -bike.speed : bike.speed;
        RiderRules.WriteParameters(animator, speed, steer, grounded);
    }

    void Crash(BikeController bike)
    {
        Transform rider = player!.Transform;
        bool thrown = rider.Parent != null;
        if (thrown)
        {
            crashSound?.Play();
            rider.SetParent(null, worldPositionStays: true);
        }
        DisableRagdoll(true);
        Rigidbody? bikeBody = myBike!.GetComponent<Rigidbody>();
        if (thrown && bikeBody.Exists()) RiderRules.Throw(ragdollBodies, bikeBody!.Velocity);
        animator!.Enabled = false;
        bike.crash = true;
        timer = RestTime;
    }

    void Restore(BikeController bike)
    {
        animator!.Enabled = true;
        DisableRagdoll(false);
        Transform rider = player!.Transform, seat = myBike!.Transform;
        if (rider.Parent != seat) rider.SetParent(seat, worldPositionStays: false);
        rider.LocalPosition = myPosition;
        rider.LocalRotation = myRotation;
        bike.crash = false;
    }

    protected override void OnInverseKinematics(int layer)
    {
        if (!animator.Exists() || !animator!.Enabled || !BikeScript.Exists()) return;
        RiderRules.PinLimbs(animator, ikActive, speed, BikeScript!.speed, LeftFootSpeed,
            rightHandObj, leftHandObj, rightFootObj, leftFootObj);
    }

    protected override void OnGui()
    {
        float goal = timer != 0f || AlphaColor == 0f ? 1f : 0f;
        AlphaColor = Mathx.MoveTowards(AlphaColor, goal, Time.DeltaTime);
        Gui? gui = Engine.Gui();
        if (gui == null || RestGUI == null) return;
        gui.Color = new Color(1f, 1f, 1f, AlphaColor);
        gui.DrawTexture(new Rect(0f, 0f, gui.ScreenWidth, gui.ScreenHeight), RestGUI);
    }
}
