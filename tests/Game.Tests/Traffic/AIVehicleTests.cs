/*
 * Runs the simple traffic car on a straight street with real physics, and checks how AIVehicle's
 * sensing and route following become demands that SimpleCarBody turns into wheel torque, braking
 * and steering. The nested Ride sets up the street, a player object and one car made from the
 * template; the tests place things relative to the car's front sensor, advance time with
 * Street.Seconds and read both components. The demand uses what the previous frame sensed, so
 * several tests step single frames to see cause and effect apart.
 */
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Tests.Traffic;

/// <summary>The simple traffic driver and the small car body that applies its demands, on a straight street.</summary>
public class AIVehicleTests
{
    /// <summary>
    /// Owns the street, and with it the engine, so disposing the ride ends the whole scene.
    /// </summary>
    sealed class Ride : IDisposable
    {
        public readonly Street Street = new();
        public readonly AIVehicle Driver;
        public readonly SimpleCarBody Body;
        public readonly SceneObject Player;

        public Ride(bool player = true, float clearDistance = 1000f)
        {
            // Starts 60 m back and 8 m to the side, where it holds nothing up. The object exists
            // even when it is left untagged, so a test can show that it is the tag that matters.
            Player = Street.Engine.CreateObject("PlayerBike", new Vector3(8f, 0f, -60f));
            if (player) Player.Tag = AIVehicle.PlayerTag;
            SceneObject template = SimpleCars.Template(Street.Engine);
            // Set on the template so that the placed car starts with it. The large default matters
            // because the player stands still: after 15 s the car can be 200 m away from it.
            template.GetComponent<AIVehicle>()!.clearDistance = clearDistance;
            Driver = Street.Place<AIVehicle>(template);
            Body = Driver.GetComponent<SimpleCarBody>()!;
        }

        public AudioSource Horn => Driver.horn!;

        /// <summary>
        /// The box is 1 m deep, so its near face lies half a metre before the given position.
        /// </summary>
        public SceneObject Obstacle(string tag, Vector3 position, float width = 1f)
        {
            SceneObject o = Street.Engine.CreateObject("Obstacle", position);
            o.Tag = tag;
            o.AddComponent<BoxCollider>().Size = new Vector3(width, 2f, 1f);
            return o;
        }

        public void Dispose() => Street.Dispose();
    }

    [Fact]
    public void TheSimpleCarCruisesTheStreetInItsLaneAtTheSpeedItsBodyMakesOfTheCruiseDemand()
    {
        using var ride = new Ride();
        float widest = 0f;
        for (int second = 0; second < 15; second++)
        {
            ride.Street.Seconds(1f);
            widest = MathF.Max(widest, MathF.Abs(ride.Driver.Transform.Position.X));
            Assert.True(ride.Driver.Transform.Up.Y > 0.95f);
        }
        Assert.Equal(SimpleCarBody.CruiseDemand, ride.Driver.accel, 5);
        // The cruise speed is in m/s and the body's speed in km/h; the last argument is a
        // tolerance of 1 km/h.
        Assert.Equal(ride.Body.cruiseSpeed * 3.6f, ride.Body.Speed, 1f);
        Assert.True(widest < 0.8f, $"the car strayed {widest:F2} m from the node line");
        Assert.InRange(ride.Driver.Transform.Position.Z, 100f, 140f);
    }

    [Fact]
    public void TheDemandLagsAFrameBehindTheBrakeAndASwerveCutsItToAThird()
    {
        using var ride = new Ride();
        ride.Street.Seconds(3f);
        ride.Driver.brake = true;                                        // as the previous frame might leave it
        ride.Street.Seconds(1f / 60f);
        // The demand is worked out from the brake as it stood when the frame began, and only
        // afterwards does sensing clear the flag. The same frame therefore shows no demand and no
        // brake.
        Assert.Equal(0f, ride.Driver.accel);
        Assert.False(ride.Driver.brake);                                  // this frame found nothing holding it

        // Something beside the road ahead on the right: the right ray swerves the car left and slows it.
        ride.Obstacle(ObstacleRays.ObstacleTag, ride.Driver.hitFront!.Transform.Position + new Vector3(1.2f, 0f, 5.5f));
        // This frame senses the obstacle and sets the swerve; the demand changes only in the next.
        ride.Street.Seconds(1f / 60f);
        Assert.Equal(ObstacleRays.SwerveRotateSpeed, ride.Driver.rotateSpeed);
        Assert.True(ride.Driver.steerEvent < 0f);
        ride.Street.Seconds(1f / 60f);
        // The raised rotate speed left by the previous frame is what cuts the demand to a third.
        Assert.Equal(SimpleCarBody.CruiseDemand / 3f, ride.Driver.accel, 5);
    }

    [Theory]
    [InlineData(0.5f, 16f)]
    [InlineData(-0.25f, -8f)]
    [InlineData(65f / 60f, 32f)]                                        // the follower's widest steering: the wheels' lock
    public void TheBodyTurnsOnlyItsFrontWheelsByTheSteeringUpToTheirLock(float steer, float angle)
    {
        using var ride = new Ride();
        ride.Driver.currentPoint = ride.Driver.next_point = null;        // no route: the steering stays as it is given
        ride.Street.Seconds(0.5f);
        ride.Driver.steer = steer;
        ride.Street.Seconds(2f / 60f);
        // The angle is 32 degrees times the steering: 0.5 gives 16 and -0.25 gives -8. 65/60 would
        // give about 34.7 and is held at 32. The front pair comes first in the wheel list.
        Assert.Equal([angle, angle, 0f, 0f], ride.Body.wheels.Select(w => MathF.Round(w.SteerAngle, 3)));
    }

