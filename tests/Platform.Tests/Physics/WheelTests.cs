/*
 * Checks the friction curve by direct evaluation and the wheel collider by driving rig vehicles
 * through short simulations. A typical test builds an engine with a road, places a bike or car,
 * runs it for a second or more so that the suspension settles, and only then records a start value
 * or launches. The callback given to RigScene.Run applies controls or keeps an extreme value while
 * the simulation steps, and the assertions read the wheels and body afterwards. Other tests feed
 * in nonsense settings and ask only that the results stay finite and bounded.
 */
using ThrottleTown.Bench.Physics;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Platform.Tests.Physics;

public class WheelTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.75f)]          // halfway up the rise (t = 0.5: t·(2 − t))
    [InlineData(0.4f, 1f)]             // the extremum
    [InlineData(-0.4f, 1f)]            // symmetric in the slip's sign
    [InlineData(0.6f, 0.75f)]          // halfway to the asymptote (smoothstep 0.5)
    [InlineData(0.8f, 0.5f)]
    [InlineData(50f, 0.5f)]            // flat after the asymptote
    [InlineData(float.PositiveInfinity, 0.5f)]
    public void FrictionCurveRisesToTheExtremumThenSettlesOnTheAsymptote(float slip, float expected)
    {
        // Between 0.4 and 0.8 the curve blends from 1 down to 0.5: slip 0.6 is halfway, where
        // smoothstep gives 0.5, so the result is 1 − 0.5 · 0.5 = 0.75.
        Assert.Equal(expected, WheelFrictionCurve.DefaultForward.Evaluate(slip), 1e-5f);
    }

    [Fact]
    public void FrictionCurveStaysFiniteForAnySettings()
    {
        // An extremum at slip 0 invites a division by zero, and an asymptote at −1 lies before the
        // extremum, so both segments of the curve are degenerate as well as its values.
        var curve = new WheelFrictionCurve { ExtremumSlip = 0f, ExtremumValue = float.NaN, AsymptoteSlip = -1f, AsymptoteValue = float.PositiveInfinity };
        foreach (float slip in new[] { 0f, 0.1f, 1f, float.NaN, float.NegativeInfinity })
            Assert.True(float.IsFinite(curve.Evaluate(slip)));
    }

    [Fact]
    public void AParkedBikeCarriesItsWeightAndStandsStill()
    {
        using Engine engine = RideFeelRig.Road();
        // A sleeping body would stand still without any help from the wheels; kept awake, it has
        // to be held by suspension and friction in each step.
        engine.Physics().AllowSleeping = false;
        RigVehicle bike = RigVehicle.Motorbike(engine, new Vector3(0.3f, 0f, 0f));
        RigScene.Run(engine, 3f);
        // Taken after the settling run, so that the sag of the springs does not count as drift.
        Vector3 start = bike.Body.Position;
        float highestSpeed = 0f;

        RigScene.Run(engine, 10f, () => highestSpeed = MathF.Max(highestSpeed, bike.Body.Velocity.Length()));

        float load = bike.Wheels.Sum(w => w.GetGroundHit(out WheelHit hit) ? hit.Force : 0f);
        // The ground forces of both wheels must add up to the bike's weight, 250 · 9.81 = 2452.5
        // N, within 1 % or about 25 N. A wheel off the ground adds 0 and so fails the sum.
        Assert.Equal(250f * 9.81f, load, 250f * 9.81f * 0.01f);
        Assert.True((bike.Body.Position - start).Length() < 1e-4f, $"drifted {(bike.Body.Position - start).Length()} m");
        Assert.True(highestSpeed < 1e-3f, $"jitter up to {highestSpeed} m/s");
    }

    [Fact]
    public void AWheelMountPushedBelowTheGroundStillFindsItAndLiftsTheBodyBackOut()
    {
        // After a hard landing the body can lie on the road with its wheel mounts (0.05 m under its frame) below
        // the surface: a ray from the mount passes under the road, and the frame alone holds the body in the ground.
        using Engine engine = RideFeelRig.Road();
        RigVehicle bike = RigVehicle.Motorbike(engine, new Vector3(0.3f, -0.42f, 0f));

        RigScene.Run(engine, 2f);

        Assert.All(bike.Wheels, w => Assert.True(w.IsGrounded, $"{w.Name} lost the ground"));
        Assert.Equal(RigVehicle.BikeRideHeight, bike.Body.Position.Y, 0.05f);
    }

    [Theory]
    [InlineData(0.03f, 0f)]            // cambered road, no brake
    [InlineData(0f, 0.10f)]            // 10 % hill, brake on
    public void ACarOnASlopeDoesNotCreep(float crossSlope, float hill)
    {
        using Engine engine = RigScene.NewEngine();
        engine.Physics().AllowSleeping = false;
        RigScene.Ground(engine, 20, 20, 4f, (x, z) => crossSlope * x + hill * z);
        // The height 0.03 · 0.3 = 0.009 m is that of the cambered road at x = 0.3. On the hill the
        // ground at z = 0.2 is at 0.02 m, and the settling run evens out the difference.
        RigVehicle car = RigVehicle.Car(engine, new Vector3(0.3f, 0.03f * 0.3f, 0.2f));
        foreach (WheelCollider w in car.Wheels) { w.ForwardFriction.Stiffness = 1f; w.SidewaysFriction.Stiffness = 1f; }
        // On the camber the sideways friction alone has to hold the car; on the hill free wheels
        // would simply roll, so the brake is needed for a fair test.
        float brake = hill > 0f ? 3000f : 0f;
        RigScene.Run(engine, 3f, () => car.Drive(0f, brake));
        Vector3 start = car.Body.Position;

        RigScene.Run(engine, 5f, () => car.Drive(0f, brake));

        Assert.True((car.Body.Position - start).Length() < 1e-3f, $"crept {(car.Body.Position - start).Length()} m");
        Assert.False(car.HasNaN);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]     // stiffness / a grip divisor of 0
    [InlineData(float.NaN)]                  // 0 / 0
    [InlineData(1e30f)]
    [InlineData(0f)]
    public void ExtremeTyreStiffnessNeverProducesNaN(float stiffness)
    {
        using Engine engine = RideFeelRig.Road();
        RigVehicle car = RigVehicle.Car(engine, new Vector3(0.3f, 0f, -400f));
        foreach (WheelCollider w in car.Wheels) { w.ForwardFriction.Stiffness = stiffness; w.SidewaysFriction.Stiffness = stiffness; }
        car.Launch(15f);
        int step = 0;

        RigScene.Run(engine, 6f, () =>
        {
            step++;
            // Drives through steps 1 to 149, coasts until 200 and brakes from 201 on, while the
            // steering swaps between +30 and −30 every 50 steps, so the stiffness meets drive,
            // brake and side forces in one run.
            car.Drive(step < 150 ? 2000f : 0f, step > 200 ? 8000f : 0f, step % 100 < 50 ? 30f : -30f);
            Assert.False(car.HasNaN, $"NaN at step {step}");
        });

        // Finite numbers can still fling the car away or sink it, which the NaN check would miss.
        Assert.True(car.Body.Position.Y > -1f && car.Body.Position.Y < 2f);
    }

    [Fact]
    public void NonsenseWheelSettingsNeverProduceNaN()
    {
        using Engine engine = RideFeelRig.Road();
        RigVehicle bike = RigVehicle.Motorbike(engine, new Vector3(0.3f, 0f, -400f));
        WheelCollider front = bike.Wheels[0], back = bike.Wheels[1];
        front.Radius = 0f;
        front.Mass = 0f;
        front.SuspensionDistance = -1f;
        front.SuspensionSpring = new JointSpring(float.NaN, -5f, 2f);
        front.SteerAngle = float.NaN;
        back.MotorTorque = float.PositiveInfinity;
        back.BrakeTorque = float.NaN;
        back.ForceAppPointDistance = float.NegativeInfinity;
        back.Center = new Vector3(0f, 0f, 0f);

        RigScene.Run(engine, 3f, () => Assert.False(bike.HasNaN));

        front.GetWorldPose(out Vector3 p, out Quaternion q);
        Assert.True(Rigidbody.IsFinite(p) && float.IsFinite(q.W));
    }

    [Theory]
    [InlineData(1e6f, 4e4f)]
    [InlineData(2e5f, 0f)]
    public void VeryStiffSpringsStayStable(float spring, float damper)
    {
        using Engine engine = RideFeelRig.Road();
        engine.Physics().AllowSleeping = false;
        // Starting 0.1 m up gives the springs a small drop to absorb. In the second case the
        // damper is 0, so its setting does nothing to calm the bounce.
        RigVehicle car = RigVehicle.Car(engine, new Vector3(0.3f, 0.1f, 0f));
        foreach (WheelCollider w in car.Wheels) { w.SuspensionSpring.Spring = spring; w.SuspensionSpring.Damper = damper; }
        RigScene.Run(engine, 4f);
        float fastest = 0f;

        RigScene.Run(engine, 2f, () => fastest = MathF.Max(fastest, MathF.Abs(car.Body.Velocity.Y)));

        Assert.False(car.HasNaN);
        Assert.True(fastest < 0.05f, $"still bouncing at {fastest} m/s");
    }

    [Fact]
    public void RollingWheelsReportRpmSlipAndPose()
    {
        using Engine engine = RideFeelRig.Road();
        RigVehicle bike = RigVehicle.Motorbike(engine, new Vector3(0.3f, 0f, -400f));
        RigScene.Run(engine, 1f);
        bike.Launch(10f);
        RigScene.Run(engine, 1f);

        WheelCollider front = bike.Wheels[0];
        // Rolling without slip, the wheel turns at speed / radius: 10 m/s on 0.3 m is 33.3 rad/s,
        // or about 318 rpm. The tolerance is 1 % of the measured value, so it also needs a
        // positive Rpm, as xunit rejects a negative tolerance.
        Assert.Equal(bike.Speed / 0.3f * 60f / (2f * MathF.PI), front.Rpm, front.Rpm * 0.01f);
        Assert.True(front.GetGroundHit(out WheelHit hit));
        Assert.True(MathF.Abs(hit.ForwardSlip) < 0.01f && MathF.Abs(hit.SidewaysSlip) < 0.01f);
        Assert.Equal("Ground", hit.Collider.SceneObject.Name);
        Assert.Equal(1f, hit.ForwardDir.Z, 1e-3f);
        front.GetWorldPose(out Vector3 centre, out _);
        // On flat ground the wheel's centre stands one radius, 0.3 m, above the contact point.
        Assert.Equal(0.3f, centre.Y - hit.Point.Y, 1e-3f);
    }

    [Fact]
    public void PositiveSteerTurnsRightAndBrakesStopTheWheel()
    {
        using Engine engine = RideFeelRig.Road();
        RigVehicle bike = RigVehicle.Motorbike(engine, new Vector3(0.3f, 0f, -400f));
        RigScene.Run(engine, 1f);
        bike.Launch(8f);
        RigScene.Run(engine, 1f, () => bike.Drive(0f, 0f, 10f));
        // The bike starts at x = 0.3, so this asks for at least 0.2 m of movement to the right.
        Assert.True(bike.Body.Position.X > 0.5f, "turned toward +x");

        RigScene.Run(engine, 4f, () => bike.Drive(0f, 8000f, 0f));
        Assert.True(MathF.Abs(bike.Speed) < 0.05f);
        Assert.True(bike.Wheels.All(w => MathF.Abs(w.Rpm) < 1f));
    }

    [Fact]
    public void ABrakeFarStrongerThanTheTyreLocksTheWheelAndNeverTurnsItBackward()
    {
        using Engine engine = RideFeelRig.Road();
        RigVehicle bike = RigVehicle.Motorbike(engine, new Vector3(0.3f, 0f, -400f));
        WheelCollider front = bike.Wheels[0];
        front.Mass = 20f;     // a light wheel: the brake's surplus would spin it hardest
        RigScene.Run(engine, 1f);
        bike.Launch(15f);
        // Starting from 0, the minimum can only drop below it when the wheel turns backward.
        float lowestRpm = 0f;

        RigScene.Run(engine, 1.5f, () =>
        {
            // Only the front wheel is braked; the back one rolls freely, which keeps the bike
            // moving after the front has locked.
            front.BrakeTorque = 20000f;
            lowestRpm = MathF.Min(lowestRpm, front.Rpm);
        });

        Assert.True(lowestRpm > -1f, $"the braked wheel turned backward at {lowestRpm} rpm");
        Assert.True(front.Rpm == 0f && bike.Speed > 1f, "the locked wheel slides while the bike rolls on");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void ASurfaceWithLessGripStopsASlidingBikeByThatShareAsHard(float grip)
    {
        using Engine engine = RideFeelRig.Road();
        // The bike does not exist yet, so this changes the grip of the road's colliders and not of
        // its own.
        foreach (Collider ground in engine.FindObjectsOfType<Collider>()) ground.Grip = grip;
        RigVehicle bike = RigVehicle.Motorbike(engine, new Vector3(0.3f, 0f, -400f));
        RigScene.Run(engine, 1f);
        bike.Launch(15f);
        RigScene.Run(engine, 0.2f, () => bike.Drive(0f, 20000f, 0f));   // both wheels lock
        // Read after 0.2 s of braking, so that the moment in which the wheels lock is left out of
        // the measured second.
        float start = bike.Speed;

        RigScene.Run(engine, 1f, () => bike.Drive(0f, 20000f, 0f));

        // A locked tyre slides at the asymptote of its forward curve: 0.5 g on dry ground.
        float deceleration = start - bike.Speed;
        // Over one second the speed lost equals the mean deceleration. With grip 0.5 that is 2.45
        // m/s, give or take 0.59; from 15 m/s the bike is still sliding at the end.
        Assert.Equal(0.5f * 9.81f * grip, deceleration, 0.12f * 9.81f * grip);
    }

    [Fact]
    public void GripStaysBetweenNoneAndFull()
    {
        using Engine engine = RideFeelRig.Road();
        Collider ground = engine.FindObjectsOfType<Collider>().First();
        // Values are clamped to 0 to 1, and NaN counts as full grip.
        foreach ((float set, float kept) in new[] { (1.5f, 1f), (-0.2f, 0f), (float.NaN, 1f), (0.7f, 0.7f) })
        {
            ground.Grip = set;
            Assert.Equal(kept, ground.Grip);
        }
    }

    /// <summary>
    /// Offers a mesh through IMeshSource alone, which is enough for a wheel to fit its radius
    /// without a renderer.
    /// </summary>
    sealed class MeshHolder : Component, IMeshSource
    {
        public ThrottleTown.Platform.Rendering.Mesh? Mesh { get; set; }
    }

    [Fact]
    public void AWheelAddedToAWheelVisualFitsItsRadiusToTheMesh()
    {
        using Engine engine = RigScene.NewEngine();
        SceneObject visual = engine.CreateObject("Wheel");
        visual.Transform.LocalScale = new Vector3(1f, 2f, 2f);
        var disc = new ThrottleTown.Platform.Rendering.Mesh();
        disc.Set([new Vector3(-0.1f, -0.2f, -0.2f), new Vector3(0.1f, 0.2f, 0f), new Vector3(0.1f, 0f, 0.2f)], [0, 1, 2]);
        // The mesh has to be in place before the wheel is added, since the radius is read straight
        // after AddComponent.
        visual.AddComponent<MeshHolder>().Mesh = disc;

        // The disc reaches 0.2 from its centre in y and z, and the object's scale of 2 on those
        // axes makes that 0.4. The x axis, 0.1 at scale 1, is the axle and must not count.
        Assert.Equal(0.4f, visual.AddComponent<WheelCollider>().Radius, 1e-5f);
        Assert.Equal(0.5f, engine.CreateObject("Bare").AddComponent<WheelCollider>().Radius);
    }

    [Fact]
    public void AnAirborneWheelHangsAtFullTravel()
    {
        using Engine engine = RigScene.NewEngine();
        RigVehicle bike = RigVehicle.Motorbike(engine, new Vector3(0f, 50f, 0f));
        engine.Frame(RigScene.Step);

        WheelCollider front = bike.Wheels[0];
        Assert.False(front.IsGrounded);
        Assert.False(front.GetGroundHit(out _));
        front.GetWorldPose(out Vector3 centre, out _);
        // Measured against the wheel's own transform, so the fall of the bike during the frame
        // cancels out.
        Assert.Equal(-0.2f, centre.Y - front.Transform.Position.Y, 1e-3f);
    }
}
