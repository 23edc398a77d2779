/*
 * Tests the Animator on a small engine: two-bone inverse kinematics for a right arm, triggers, and
 * what disabling it stops. Arm builds three nested objects, binds them to the humanoid bones and
 * adds HandGoal to the body. When a frame runs, HandGoal's callback hands the animator its weights
 * and goal, the limb is solved, and the test reads the transforms back.
 */
using ThrottleTown.Platform.Animation;
using ThrottleTown.Platform.Tests.Core;

namespace ThrottleTown.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Sets the right hand's goal from the inverse-kinematics callback, as a rider behaviour does.</summary>
    sealed class HandGoal : Behaviour
    {
        /// <summary>
        /// Has to be assigned before the first frame, since the callback uses it without a null
        /// check; Arm does so.
        /// </summary>
        public Animator? animator;
        public Vector3 goal;
        public Quaternion rotation = Quaternion.Identity;
        public float weight = 1f;
        /// <summary>
        /// Lets a test prove that one frame makes exactly one callback.
        /// </summary>
        public int calls;

        protected internal override void OnInverseKinematics(int layer)
        {
            calls++;
            animator!.SetIKPositionWeight(IKGoal.RightHand, weight);
            animator.SetIKRotationWeight(IKGoal.RightHand, weight);
            animator.SetIKPosition(IKGoal.RightHand, goal);
            animator.SetIKRotation(IKGoal.RightHand, rotation);
        }
    }

    /// <summary>A right arm hanging straight down from a shoulder at the origin: upper arm 0.3 m, forearm 0.3 m.</summary>
    static (Engine engine, Animator animator, SceneObject shoulder, SceneObject elbow, SceneObject hand, HandGoal setter) Arm(Vector3 goal)
    {
        Engine e = TestEngine.Create();
        SceneObject body = e.CreateObject("Body");
        Animator animator = body.AddComponent<Animator>();
        SceneObject shoulder = body.AddChild("UpperArm");
        // The offsets are local, so with no rotation the elbow is at y = -0.3 and the hand at y =
        // -0.6. That makes (0, -0.6, 0) the rest position the tests look for, and 0.6 m the arm's
        // full reach.
        SceneObject elbow = shoulder.AddChild("LowerArm", new Vector3(0f, -0.3f, 0f));
        SceneObject hand = elbow.AddChild("Hand", new Vector3(0f, -0.3f, 0f));
        animator.SetBone(HumanBone.UpperArmRight, shoulder);
        animator.SetBone(HumanBone.LowerArmRight, elbow);
        animator.SetBone(HumanBone.HandRight, hand);
        HandGoal setter = body.AddComponent<HandGoal>();
        setter.animator = animator;
        setter.goal = goal;
        // The engine is handed over undisposed; each caller puts it in a using block.
        return (e, animator, shoulder, elbow, hand, setter);
    }

    /// <summary>
    /// Reach is decided by the goal's distance from the shoulder at the origin. The first goal is
    /// about 0.47 m away and the second 0.45 m, both under 0.6 m; the others, at 2 m and 1.5 m, are
    /// beyond it.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -0.3f, 0.2f, true)]     // within reach: bent elbow
    [InlineData(0f, -0.45f, 0f, true)]        // straight arm folds toward the bend direction
    [InlineData(2f, 0f, 0f, false)]           // out of reach: stretched toward it
    [InlineData(0f, 0f, -1.5f, false)]
    public void TwoBoneIKReachesAReachableGoalAndStretchesTowardAnUnreachableOne(float x, float y, float z, bool reachable)
    {
        var goal = new Vector3(x, y, z);
        var (e, _, shoulder, elbow, hand, setter) = Arm(goal);
        setter.rotation = Rot.Euler(0f, 90f, 0f);
        using (e)
        {
            e.Frame(0.02f);
            Vector3 s = shoulder.Transform.Position, el = elbow.Transform.Position, h = hand.Transform.Position;
            Assert.Equal(1, setter.calls);
            Assert.Equal(0.3f, Vector3.Distance(s, el), 3);       // the segments keep their lengths
            Assert.Equal(0.3f, Vector3.Distance(el, h), 3);
            if (reachable) Assert.True(Vector3.Distance(h, goal) < 1e-3f, $"hand at {h}, goal {goal}");
            else
            {
                // Out of reach, the arm must be fully stretched (0.3 + 0.3) and point at the goal;
                // a dot product above 0.9999 allows less than one degree of error.
                Assert.Equal(0.6f, Vector3.Distance(s, h), 3);
                Assert.True(Vector3.Dot(Vector3.Normalize(h - s), Vector3.Normalize(goal - s)) > 0.9999f, $"hand at {h}");
            }
            // The hand's rotation must match in every row, even when its position cannot reach the
            // goal.
            Assert.True(Rot.Angle(hand.Transform.Rotation, setter.rotation) < 0.5f);
        }
    }

    [Fact]
    public void LimbWithoutAGoalThisFrameOrWithZeroWeightFollowsTheAnimation()
    {
        var (e, animator, _, _, hand, setter) = Arm(new Vector3(0.3f, -0.3f, 0.2f));
        using (e)
        {
            e.Frame(0.02f);
            setter.Enabled = false;                            // weights stay at 1, but no goal is set any more
            e.Frame(0.02f);
            // A goal counts only for the frame it was set in. The hand is back at rest, so the
            // bend of the previous frame must not linger either.
            Assert.Equal(new Vector3(0f, -0.6f, 0f), hand.Transform.Position);
            setter.Enabled = true;
            animator.SetIKPositionWeight(IKGoal.RightHand, 0f);
            animator.SetIKRotationWeight(IKGoal.RightHand, 0f);
            setter.goal = new Vector3(0.3f, -0.3f, 0.2f);
            // The callback writes the weights again each frame, so the zeros set on the animator
            // would be overwritten if this stayed at 1.
            setter.weight = 0f;
            e.Frame(0.02f);
            Assert.Equal(new Vector3(0f, -0.6f, 0f), hand.Transform.Position);
        }
    }

    [Fact]
    public void TriggerStaysSetUntilConsumedOrReset()
    {
        using Engine e = TestEngine.Create();
        Animator animator = e.CreateObject("Rider").AddComponent<Animator>();
        animator.SetTrigger("jump");
        // Several frames pass to show that a trigger does not expire with the frame. GetTrigger
        // only looks at it, while ConsumeTrigger returns true once and clears it.
        for (int i = 0; i < 5; i++) e.Frame(0.02f);
        Assert.True(animator.GetTrigger("jump"));
        Assert.True(animator.ConsumeTrigger("jump"));
        Assert.False(animator.ConsumeTrigger("jump"));
        animator.SetTrigger("jump");
        animator.ResetTrigger("jump");
        Assert.False(animator.GetTrigger("jump"));
    }

    [Fact]
    public void DisabledAnimatorNeitherPosesNorPinsItsRig()
    {
        var (e, animator, shoulder, _, hand, _) = Arm(new Vector3(0.3f, -0.3f, 0.2f));
        using (e)
        {
            SceneObject spine = animator.SceneObject.AddChild("Spine");
            animator.SetBone(HumanBone.Spine, spine);
            // Lean and the airborne state give the animator something to pose, and HandGoal gives
            // the arm a goal. Without them the unchanged rotations below would prove nothing.
            animator.SetFloat(Animator.LeanParameter, 1f);
            animator.SetBool(Animator.GroundedParameter, false);
            animator.Enabled = false;
            for (int i = 0; i < 10; i++) e.Frame(0.02f);
            Assert.Equal(Quaternion.Identity, spine.Transform.LocalRotation);
            Assert.Equal(Quaternion.Identity, shoulder.Transform.LocalRotation);
            Assert.Equal(new Vector3(0f, -0.6f, 0f), hand.Transform.Position);

            animator.Enabled = true;                           // and it picks up again once enabled
            // No parameter is set again: the values given before disabling still stand, and they
            // are enough to turn the spine.
            for (int i = 0; i < 10; i++) e.Frame(0.02f);
            Assert.NotEqual(Quaternion.Identity, spine.Transform.LocalRotation);
        }
    }
}
