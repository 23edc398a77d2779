/*
 * Puts one AI-driven bike on a straight test street and checks how it follows the nodes, brakes,
 * honks and removes itself, and what its templates carry. Each riding test builds a Ride, which
 * creates the player object, builds a template, adjusts it and places the bike. The test then
 * moves the player, a node or an obstacle and runs the street for some seconds before reading the
 * bike's public state. Time passes only through Street.Seconds, so a change shows in the bike only
 * after a further run. The last test inspects the templates in an engine of its own.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Tests.Traffic;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Animation;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Tests.Bike;

/// <summary>The traffic bike's driver and the traffic bike templates, on a straight street.</summary>
public class TrafficBikeTests
{
    /// <summary>A moped placed at the street's first node with the player's object far behind it.</summary>
    sealed class Ride : IDisposable
    {
        /// <summary>
        /// Owned by the ride and disposed with it; its engine also holds the player, the bike and
        /// whatever a test adds.
        /// </summary>
        public readonly Street Street = new();
        public readonly BikeController Bike;
        public readonly SceneObject Player;

        /// <summary>The street is longer than the bike's usual clear distance from the player standing behind it.</summary>
        public Ride(CarMode mode = CarMode.AICar, int design = 0, float clearDistance = 1000f)
        {
            Player = Street.Engine.CreateObject(BikeController.PlayerName, new Vector3(0f, 0.9f, -60f));
            SceneObject template = TrafficBikes.Build(Street.Engine, TrafficBikes.Designs[design]);
            // Mode and clear distance are set on the template before Place, so the bike on the
            // street has them from its first frame.
            template.GetComponent<BikeController>()!.carMode = mode;
            template.GetComponent<BikeController>()!.clearDistance = clearDistance;
            Bike = Street.Place<BikeController>(template);
        }

        public AudioSource Horn => Bike.carBody!.GetComponent<AudioSource>()!;

        public void Dispose() => Street.Dispose();
    }

    /// <summary>
    /// Rides each design for 20 s. The distance range follows from the speeds: a steady 19 km/h is
    /// 5.3 m/s, or about 106 m, and 26 km/h is 7.2 m/s, or about 144 m.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ATrafficBikeRidesTheStreetFromNodeToNodeUprightAtCruisingSpeedWithItsRiderOn(int design)
    {
        using var ride = new Ride(design: design);
        BikeController bike = ride.Bike;
        float fastest = 0f, widest = 0f, lowestUp = 1f;
        // The extremes are sampled once a second, so a shorter swing between two samples goes
        // unnoticed.
        for (int second = 0; second < 20; second++)
        {
            ride.Street.Seconds(1f);
            fastest = MathF.Max(fastest, bike.speed);
            widest = MathF.Max(widest, MathF.Abs(bike.Transform.Position.X));
            lowestUp = MathF.Min(lowestUp, bike.Transform.Up.Y);
        }
        // At the cruise demand (10 / 250 = 0.04) the bike settles in first gear at 220 wheel rpm: 19 km/h on the
        // moped's small wheels, 26 on the cruiser's.
        Assert.InRange(fastest, 17f, 30f);
        Assert.InRange(bike.Transform.Position.Z, 100f, 200f);
        Assert.True(widest < 1f, $"the bike strayed {widest:F2} m from the node line");
        Assert.True(lowestUp > 0.9f, $"the bike leaned to an up of {lowestUp:F2}");
        // The cast drops the fraction, giving the index of the last node passed, so the bike must
        // name as its current point the node just behind it, not the one it heads for.
        Assert.Equal(ride.Street.Nodes[(int)(bike.Transform.Position.Z / Street.NodeSpacing)].SceneObject, bike.currentPoint);
        AIBikeAnimation rider = bike.GetComponent<AIBikeAnimation>()!;
        Assert.False(bike.crash);
        // A rider still parented to the bike has not been thrown off.
        Assert.Same(bike.Transform, rider.player!.Transform.Parent);
        Assert.Equal(bike.speed, rider.player.GetComponent<Animator>()!.GetFloat(Animator.SpeedParameter), 0.5f);
        Assert.NotEqual(Rider.PlayerName, rider.player.Name);       // traffic measures its distance to the player by that name
    }

    /// <summary>
    /// The mode alone must hold the bike: nothing stands near it, yet the brake is on and each
    /// wheel has exactly zero steering and the coasting brake torque.
    /// </summary>
    [Fact]
    public void AParkedModeBikeStaysBrakedWithItsFrontWheelStraight()
    {
        using var ride = new Ride(CarMode.Empty);
        Vector3 start = ride.Bike.Transform.Position;
        ride.Street.Seconds(5f);
        Assert.True(Vector3.Distance(start, ride.Bike.Transform.Position) < 0.15f);
        Assert.True(ride.Bike.brake);
        Assert.All(ride.Bike.wheels, w => Assert.Equal((0f, BikeController.CoastBrakeTorque), (w.collider.SteerAngle, w.collider.BrakeTorque)));
    }

    /// <summary>
    /// The rows bracket the limits. The front sensor reacts at 1.9 m but not at 2.1 m. A side
    /// sensor counts only when the bike steers toward that side: at 1.2 m to the right a steer of
    /// 0.05 is ignored and 0.2 holds the bike, while the left side needs a negative steer.
    /// </summary>
    [Theory]
    [InlineData("front", 1.9f, 0f, true)]
    [InlineData("front", 2.1f, 0f, false)]
    [InlineData("right", 1.2f, 0.05f, false)]
    [InlineData("right", 1.2f, 0.2f, true)]
    [InlineData("left", 1.2f, -0.2f, true)]
    public void ThePlayerRightAheadOrBesideATurningBikeHoldsItUpAndItHonksEveryFourSeconds(string sensor, float distance, float steer,
        bool held)
    {
        using var ride = new Ride();
        BikeController bike = ride.Bike;
        // Without a route the bike stands where it was put and keeps the steering it is given.
        bike.currentPoint = bike.next_point = null;
        bike.steer = steer;
        (SceneObject at, Vector3 offset) = sensor switch
        {
            "front" => (bike.hitFront!, new Vector3(0f, 0f, distance)),
            "right" => (bike.hitRight!, new Vector3(distance, 0f, 0f)),
            _ => (bike.hitLeft!, new Vector3(-distance, 0f, 0f)),
        };
        // The bike gets half a second on the street before the player appears, then a single frame
        // in which it must react.
        ride.Street.Seconds(0.5f);
        ride.Player.Transform.Position = at.Transform.Position + offset;
        ride.Street.Seconds(1f / 60f);
        Assert.Equal(held, bike.brake);
        // The wait now totals about 2.5 s, still short of the four seconds, so even a held bike is
        // silent.
        ride.Street.Seconds(2.5f);
        Assert.False(ride.Horn.IsPlaying);
        ride.Street.Seconds(1.6f);                                    // past 4 s
        Assert.Equal(held, ride.Horn.IsPlaying);
        // The count starts again after the honk: about 4.12 s have passed, leaving some 0.12 s on
        // a held bike. A bike that was not held never counted.
        Assert.True(bike.hurnTime < 0.5f);

        // Once the player is gone, one frame must release the brake and clear the count, so
        // separate short waits do not add up to a honk.
        ride.Player.Transform.Position = new Vector3(0f, 0f, -60f);
        ride.Street.Seconds(1f / 60f);
        Assert.Equal((false, 0f), (bike.brake, bike.hurnTime));
    }

    /// <summary>
    /// On its way the throttle is the cruise speed over 250, 10 / 250 = 0.04. With the player 1 m
    /// ahead of the front sensor, inside its reach, it must drop to exactly zero.
    /// </summary>
    [Fact]
    public void WhileHeldUpOrOnItsWayTheBikeTakesItsThrottleFromTheCruiseDemand()
    {
        using var ride = new Ride();
        ride.Street.Seconds(1f);
        Assert.Equal(WaypointFollower.CruisePointSpeed / 250f, ride.Bike.accel, 5);
        ride.Player.Transform.Position = ride.Bike.hitFront!.Transform.Position + new Vector3(0f, 0f, 1f);
        ride.Street.Seconds(0.1f);
        Assert.Equal(0f, ride.Bike.accel);
    }

    [Fact]
    public void ARedNodeAheadOfItsJunctionHoldsTheBikeWithoutCountingTowardTheHorn()
    {
        using var ride = new Ride();
        VehicleWay red = ride.Street.Nodes[1];
        red.stop = true;
        red.current = VehicleWay.SideNext;     // its junction lies ahead of a bike coming from the "before" side
        // Long enough to ride up to the node and stand there; the horn count must still read zero
        // at the end.
        ride.Street.Seconds(12f);
        Assert.Same(red.SceneObject, ride.Bike.currentPoint);
        Assert.True(ride.Bike.brake);
        Assert.Equal((0f, 0f), (ride.Bike.pointspeed, ride.Bike.hurnTime));
        // The speed need only be low, not zero, since the brake flag already shows that the bike
        // is being held.
        Assert.True(ride.Bike.speed < 3f);
        red.stop = false;
        // Clearing the node's stop flag is all it takes: the bike must pull away by itself and
        // pass 15 km/h within four seconds.
        ride.Street.Seconds(4f);
        Assert.True(ride.Bike.speed > 15f);
    }

    /// <summary>
    /// The same box is used in each row and only its tag differs, so the tag decides whether the
    /// bike sees it.
    /// </summary>
    [Theory]
    [InlineData(CarController.CarTag, true)]
    [InlineData(ObstacleRays.ObstacleTag, true)]
    [InlineData(AIContoller.VehicleTag, false)]
    public void ACarOrObstacleRightAheadStopsTheBikeBehindIt(string tag, bool stops)
    {
        using var ride = new Ride();
        // The box is 4 m long and centred at z = 40, so its near face is at 38 m; 1.5 m high and
        // centred at 0.75, it stands on the ground.
        SceneObject ahead = ride.Street.Engine.CreateObject("Ahead", new Vector3(0f, 0.75f, 40f));
        ahead.Tag = tag;
        ahead.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
        // At about 5.3 m/s the moped could cover some 63 m in this time, so it surely reaches the
        // box unless it brakes.
        ride.Street.Seconds(12f);
        // The foremost point of the front tyre: half the wheelbase ahead of the bike's position,
        // plus one wheel radius.
        float front = ride.Bike.Transform.Position.Z + TrafficBikes.Designs[0].Wheelbase * 0.5f + TrafficBikes.Designs[0].WheelRadius;
        if (stops)
        {
            Assert.InRange(front, 34f, 38f);                          // short of the car's back at 38 m
            Assert.Equal(0f, ride.Bike.hurnTime);                     // only the player makes it honk
            Assert.Equal(0, TrafficStatistics.Of(ride.Street.Engine).Stuck);
        }
        else Assert.True(front > 37.5f, $"the bike stopped at {front:F1} m");   // blind to it, it rides into it
    }

    /// <summary>
    /// With a clear distance of 110 m, an unseen bike stays at 109 m and goes at 111 m; at 150 m it
    /// stays because a camera sees it.
    /// </summary>
    [Theory]
    [InlineData(109f, false, false)]
    [InlineData(111f, false, true)]
    [InlineData(150f, true, false)]
    public void ABikeRemovesItselfBeyondItsClearDistanceOnlyWhenNoCameraSeesIt(float distance, bool inView, bool removed)
    {
        // The parked mode keeps the bike where it was placed, so the distance to the player is the
        // one given by the row.
        using var ride = new Ride(CarMode.Empty, clearDistance: 110f);
        // The camera stands behind the bike: a yaw of 0 looks up the street at it, 180 looks away.
        SceneObject eye = ride.Street.Engine.CreateObject("Camera", new Vector3(0f, 1f, -distance), Rot.Euler(0f, inView ? 0f : 180f, 0f));
        eye.Tag = Camera.MainCameraTag;
        // The far plane lies well beyond 150 m, so distance alone does not take the bike out of
        // view.
        eye.AddComponent<Camera>().FarClip = 1000f;
        ride.Street.Engine.Screen.QualityLevel = 3;
        ride.Street.Seconds(0.05f);                                   // seen (or not) once before the player is far
        ride.Player.Transform.Position = new Vector3(0f, 0f, -distance);
        ride.Street.Seconds(0.05f);
        Assert.Equal(removed, ride.Bike.IsDestroyed);
    }

    /// <summary>
    /// Checks the wiring that the rides above depend on, directly on the templates without placing
    /// them.
    /// </summary>
    [Fact]
    public void EachTrafficBikeTemplateIsTaggedForTheTrafficAndCarriesItsRiderHornAndSensors()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        SceneObject[] templates = TrafficBikes.Templates(engine);
        Assert.True(templates.Length >= 2);
        // The names must differ from one another; a duplicate would make the distinct count
        // smaller.
        Assert.Equal(templates.Length, templates.Select(t => t.Name).Distinct().Count());
        foreach (SceneObject t in templates)
        {
            Assert.Equal(AIContoller.VehicleTag, t.Tag);
            BikeController bike = t.GetComponent<BikeController>()!;
            Assert.Equal(CarMode.AICar, bike.carMode);
            Assert.NotNull(bike.carBody!.GetComponent<MeshRenderer>());
            Assert.NotNull(bike.carBody.GetComponent<AudioSource>()!.Clip);
            Assert.All(new[] { bike.hitFront, bike.hitRight, bike.hitLeft }, s => Assert.NotNull(s));
            AIBikeAnimation rider = t.GetComponent<AIBikeAnimation>()!;
            Assert.Same(t, rider.myBike);
            Assert.Null(rider.RestGUI);                                // no full-screen overlay when a traffic rider falls
            // Two kinds of collider are needed: a solid one tagged as an obstacle and a trigger
            // tagged as a car collider.
            Assert.Contains(t.GetComponentsInChildren<Collider>(), c => c.SceneObject.Tag == ObstacleRays.ObstacleTag && !c.IsTrigger);
            Assert.Contains(t.GetComponentsInChildren<Collider>(), c => c.SceneObject.Tag == VehicleParked.CarColliderTag && c.IsTrigger);
        }
    }
}
