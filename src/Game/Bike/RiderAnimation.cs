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
        if (RagdollRoot.Exists()) RiderRules.SetRagdoll(RagdollRoot!, active, ragdollBodies, ragdollColliders);
    }

    protected override void OnUpdate()
    {
        if (!ReadBike(out BikeReading bike)) return;
        float dt = Time.DeltaTime;
        if (timer != 0f) timer = Mathx.MoveTowards(timer, 0f, dt);

        if (RiderRules.Probe(Engine.Physics(), eventPoint!.Transform, bike.Grounded, out RaycastHit hit)
            && bike.Speed > RiderRules.CrashSpeed && ThrownBy(hit))
            Crash();
        if (timer == 0f) Restore();
        if (!animator!.Enabled) return;

        steer = RiderRules.Steer(steer, bike.Steer, bike.Speed, grounded, dt);
        RiderRules.HoldGround(ref grounded, ref groundedTime, bike.Grounded, dt);
        speed = bike.Reversing ? -bike.Speed : bike.Speed;
        RiderRules.WriteParameters(animator, speed, steer, grounded);
    }

    /// <summary>Ends a rest at once: the next frame puts the rider back in the seat (and the player's bike upright).</summary>
    public void EndRest() => timer = 0f;

    /// <summary>
    /// Thrown off: the sound and the fall from the seat happen once per crash; a new hit while resting only re-arms
    /// the rest.
    /// </summary>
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
        Rigidbody? bikeBody = BikeBody;
        if (thrown && bikeBody.Exists()) RiderRules.Throw(ragdollBodies, bikeBody!.Velocity);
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
        Grips grips = Targets;
        RiderRules.PinLimbs(animator, ikActive, speed, bike.Speed, LeftFootSpeed, grips.RightHand, grips.LeftHand, grips.RightFoot, grips.LeftFoot);
    }
}
