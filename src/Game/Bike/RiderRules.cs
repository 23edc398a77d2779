using ThrottleTown.Platform.Animation;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Bike;

/// <summary>The steps the player's rider and a traffic rider share: crash probe, ragdoll switch, pose parameters and limb pinning.</summary>
static class RiderRules
{
    /// <summary>Bike speed (km/h) above which a hit ahead throws the rider off, and steering reaches the lean.</summary>
    public const float CrashSpeed = 50f;
    public const float ProbeLength = 1f;
    /// <summary>Seconds × 10 of ground contact the rider keeps after the wheels leave the ground (0.2 s).</summary>
    public const float GroundHold = 2f;

    /// <summary>The probe ahead of the bike: straight ahead on the ground, about 14° down in the air.</summary>
    public static bool Probe(PhysicsWorld physics, Transform eventPoint, bool bikeGrounded, out RaycastHit hit)
    {
        Vector3 direction = bikeGrounded ? eventPoint.Forward : eventPoint.TransformDirection(new Vector3(0f, -0.25f, 1f));
        return physics.Raycast(eventPoint.Position, direction, out hit, ProbeLength, Layers.DefaultRaycastMask);
    }

    /// <summary>
    /// Ragdoll on: the bodies under <paramref name="root"/> are simulated and their colliders live; off: the bodies
    /// follow the animation and the colliders are off. Only active objects are visited.
    /// </summary>
    public static void SetRagdoll(SceneObject root, bool active, List<Rigidbody> bodies, List<Collider> colliders)
    {
        bodies.Clear();
        colliders.Clear();
        root.CollectComponentsInChildren(bodies);
        root.CollectComponentsInChildren(colliders);
        foreach (Rigidbody body in bodies) body.IsKinematic = !active;
        foreach (Collider collider in colliders) collider.Enabled = active;
    }

    /// <summary>Thrown riders carry on with the speed the bike had, rather than dropping where it hit.</summary>
    public static void Throw(List<Rigidbody> bodies, Vector3 velocity)
    {
        foreach (Rigidbody body in bodies) body.AddForce(velocity, ForceMode.VelocityChange);
    }

    /// <summary>The lean follows the bars only at speed and on the ground; otherwise it settles at 10 per second.</summary>
    public static float Steer(float current, float bikeSteer, float bikeSpeed, bool grounded, float dt) =>
        bikeSpeed > CrashSpeed && grounded ? bikeSteer : Mathx.MoveTowards(current, 0f, dt * 10f);

    /// <summary>The airborne pose starts only after the hold-off runs out (0.2 s off the ground).</summary>
    public static void HoldGround(ref bool grounded, ref float groundedTime, bool bikeGrounded, float dt)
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

    public static void WriteParameters(Animator animator, float speed, float steer, bool grounded)
    {
        animator.SetFloat(Animator.SpeedParameter, speed);
        animator.SetFloat(Animator.LeanParameter, steer);
        animator.SetBool(Animator.GroundedParameter, grounded);
    }

    /// <summary>
    /// Hands and feet on the bike. Without IK only the right hand is released. Reversing faster than 1 only the left
    /// hand stays on its grip; the left foot comes onto its peg above <paramref name="leftFootSpeed"/>.
    /// </summary>
    public static void PinLimbs(Animator animator, bool ikActive, float signedSpeed, float bikeSpeed, float leftFootSpeed,
        SceneObject? rightHand, SceneObject? leftHand, SceneObject? rightFoot, SceneObject? leftFoot)
    {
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
        Pin(animator, IKGoal.LeftHand, leftHand);
        if (signedSpeed <= -1f) return;
        Pin(animator, IKGoal.RightHand, rightHand);
        Pin(animator, IKGoal.RightFoot, rightFoot);
        if (bikeSpeed > leftFootSpeed) Pin(animator, IKGoal.LeftFoot, leftFoot);
    }

    static void Pin(Animator animator, IKGoal goal, SceneObject? target)
    {
        if (!target.Exists()) return;
        animator.SetIKPosition(goal, target!.Transform.Position);
        animator.SetIKRotation(goal, target.Transform.Rotation);
    }
}