    [Theory]
    [InlineData(AIContoller.VehicleTag, true)]
    [InlineData(ObstacleRays.ObstacleTag, true)]
    [InlineData(CarController.CarTag, false)]                          // a car's body tagged "car" alone does not stop it
    public void ThingsTaggedVehicleOrColliderRightAheadStopItAndItHoldsThere(string tag, bool stops)
    {
        using var ride = new Ride();
        ride.Obstacle(tag, new Vector3(0f, 1f, 50f), width: 6f);        // across the lane, so it cannot swerve round it
        ride.Street.Seconds(12f);
        // The transform is at the car's middle, so half its length is added to find the bumper.
        // The obstacle's near face is at 50 - 0.5 = 49.5 m.
        float front = ride.Driver.Transform.Position.Z + SimpleCars.Length * 0.5f;
        if (stops)
        {
            Assert.InRange(front, 44f, 49.5f);
            Assert.True(ride.Body.Speed < 1f);
            // A car that is held up keeps its holding torque on all its wheels, so it does not
            // creep forward.
            Assert.All(ride.Body.wheels, w => Assert.Equal(ride.Body.holdBrakeTorque, w.BrakeTorque));
        }
        else Assert.True(front > 49f, $"the car stopped at {front:F1} m");
    }

    [Fact]
    public void ItSeesATrafficBikeAheadAndSwervesPastItWithoutATouch()
    {
        using var ride = new Ride();
        SceneObject moped = TrafficBikes.Build(ride.Street.Engine, TrafficBikes.Designs[0]);
        ride.Street.Engine.Instantiate(moped, new Vector3(0f, 0.1f, 50f), Quaternion.Identity);   // without a route it stands
        float widest = 0f;
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            // Goes frame by frame to catch the peak of the swerve. Positive values are swerves to
            // the right, and only these are recorded.
            ride.Street.Seconds(1f / 60f);
            widest = MathF.Max(widest, ride.Driver.steerEvent);
        }
        Assert.True(widest > 10f, "the side rays never saw the bike");
        // The bike stands at 50 m, so this car has gone right past it and not stopped behind it.
        Assert.True(ride.Driver.Transform.Position.Z > 60f);
        Assert.Equal(0, TrafficStatistics.Of(ride.Street.Engine).TrafficCollisions);
    }

    [Theory]
    [InlineData(1.9f, 0f, true)]
    [InlineData(2.1f, 0f, false)]
    [InlineData(0f, 2.2f, false)]                                       // beside it, while it turns: it has no side sensors
    public void OnlyThePlayerRightAheadHoldsItUpAndItHonksEveryFourSeconds(float ahead, float beside, bool held)
    {
        using var ride = new Ride();
        ride.Driver.currentPoint = ride.Driver.next_point = null;        // no route: it stands where it was put
        ride.Street.Seconds(0.5f);
        ride.Driver.steer = 0.5f;
        // Measured from the front sensor, not from the car's middle. The rows at 1.9 and 2.1 m lie
        // on either side of the 2 m reach.
        ride.Player.Transform.Position = ride.Driver.hitFront!.Transform.Position + new Vector3(beside, 0f, ahead);
        ride.Street.Seconds(1f / 60f);
        Assert.Equal(held, ride.Driver.brake);
        // The wait goes just beyond the four seconds after which the horn sounds, so the clip is
        // still playing when it is checked.
        ride.Street.Seconds(4.1f);
        Assert.Equal(held, ride.Horn.IsPlaying);
    }

    [Fact]
    public void BeyondItsClearDistanceItIsRemovedEvenInView()
    {
        using var ride = new Ride(clearDistance: 110f);
        // Stands behind the car and looks down the street at it, so the removal below happens in
        // full view.
        SceneObject eye = ride.Street.Engine.CreateObject("Camera", new Vector3(0f, 2f, -20f));
        eye.Tag = Camera.MainCameraTag;
        eye.AddComponent<Camera>();
        ride.Street.Seconds(0.1f);
        // Puts the player 111 m behind the car, one metre beyond the clear distance given above.
        ride.Player.Transform.Position = ride.Driver.Transform.Position + new Vector3(0f, 0f, -111f);
        ride.Street.Seconds(0.05f);
        Assert.True(ride.Driver.IsDestroyed);
    }

    [Fact]
    public void AtARedNodeItHaltsAndDrivesOffOnGreen()
    {
        using var ride = new Ride();
        VehicleWay red = ride.Street.Nodes[2];
        red.stop = true;
        red.current = VehicleWay.SideNext;
        ride.Street.Seconds(15f);
        // The car halts with the red node still as its current point, so it has not moved on along
        // its route.
        Assert.Same(red.SceneObject, ride.Driver.currentPoint);
        Assert.True(ride.Body.Speed < 1f);
        Assert.Equal(0f, ride.Driver.accel);
        red.stop = false;
        // Nothing but the node's flag changes, so the car has to notice the green by itself and
        // pass 20 km/h from rest within 5 s.
        ride.Street.Seconds(5f);
        Assert.True(ride.Body.Speed > 20f);
    }

    [Fact]
    public void WithoutAnObjectTaggedPlayerNothingHoldsItAndItIsNeverRemoved()
    {
        using var ride = new Ride(player: false, clearDistance: 110f);
        ride.Street.Seconds(0.5f);
        // One metre ahead is well inside the 2 m at which a tagged player would hold the car.
        ride.Player.Transform.Position = ride.Driver.hitFront!.Transform.Position + new Vector3(0f, 0f, 1f);
        ride.Street.Seconds(0.5f);
        Assert.False(ride.Driver.brake);
        Assert.False(ride.Driver.IsDestroyed);
        Assert.Null(ride.Driver.player);
    }
}
