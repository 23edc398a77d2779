/*
 * Tests joints on a simple pendulum: a bar held at one end by a kinematic anchor and pulled down
 * by gravity. Pendulum builds the scene with a ball or hinge joint, the tests let it swing and
 * settle, and DropDegrees turns the bar's final rotation into an angle below level. A good joint
 * keeps the bar's origin at the anchor and stops the swing near its limit. Further tests cover
 * disabling, recycling through a template, and the pose from which limits are measured.
 */
using ThrottleTown.Bench.Physics;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Platform.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// A 1 m bar pointing along +x from a kinematic anchor box at (0, 2, 0), jointed at its end; gravity swings it down.
    /// </summary>
    static (Engine engine, Rigidbody bar, Joint joint) Pendulum(JointKind kind, float swingLimit, bool jointed = true)
    {
        // The engine is handed to the caller, who must dispose it; the tests do so with a using
        // block.
        Engine engine = RigScene.NewEngine();
        SceneObject anchor = engine.CreateObject("Anchor", new Vector3(0f, 2f, 0f));
        Rigidbody anchorBody = anchor.AddComponent<Rigidbody>();
        anchorBody.IsKinematic = true;
        // The anchor's box overlaps the bar's end, as neighbouring limbs overlap at a joint: joined bodies never collide.
        anchor.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        // The bar's origin is at the anchor and its box is shifted along +x, covering 0.1 to 1.0.
        // The body's position is therefore the jointed end, which is what the tests compare with
        // the anchor.
        SceneObject barObject = engine.CreateObject("Bar", new Vector3(0f, 2f, 0f));
        Rigidbody bar = barObject.AddComponent<Rigidbody>();
        bar.Mass = 2f;
        BoxCollider box = barObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.9f, 0.1f, 0.1f);
        box.Center = new Vector3(0.55f, 0f, 0f);
        Joint joint = barObject.AddComponent<Joint>();
        joint.Enabled = false;                               // set up first, then enabled in its rest pose
        joint.connectedBody = anchorBody;
        joint.kind = kind;
        // The hinge turns about z so that the bar can swing down in the x-y plane. For the ball
        // joint the axis lies along the bar.
        joint.axis = kind == JointKind.Hinge ? Vector3.UnitZ : Vector3.UnitX;
        joint.swingLimit = swingLimit;
        // Gives the hinge the same range in both directions as the ball's swing limit, so one
        // number describes either kind.
        joint.hingeLimits = new Vector2(-swingLimit, swingLimit);
        joint.Enabled = jointed;
        return (engine, bar, joint);
    }

    /// <summary>
    /// Measures how far the bar points below level: 0 along +x, 90 straight down, negative when
    /// raised. The arcsine cannot tell a swing past the vertical from one short of it, so 100°
    /// would read as 80°. The clamp keeps rounding from producing NaN.
    /// </summary>
    static float DropDegrees(Rigidbody bar)
    {
        Vector3 along = Vector3.Transform(Vector3.UnitX, bar.Rotation);
        return MathF.Asin(Math.Clamp(-along.Y, -1f, 1f)) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(JointKind.Ball, 30f)]
    [InlineData(JointKind.Ball, 60f)]
    [InlineData(JointKind.Hinge, 45f)]
    public void JointHoldsTheBodyAtItsAnchorAndStopsTheSwingAtTheLimit(JointKind kind, float limit)
    {
        var (engine, bar, joint) = Pendulum(kind, limit);
        using (engine)
        {
            RigScene.Run(engine, 3f);
            Assert.True(joint.IsConnected);
            // The end may give by up to 5 cm, since the joint is solved as a constraint under load
            // and not fixed in place.
            Assert.True(Vector3.Distance(bar.Position, new Vector3(0f, 2f, 0f)) < 0.05f, $"bar end at {bar.Position}");
            float drop = DropDegrees(bar);
            // For a limit of 30 the accepted range is 22 to 35; a bar without a working limit
            // would hang near 90.
            Assert.InRange(drop, limit - 8f, limit + 5f);     // hangs against the limit, not straight down
        }
    }

    [Fact]
    public void ARecycledCopyKeepsItsJointsWithItsParkedBodiesAndTheyHoldAgainInItsNextLife()
    {
        Engine engine = RigScene.NewEngine();
        using (engine)
        {
            // The pendulum as a recycling template: a kinematic anchor with the bar jointed under it.
            SceneObject template = engine.CreateTemplate("Pendulum");
            // Makes a destroyed copy available for reuse, so the next Instantiate returns the same
            // object.
            template.RecycleCopies = true;
            Rigidbody anchorBody = template.AddComponent<Rigidbody>();
            anchorBody.IsKinematic = true;
            SceneObject barObject = template.AddChild("Bar");
            Rigidbody barBody = barObject.AddComponent<Rigidbody>();
            barBody.Mass = 2f;
            BoxCollider box = barObject.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.9f, 0.1f, 0.1f);
            box.Center = new Vector3(0.55f, 0f, 0f);
            Joint templateJoint = barObject.AddComponent<Joint>();
            templateJoint.connectedBody = anchorBody;
            templateJoint.axis = Vector3.UnitX;
            templateJoint.swingLimit = 30f;

            Vector3 first = new(0f, 2f, 0f), second = new(10f, 2f, 0f);
            SceneObject copy = engine.Instantiate(template, first, Quaternion.Identity);
            RigScene.Run(engine, 1f);
            Joint joint = copy.Transform.Find("Bar")!.SceneObject.GetComponent<Joint>()!;
            // A separate array of the constraints from the first life, so the later checks can
            // tell whether the joint kept them or built new ones.
            Jitter2.Dynamics.Constraints.Constraint[] built = [.. joint.constraints];
            Assert.NotEmpty(built);

            engine.Destroy(copy);
            RigScene.Run(engine, 0.1f);
            Assert.All(built, c => Assert.False(c.IsEnabled));        // parked with the bodies, switched off

            SceneObject again = engine.Instantiate(template, second, Quaternion.Identity);
            // The rest of the test only means something if this really is the recycled object.
            Assert.Same(copy, again);
            RigScene.Run(engine, 3f);
            Rigidbody bar = again.Transform.Find("Bar")!.SceneObject.GetComponent<Rigidbody>()!;
            // The same constraints in the same order: the joint was switched back on, not rebuilt.
            Assert.Equal(built, joint.constraints);
            Assert.All(built, c => Assert.True(c.IsEnabled));
            // Measured at the second place, 10 m away, so an anchor point left over from the first
            // life would fail.
            Assert.True(Vector3.Distance(bar.Position, second) < 0.05f, $"bar end at {bar.Position}");
            Assert.InRange(DropDegrees(bar), 22f, 35f);               // against its limit again, not straight down
        }
    }

    [Fact]
    public void DisabledJointLetsTheBodyFallAndReconnectsWhenEnabled()
    {
        var (engine, bar, joint) = Pendulum(JointKind.Ball, 30f, jointed: false);
        using (engine)
        {
            RigScene.Run(engine, 0.5f);
            Assert.False(joint.IsConnected);
            // Half a second of free fall is about 1.2 m, which takes the bar from 2 to below 1; a
            // joint still holding would keep it at 2.
            Assert.True(bar.Position.Y < 1f, $"bar at {bar.Position}");

            bar.IsKinematic = true;                            // both kinematic: the joint waits without effect
            // The bar goes back to its level pose before the joint is enabled, because that pose
            // becomes the one its limits are measured from.
            bar.Transform.Position = new Vector3(0f, 2f, 0f);
            bar.Transform.Rotation = Quaternion.Identity;
            joint.Enabled = true;
            RigScene.Run(engine, 0.2f);
            Assert.True(joint.IsConnected);
            Assert.True(Vector3.Distance(bar.Position, new Vector3(0f, 2f, 0f)) < 1e-4f, $"kinematic bar moved to {bar.Position}");

            // The joint is not touched again: it must begin to hold by itself once one of its
            // bodies can move.
            bar.IsKinematic = false;
            RigScene.Run(engine, 2f);
            Assert.True(Vector3.Distance(bar.Position, new Vector3(0f, 2f, 0f)) < 0.05f, $"bar end at {bar.Position}");
        }
    }

    /// <summary>
    /// The two rows swap the sizes of the limits, so using the wrong side would let the bar stop at
    /// 10° instead of 60°, or the reverse.
    /// </summary>
    [Theory]
    [InlineData(-60f, 10f, 60f)]     // the bar swings down by turning negatively about +z: it may go 60°
    [InlineData(-10f, 60f, 10f)]     // only 10° that way
    public void HingeLimitsAreOneSided(float low, float high, float expectedDrop)
    {
        var (engine, bar, joint) = Pendulum(JointKind.Hinge, 45f);
        // Changed after the joint was enabled but before the first step; the new limits must still
        // apply.
        joint.hingeLimits = new Vector2(low, high);
        using (engine)
        {
            RigScene.Run(engine, 3f);
            Assert.InRange(DropDegrees(bar), expectedDrop - 8f, expectedDrop + 5f);
        }
    }

    [Fact]
    public void LimitsAreMeasuredFromThePoseTheJointWasEnabledIn()
    {
        var (engine, bar, _) = Pendulum(JointKind.Hinge, 45f);
        using (engine)
        {
            // Turned 40° down (as an animation might) before the first step: the limit still counts from level.
            bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -40f * MathF.PI / 180f);
            RigScene.Run(engine, 3f);
            // Counted from level, the 45° limit allows only 5° more and the bar stops near 45.
            // Counted from the turned pose it would stop near 85, outside this range.
            Assert.InRange(DropDegrees(bar), 37f, 50f);
        }
    }
}
