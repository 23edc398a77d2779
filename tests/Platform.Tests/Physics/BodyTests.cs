/*
 * Exercises rigid bodies through a running engine: a test builds a new engine, places objects,
 * advances simulated time and reads the outcome from the Rigidbody, the Transform or a query.
 * RigScene.Run advances by a span of seconds, for scenes that need to fall or settle, while
 * engine.Frame advances by one frame, for checks that count individual steps. Changes made between
 * frames are expected to show after the next step, so the usual order is change, step, assert. The
 * engine is disposed at the end of its scope and no state passes from one test to another.
 */
using ThrottleTown.Bench.Physics;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Rotates the body's up axis into world space and takes the arccosine of its Y part, so a turn
    /// about the vertical counts as no tilt. A box lying on its side gives Y = 0, hence 90°. The
    /// clamp is needed because rounding can push Y just past 1, where Acos returns NaN.
    /// </summary>
    static float TiltDegrees(Rigidbody rb) =>
        MathF.Acos(Math.Clamp(Vector3.Transform(Vector3.UnitY, rb.Rotation).Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// The same settling must succeed with the solver on one thread and on several, so both rows
    /// share one set of tolerances.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoxFallsAndComesToRestOnMeshGround(bool multithreaded)
    {
        using Engine engine = RigScene.NewEngine();
        engine.Physics().Multithreaded = multithreaded;
        RigScene.Ground(engine, 10, 10, 2f);
        Rigidbody box = RigScene.Box(engine, "Box", new Vector3(0.3f, 3f, 0.2f), Vector3.One, 5f).GetComponent<Rigidbody>()!;

        // The centre drops 2.5 m, from 3 to 0.5, which takes about 0.7 s at 9.8 m/s². The
        // remaining time is for the box to stop moving and lie flat.
        RigScene.Run(engine, 3f);

        // A unit box resting on ground at height 0 has its centre at 0.5; the 2 cm tolerance
        // leaves room for contact softness.
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
        Assert.True(box.Velocity.Length() < 0.01f);
        Assert.True(TiltDegrees(box) < 0.5f);
    }

    /// <summary>
    /// The other rows follow from the same push of 10 on 2 kg: Acceleration leaves out the mass, 10
    /// × 0.02 = 0.2; Impulse leaves out the time, 10 / 2 = 5; VelocityChange leaves out both and
    /// gives 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]             // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityAsDocumented(ForceMode mode, float expectedSpeed)
    {
        using Engine engine = RigScene.NewEngine();
        Rigidbody rb = RigScene.Box(engine, "Box", Vector3.Zero, Vector3.One, 2f).GetComponent<Rigidbody>()!;
        // Without gravity the push is the only thing that changes the velocity, so one step can be
        // compared with a hand calculation.
        rb.UseGravity = false;
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        engine.Frame(RigScene.Step);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1e-4f);

        rb.AddTorque(new Vector3(0f, 10f, 0f), mode);
        engine.Frame(RigScene.Step);
        float iy = rb.InertiaTensor.Y;
        // The expected speeds for Force and Impulse already contain a division by the mass.
        // Multiplying by 2 undoes it before dividing by the inertia about Y: for Impulse, 5 × 2 /
        // iy = 10 / iy. The two modes that ignore mass also ignore inertia, so their number
        // carries over unchanged.
        float expectedSpin = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? expectedSpeed : expectedSpeed * 2f / iy;
        // The tolerance is a share of the expected spin, 0.2%, because drag removes a fraction of
        // the speed and the rows range from small spins to large ones.
        Assert.Equal(expectedSpin, rb.AngularVelocity.Y, expectedSpin * 2e-3f);     // less the default angular drag
    }

    /// <summary>
    /// The block's half width is 0.5. A centre of mass 0.3 from the middle is still above its base,
    /// so it stands; at 0.7 the centre lies beyond the edge, so it must fall over.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.7f, true)]
    public void MovedCentreOfMassChangesHowABodyTips(float offset, bool tips)
    {
        using Engine engine = RigScene.NewEngine();
        RigScene.Ground(engine, 10, 10, 2f);
        SceneObject block = RigScene.Box(engine, "Block", new Vector3(0.3f, 0.5f, 0.2f), Vector3.One, 10f);
        Rigidbody rb = block.GetComponent<Rigidbody>()!;
        // Lets the block settle first, so that the later change acts on a body already at rest on
        // the ground.
        RigScene.Run(engine, 0.5f);
        Vector3 inertia = rb.InertiaTensor;

        rb.CenterOfMass = new Vector3(offset, 0f, 0f);
        engine.Frame(RigScene.Step);
        Assert.Equal(0.3f, block.Transform.Position.X, 1e-3f);          // moving the centre does not move the object
        // Compared exactly: moving the centre of mass must leave the inertia tensor as it was.
        Assert.Equal(inertia, rb.InertiaTensor);
        RigScene.Run(engine, 3f);

        // One assertion serves both rows: a standing block stays under 30° and a tipped one ends
        // well over it.
        Assert.Equal(tips, TiltDegrees(rb) > 30f);
    }

    [Fact]
    public void ACentreOfMassMovedEveryStepLeavesTheObjectInPlace()
    {
        using Engine engine = RideFeelRig.Road();
        // Keeps resting bodies simulated, so that every shift of the centre goes through a real
        // step.
        engine.Physics().AllowSleeping = false;
        RigVehicle car = RigVehicle.Car(engine, new Vector3(0.3f, 0f, 0f));
        SceneObject box = RigScene.Box(engine, "Crate", new Vector3(5.3f, 0.5f, 0.2f), Vector3.One, 200f);
        Rigidbody crate = box.GetComponent<Rigidbody>()!;
        RigScene.Run(engine, 2f);
        // Taken after two seconds of settling, so the initial drop onto the road does not count as
        // drift.
        Vector3 carStart = car.Body.Position, crateStart = crate.Position;
        int step = 0;

        RigScene.Run(engine, 5f, () =>
        {
            step++;
            // Swings between -0.1 and 0.1 m with a period of about nine steps (2π / 0.7), so the
            // centre moves by a different amount from step to step.
            float shift = 0.1f * MathF.Sin(step * 0.7f);
            car.Body.CenterOfMass = new Vector3(shift, -0.25f, shift);
            // At most 5 cm off centre, far inside the crate's 0.5 m half width, so the shift alone
            // cannot tip it.
            crate.CenterOfMass = new Vector3(shift * 0.5f, 0f, -shift * 0.5f);
        });

        // Position is the object's origin, not its centre of mass. Even a tiny error in converting
        // between the two would add up over the roughly 250 shifts in five seconds.
        Assert.True((car.Body.Position - carStart).Length() < 2e-3f, $"car moved {(car.Body.Position - carStart).Length()} m");
        Assert.True((crate.Position - crateStart).Length() < 1e-2f, $"crate moved {(crate.Position - crateStart).Length()} m");
    }

    [Fact]
    public void FrozenRotationAxisStaysFrozenAfterAHeadingChange()
    {
        using Engine engine = RigScene.NewEngine();
        // With no gravity or ground, only the spins and torques given below can turn the body.
        engine.Physics().Gravity = Vector3.Zero;
        Rigidbody rb = RigScene.Box(engine, "Bike", Vector3.Zero, new Vector3(0.4f, 0.8f, 1.8f), 200f).GetComponent<Rigidbody>()!;
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;

        rb.AngularVelocity = new Vector3(0f, MathF.PI / 2f, 0f);      // a quarter turn in one second
        RigScene.Run(engine, 1f);
        // Stops the turn so that the later torques start from a steady heading.
        rb.AngularVelocity = Vector3.Zero;
        Vector3 forward = Vector3.Transform(Vec.Forward, rb.Rotation);
        // Confirms the quarter turn before relying on it; 0.99 allows about 8° of error.
        Assert.True(forward.X > 0.99f);                                  // now heading along world +x

        // World x is now the body's roll axis: a world-axis freeze would have let this roll the body.
        rb.AddTorque(new Vector3(500f, 0f, 0f), ForceMode.Impulse);
        rb.AddTorque(new Vector3(0f, 0f, 10f), ForceMode.Impulse);        // pitch stays free
        RigScene.Run(engine, 1f);

        // Turning about the vertical and pitching about the right axis both leave that axis level,
        // so any height in it can only come from roll.
        Vector3 right = Vector3.Transform(Vec.Right, rb.Rotation);
        Assert.True(MathF.Abs(right.Y) < 1e-4f, $"roll crept in: right axis y = {right.Y}");
        // Guards against a false pass in which the constraint has stopped all rotation rather than
        // roll alone.
        Assert.True(MathF.Abs(Vector3.Transform(Vec.Forward, rb.Rotation).Y) > 0.1f, "pitch should have changed");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovePositionLandsAtTheNextStep(bool kinematic)
    {
        using Engine engine = RigScene.NewEngine();
        SceneObject obj = RigScene.Box(engine, "Mover", new Vector3(1f, 2f, 3f), Vector3.One, 4f);
        Rigidbody rb = obj.GetComponent<Rigidbody>()!;
        rb.IsKinematic = kinematic;
        rb.UseGravity = false;
        // One step before the move, so that the body is already simulated at its starting pose
        // when the target is set.
        engine.Frame(RigScene.Step);
        var target = new Vector3(2f, 2.5f, 1f);
        Quaternion turn = Rot.Euler(0f, 40f, 0f);

        rb.MovePosition(target);
        rb.MoveRotation(turn);
        // The move is only requested so far; the transform must not change until a step has run.
        Assert.Equal(new Vector3(1f, 2f, 3f), obj.Transform.Position);
        engine.Frame(RigScene.Step);

        Assert.True(Vector3.Distance(target, obj.Transform.Position) < 1e-4f, $"at {obj.Transform.Position}");
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, obj.Transform.Rotation)) > 0.99999f);
        // A second step with no new request: a simulated body that kept the speed of the jump
        // would overshoot the target here.
        engine.Frame(RigScene.Step);
        Assert.True(Vector3.Distance(target, obj.Transform.Position) < 1e-4f, "the move must not leave the body drifting");
    }

    [Fact]
    public void InterpolatedBodiesAreDrawnBetweenTheirLastTwoSteps()
    {
        using Engine engine = RigScene.NewEngine();
        SceneObject obj = RigScene.Box(engine, "Box", Vector3.Zero, Vector3.One, 1f);
        Rigidbody rb = obj.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Interpolate = true;
        rb.Velocity = new Vector3(1f, 0f, 0f);

        engine.Frame(0.03f);                      // one step (0 → 0.02 m) and half a step owed

        Assert.Equal(0.02f, rb.Position.X, 1e-5f);
        // Half a step is owed, so the drawn pose is halfway between the last two: (0 + 0.02) / 2 =
        // 0.01. The body itself is already at 0.02.
        Assert.Equal(0.01f, obj.Transform.Position.X, 1e-5f);
        // The owed 0.01 s plus this 0.01 s makes a second full step with nothing left over. The
        // drawn pose is then at the start of the latest interval, 0.02, one whole step behind the
        // body at 0.04.
        engine.Frame(0.01f);
        Assert.Equal(0.04f, rb.Position.X, 1e-5f);
        Assert.Equal(0.02f, obj.Transform.Position.X, 1e-5f);
    }

    [Fact]
    public void FreezeAllHoldsABodyUntilReleased()
    {
        using Engine engine = RigScene.NewEngine();
        SceneObject prop = RigScene.Box(engine, "Prop", new Vector3(0f, 3f, 0f), Vector3.One, 5f);
        Rigidbody rb = prop.GetComponent<Rigidbody>()!;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        RigScene.Run(engine, 1f);
        // Gravity is still on, so only the constraint can be holding the prop at its height.
        Assert.Equal(3f, prop.Transform.Position.Y, 1e-5f);

        rb.Constraints = RigidbodyConstraints.None;
        RigScene.Run(engine, 0.5f);
        // Half a second of free fall covers about 1.2 m, from 3 down to roughly 1.8. A body that
        // stayed at rest after the release would fail here.
        Assert.True(prop.Transform.Position.Y < 2f);
    }

    [Fact]
    public void TransformSetByGameCodeTeleportsTheBody()
    {
        using Engine engine = RigScene.NewEngine();
        SceneObject obj = RigScene.Box(engine, "Box", Vector3.Zero, Vector3.One, 1f);
        Rigidbody rb = obj.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        engine.Frame(RigScene.Step);

        // The step above had moved the box to 0.02; this write replaces that position but must not
        // disturb the velocity.
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        engine.Frame(RigScene.Step);

        // The next step starts from the new place: 10 + 1 m/s × 0.02 s = 10.02. Exactly 10 would
        // mean the step was lost, and 0.04 that the write was.
        Assert.Equal(10.02f, obj.Transform.Position.X, 1e-4f);
        Assert.Equal(1f, rb.Velocity.X, 1e-5f);
    }

    /// <summary>
    /// The door has no body of its own, so its collider goes to the car's. The wheel hangs below
    /// the same door but carries a body, which is nearer than the car's and therefore wins.
    /// </summary>
    [Fact]
    public void CollidersBelongToTheNearestBodyUpTheirHierarchy()
    {
        using Engine engine = RigScene.NewEngine();
        SceneObject car = engine.CreateObject("Car");
        Rigidbody body = car.AddComponent<Rigidbody>();
        SceneObject door = car.AddChild("Door", new Vector3(1f, 0f, 0f));
        BoxCollider doorBox = door.AddComponent<BoxCollider>();
        SceneObject wheel = door.AddChild("Wheel");
        Rigidbody wheelBody = wheel.AddComponent<Rigidbody>();
        SphereCollider wheelShape = wheel.AddComponent<SphereCollider>();
        BoxCollider scenery = RigScene.Box(engine, "Wall", new Vector3(0f, 0f, 10f), Vector3.One).GetComponent<BoxCollider>()!;
        engine.Frame(RigScene.Step);

        Assert.Same(body, doorBox.AttachedRigidbody);
        Assert.Same(wheelBody, wheelShape.AttachedRigidbody);
        Assert.Null(scenery.AttachedRigidbody);

        // With its parent gone the door has no body above it, and the next step must notice that
        // and clear the old link.
        door.Transform.SetParent(null);
        engine.Frame(RigScene.Step);
        Assert.Null(doorBox.AttachedRigidbody);
    }

    [Fact]
    public void BodiesLeaveTheWorldWithTheirObjectsAndComeBackWhenReenabled()
    {
        using Engine engine = RigScene.NewEngine();
        PhysicsWorld physics = engine.Physics();
        SceneObject box = RigScene.Box(engine, "Box", new Vector3(0f, 0f, 5f), Vector3.One, 1f);
        // Without gravity the box stays on the ray, so a miss can only mean that it has left the
        // world.
        box.GetComponent<Rigidbody>()!.UseGravity = false;
        engine.Frame(RigScene.Step);
        int withBox = physics.SimulatedBodyCount;
        Assert.True(physics.Raycast(Vector3.Zero, Vec.Forward, 10f));

        box.SetActive(false);
        // The world is checked after a step each time, once the change of state has been taken in.
        engine.Frame(RigScene.Step);
        Assert.False(physics.Raycast(Vector3.Zero, Vec.Forward, 10f));
        box.SetActive(true);
        engine.Frame(RigScene.Step);
        Assert.True(physics.Raycast(Vector3.Zero, Vec.Forward, 10f));

        engine.Destroy(box);
        engine.Frame(RigScene.Step);
        Assert.False(physics.Raycast(Vector3.Zero, Vec.Forward, 10f));
        // Destroying the object must lower the count as well as hide it from rays, or bodies would
        // pile up as objects come and go.
        Assert.True(physics.SimulatedBodyCount < withBox);
    }

    [Fact]
    public void TemplateCopiesCarryTheirPhysicsSettings()
    {
        using Engine engine = RigScene.NewEngine();
        // Sets values on the root, on two colliders and on a child, so the copy is checked at more
        // than one depth and for nested settings such as the spring and the friction.
        SceneObject template = engine.CreateTemplate("Crate");
        Rigidbody rb = template.AddComponent<Rigidbody>();
        rb.Mass = 50f;
        rb.CenterOfMass = new Vector3(0f, -0.2f, 0f);
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        template.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1f);
        template.AddComponent<SphereCollider>().IsTrigger = true;
        WheelCollider wheel = template.AddChild("Wheel").AddComponent<WheelCollider>();
        wheel.SuspensionSpring.Spring = 1234f;
        wheel.SidewaysFriction.Stiffness = 0.25f;

        SceneObject copy = engine.Instantiate(template, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        RigScene.Run(engine, 0.1f);

        Rigidbody copied = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(50f, copied.Mass);
        Assert.Equal(new Vector3(0f, -0.2f, 0f), copied.CenterOfMass);
        Assert.Equal(RigidbodyConstraints.FreezeRotationZ, copied.Constraints);
        Assert.Equal(new Vector3(2f, 1f, 1f), copy.GetComponent<BoxCollider>()!.Size);
        Assert.True(copy.GetComponent<SphereCollider>()!.IsTrigger);
        WheelCollider copiedWheel = copy.GetComponentInChildren<WheelCollider>()!;
        Assert.Equal(1234f, copiedWheel.SuspensionSpring.Spring);
        Assert.Equal(0.25f, copiedWheel.SidewaysFriction.Stiffness);
        // The copied wheel must belong to the copy's own body, not still point at the template's.
        Assert.Same(copied, copiedWheel.AttachedRigidbody);
        Assert.True(copy.Transform.Position.Y < 5f, "the copy is simulated");
        // The template has not fallen although its copy has, so it takes no part in the
        // simulation.
        Assert.Equal(0f, template.Transform.Position.Y);
    }

    [Fact]
    public void SameSceneAndInputsGiveBitIdenticalResults()
    {
        // Builds the whole scene anew on each call, so the two rides have nothing in common but
        // their inputs.
        static (Vector3, Quaternion, float) Ride()
        {
            using Engine engine = RideFeelRig.Road();
            RigVehicle bike = RigVehicle.Motorbike(engine, new Vector3(0.3f, 0f, -480f));
            RigVehicle car = RigVehicle.Car(engine, new Vector3(6f, 0f, -480f));
            RigScene.Run(engine, 4f, () =>
            {
                bike.Drive(800f, 0f, 5f);
                car.Drive(300f, 0f, -10f);
            });
            // Condenses both vehicles into one position and one rotation; the wheel's rpm adds a
            // value that depends on the tyre contact throughout the ride.
            return (bike.Body.Position + car.Body.Position, bike.Body.Rotation * car.Body.Rotation, bike.Wheels[1].Rpm);
        }

        // The tuples are compared without any tolerance, so even a difference in the last digit
        // fails.
        Assert.Equal(Ride(), Ride());
    }

    [Fact]
    public void NonFiniteInputsAreIgnoredWithOneWarning()
    {
        using Engine engine = RigScene.NewEngine();
        int warnings = 0;
        // Counts warnings only; messages at other levels do not affect the result.
        engine.Log.Written += (level, _) => warnings += level == LogLevel.Warning ? 1 : 0;
        Rigidbody rb = RigScene.Box(engine, "Box", Vector3.Zero, Vector3.One, 1f).GetComponent<Rigidbody>()!;
        rb.AddForce(new Vector3(float.NaN, 0f, 0f));
        rb.Velocity = new Vector3(float.PositiveInfinity, 0f, 0f);
        rb.AddTorque(new Vector3(0f, float.NaN, 0f));
        // Runs several steps, because a NaN that got in would spread from the velocity to the
        // position.
        RigScene.Run(engine, 0.2f);

        Assert.True(Rigidbody.IsFinite(rb.Velocity) && Rigidbody.IsFinite(rb.Transform.Position));
        // Three bad inputs, one warning: repeated bad values must not flood the log.
        Assert.Equal(1, warnings);
    }

    [Fact]
    public void KinematicChildIsCarriedByItsSimulatedParent()
    {
        using Engine engine = RigScene.NewEngine();
        SceneObject carrier = RigScene.Box(engine, "Carrier", Vector3.Zero, Vector3.One, 10f);
        Rigidbody carrierBody = carrier.GetComponent<Rigidbody>()!;
        carrierBody.UseGravity = false;
        carrierBody.Velocity = new Vector3(5f, 0f, 0f);
        SceneObject rider = carrier.AddChild("Rider", new Vector3(0f, 1f, 0f));
        rider.AddComponent<Rigidbody>().IsKinematic = true;

        RigScene.Run(engine, 1f);

        // The carrier has travelled about 5 m by now; an unchanged local position means the rider
        // was carried along and not left behind in the world.
        Assert.Equal(new Vector3(0f, 1f, 0f), rider.Transform.LocalPosition);
        // Its simulated pose follows at the next step: at most one step of the carrier's travel behind.
        Assert.InRange(carrier.Transform.Position.X - rider.GetComponent<Rigidbody>()!.Position.X, 0f, 5f * RigScene.Step + 1e-3f);
    }
}
