using ThrottleTown.Platform.Animation;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// The rider on a bike: feeds the bike's speed, steering and ground contact to the rider's animator, pins hands and
/// feet to the bike, throws the rider off as a ragdoll when the bike runs into something at speed and puts him back in
/// the seat <see cref="RestTime"/> after the last hit. Owns the bike's crash flag. The player's rider and a traffic
/// rider are the two variants; each says what it reads of its own bike, what may throw it, where it sits and what
/// happens when it is back.
/// </summary>
public abstract class RiderAnimation : Behaviour
{
    /// <summary>Bike speed (km/h) above which a hit ahead throws the rider off, and steering reaches the lean.</summary>
    public const float CrashSpeed = 50f;
    public const float ProbeLength = 1f;
    /// <summary>Seconds × 10 of ground contact the rider keeps after the wheels leave the ground (0.2 s).</summary>
    public const float GroundHold = 2f;

    [NotCopied] public Animator? animator;
    public bool ikActive;
    public float RestTime = 5f;
    public SceneObject? myBike;
    public SceneObject? player;
    public SceneObject? eventPoint;
    public AudioSource? crashSound;
    public Vector3 myPosition;
    public Quaternion myRotation = Quaternion.Identity;
    /// <summary>Rest time left; 0 while riding.</summary>
    public float timer;
    public float steer;
    /// <summary>The bike's speed, negative while it reverses.</summary>
    public float speed;
    public float groundedTime;
    public bool grounded = true;

    readonly List<Rigidbody> ragdollBodies = new();
    readonly List<Collider> ragdollColliders = new();

    /// <summary>What the rider reads of its bike each frame; reversing is each variant's own rule.</summary>
    protected readonly record struct BikeReading(bool Grounded, float Speed, float Steer, bool Reversing);

    /// <summary>The hands' and feet's targets on the bike.</summary>
    protected readonly record struct Grips(SceneObject? RightHand, SceneObject? LeftHand, SceneObject? RightFoot, SceneObject? LeftFoot);

    /// <summary>False while the rider has no bike to read (never set up, or the bike is gone).</summary>
    protected abstract bool ReadBike(out BikeReading bike);
    /// <summary>Whether a hit of the crash probe, at crash speed, throws the rider off.</summary>
    protected abstract bool ThrownBy(in RaycastHit hit);
    /// <summary>The bike's crash flag, which the rider sets when thrown and clears when back.</summary>
    protected abstract bool BikeCrash { get; set; }
    protected abstract Rigidbody? BikeBody { get; }
    /// <summary>What the rider's root is attached to while riding.</summary>
    protected abstract Transform Seat { get; }
    /// <summary>Root of the ragdoll's bodies and colliders.</summary>
    protected abstract SceneObject? RagdollRoot { get; }
    /// <summary>Bike speed above which the left foot leaves the ground for its peg.</summary>
    protected abstract float LeftFootSpeed { get; }
    protected abstract Grips Targets { get; }

    /// <summary>
    /// The set-up both variants share, once the variant has found its bike: the animator, the seat pose and the ragdoll
    /// switched on (the first frame switches it off again). Without a bike, an animator or the crash probe point the
    /// rider reports <paramref name="missing"/> and stays off.
    /// </summary>
    protected bool SetUpRider(bool bikeFound, string missing)
    {
        animator = player?.GetComponent<Animator>();
        if (!bikeFound || !animator.Exists() || !eventPoint.Exists())
        {
            Log.Error($"{Name}: {missing}; the rider is not animated.");
            Enabled = false;
            return false;
        }
        myPosition = player!.Transform.LocalPosition;
        myRotation = player.Transform.LocalRotation;
        DisableRagdoll(true);
        return true;
    }

    /// <summary>True turns the ragdoll on (bodies simulated, colliders live); false hands the rider back to the animation.</summary>
    public void DisableRagdoll(bool active)
    {
        if (!RagdollRoot.Exists()) return;
        ragdollBodies.Clear();
        ragdollColliders.Clear();
        RagdollRoot!.CollectComponentsInChildren(ragdollBodies);
        RagdollRoot.CollectComponentsInChildren(ragdollColliders);
        foreach (Rigidbody body in ragdollBodies) body.IsKinematic = !active;
        foreach (Collider collider in ragdollColliders) collider.Enabled = active;
    }

