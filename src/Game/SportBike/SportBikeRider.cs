using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Animation;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.SportBike;

/// <summary>
/// The sport bike's rider: the animator gets the bike's speed (negative in reverse), the rider's sideways weight as
/// its lean and whether a wheel touches the ground; the rider slides along the seat with his weight shift; hands and
/// feet hold the grips and pegs. When the bike crashes he is thrown off as a ragdoll with the bike's speed, and a
/// restart puts him back in the seat.
/// </summary>
public sealed class SportBikeRider : Behaviour
{
    /// <summary>How far the rider slides along the seat at full weight shift, metres.</summary>
    public const float SeatTravel = 0.12f;
    /// <summary>Below this speed (km/h) the left foot leaves its peg for the ground.</summary>
    public const float FootDownSpeed = 8f;

    public BikeControllerPro? bike;
    public SceneObject? rider;
    public SceneObject? leftGrip, rightGrip, leftPeg, rightPeg;
    public AudioSource? crashSound;

    Animator? animator;
    Transform? seat;
    Vector3 seatPosition;
    Quaternion seatRotation = Quaternion.Identity;
    bool thrown;
    float signedSpeed;
    readonly List<Rigidbody> ragdollBodies = new();
    readonly List<Collider> ragdollColliders = new();

    /// <summary>The rider is off the bike, tumbling as a ragdoll.</summary>
    public bool IsThrown => thrown;

    protected override void OnStart()
    {
        animator = rider?.GetComponent<Animator>();
        if (!bike.Exists() || !animator.Exists())
        {
            Log.Error($"{Name}: the rider needs the sport bike and a rider with an animator; the rider is not animated.");
            Enabled = false;
            return;
        }
        seat = rider!.Transform.Parent;
        seatPosition = rider.Transform.LocalPosition;
        seatRotation = rider.Transform.LocalRotation;
        RiderRules.SetRagdoll(rider, false, ragdollBodies, ragdollColliders);
    }

    protected override void OnUpdate()
    {
        BikeControllerPro b = bike!;
        if (b.crashed && !thrown) Throw(b);
        else if (!b.crashed && thrown) Seat();
        if (thrown) return;

        controlHub? hub = b.Hub;
        float weightBack = hub?.VerticalMassShift ?? 0f;
        rider!.Transform.LocalPosition = seatPosition + new Vector3(0f, 0f, weightBack * SeatTravel);
        signedSpeed = b.isReverseOn ? -b.bikeSpeed : b.bikeSpeed;
        bool grounded = b.coll_frontWheel!.IsGrounded || b.coll_rearWheel!.IsGrounded;
        RiderRules.WriteParameters(animator!, signedSpeed, hub?.HorizontalMassShift ?? 0f, grounded);
    }

    void Throw(BikeControllerPro b)
    {
        thrown = true;
        crashSound?.Play();
        rider!.Transform.SetParent(null, worldPositionStays: true);
        RiderRules.SetRagdoll(rider, true, ragdollBodies, ragdollColliders);
        if (b.m_body.Exists()) RiderRules.Throw(ragdollBodies, b.m_body!.Velocity);
        animator!.Enabled = false;
    }

    void Seat()
    {
        thrown = false;
        RiderRules.SetRagdoll(rider!, false, ragdollBodies, ragdollColliders);
        rider!.Transform.SetParent(seat, worldPositionStays: false);
        rider.Transform.LocalPosition = seatPosition;
        rider.Transform.LocalRotation = seatRotation;
        animator!.Enabled = true;
    }

    protected override void OnInverseKinematics(int layer)
    {
        if (thrown || !animator.Exists() || !animator!.Enabled) return;
        RiderRules.PinLimbs(animator, true, signedSpeed, bike!.bikeSpeed, FootDownSpeed, rightGrip, leftGrip, rightPeg, leftPeg);
    }
}