    protected override void OnUpdate()
    {
        if (!ReadBike(out BikeReading bike)) return;
        float dt = Time.DeltaTime;
        if (timer != 0f) timer = Mathx.MoveTowards(timer, 0f, dt);

        if (Probe(bike.Grounded, out RaycastHit hit) && bike.Speed > CrashSpeed && ThrownBy(hit)) Crash();
        if (timer == 0f) Restore();
        if (!animator!.Enabled) return;

        // The lean follows the bars only at speed and on the ground; otherwise it settles at 10 per second.
        steer = bike.Speed > CrashSpeed && grounded ? bike.Steer : Mathx.MoveTowards(steer, 0f, dt * 10f);
        HoldGround(bike.Grounded, dt);
        speed = bike.Reversing ? -bike.Speed : bike.Speed;
        animator.SetFloat(Animator.SpeedParameter, speed);
        animator.SetFloat(Animator.LeanParameter, steer);
        animator.SetBool(Animator.GroundedParameter, grounded);
    }

    /// <summary>The probe ahead of the bike: straight ahead on the ground, about 14° down in the air.</summary>
    bool Probe(bool bikeGrounded, out RaycastHit hit)
    {
        Transform point = eventPoint!.Transform;
        Vector3 direction = bikeGrounded ? point.Forward : point.TransformDirection(new Vector3(0f, -0.25f, 1f));
        return Engine.Physics().Raycast(point.Position, direction, out hit, ProbeLength, Layers.DefaultRaycastMask);
    }

    /// <summary>The airborne pose starts only after the hold-off runs out (0.2 s off the ground).</summary>
    void HoldGround(bool bikeGrounded, float dt)
    {
        if (bikeGrounded)
        {
            grounded = true;
            groundedTime = GroundHold;
            return;
        }
        groundedTime = Mathx.MoveTowards(groundedTime, 0f, dt * 10f);
        if (groundedTime == 0f) grounded = false;
    }

    /// <summary>
    /// Thrown off: the sound and the fall from the seat happen once per crash; a new hit while resting only re-arms
    /// the rest. A thrown rider carries on with the speed the bike had rather than dropping where it hit.
    /// </summary>
    void Crash()
    {
        Transform rider = player!.Transform;
        bool thrown = rider.Parent != null;
        if (thrown)
        {
            crashSound?.Play();
            rider.SetParent(null, worldPositionStays: true);
        }
        DisableRagdoll(true);
        Rigidbody? bikeBody = BikeBody;
        if (thrown && bikeBody.Exists())
            foreach (Rigidbody body in ragdollBodies) body.AddForce(bikeBody!.Velocity, ForceMode.VelocityChange);
        animator!.Enabled = false;
        BikeCrash = true;
        timer = RestTime;
    }

    /// <summary>Riding (every frame) or the rest just over: animated, ragdoll off, held at the seat pose.</summary>
    void Restore()
    {
        animator!.Enabled = true;
        DisableRagdoll(false);
        Transform rider = player!.Transform, seat = Seat;
        if (rider.Parent != seat) rider.SetParent(seat, worldPositionStays: false);
        rider.LocalPosition = myPosition;
        rider.LocalRotation = myRotation;
        BackInSeat();
    }

    /// <summary>Runs in every frame of riding, right after the rider is put in the seat; clears the bike's crash flag.</summary>
    protected virtual void BackInSeat() => BikeCrash = false;

    protected override void OnInverseKinematics(int layer)
    {
        if (!animator.Exists() || !animator!.Enabled || !ReadBike(out BikeReading bike)) return;
        if (!ikActive)
        {
            animator.SetIKPositionWeight(IKGoal.RightHand, 0f);
            animator.SetIKRotationWeight(IKGoal.RightHand, 0f);
            return;
        }
        for (IKGoal goal = IKGoal.LeftHand; goal <= IKGoal.RightFoot; goal++)
        {
            animator.SetIKPositionWeight(goal, 1f);
            animator.SetIKRotationWeight(goal, 1f);
        }
        // Reversing faster than 1 only the left hand stays on its grip; the left foot comes onto its peg only at speed.
        Grips grips = Targets;
        Pin(animator, IKGoal.LeftHand, grips.LeftHand);
        if (speed <= -1f) return;
        Pin(animator, IKGoal.RightHand, grips.RightHand);
        Pin(animator, IKGoal.RightFoot, grips.RightFoot);
        if (bike.Speed > LeftFootSpeed) Pin(animator, IKGoal.LeftFoot, grips.LeftFoot);
    }

    static void Pin(Animator animator, IKGoal goal, SceneObject? target)
    {
        if (!target.Exists()) return;
        animator.SetIKPosition(goal, target!.Transform.Position);
        animator.SetIKRotation(goal, target.Transform.Rotation);
    }
}
