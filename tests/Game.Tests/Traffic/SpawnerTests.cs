/*
 * Exercises traffic spawning on a small hand-built scene: when a moving or parked vehicle appears,
 * where it stands and what is written into its driver. Town builds the scene in its constructor,
 * with the spawner at the origin, a way node on the +x side and a parked point on the -x side.
 * Tests choose distances, direction mode and seed, step 0.02 s frames, then look up results by the
 * spawned objects' names. Putting one point at 300 m takes it out of the spawning ring, so the
 * other can be tested alone.
 */
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Traffic;

public class SpawnerTests
{
    const int PointLayer = 8;

    /// <summary>The follower alone: what a spawn point writes into a new vehicle's driver.</summary>
    sealed class Follower : WaypointFollower;

    /// <summary>
    /// The traffic root with one vehicle template (tagged "Vehicle", a trigger marker tagged "carcollider", a follower
    /// as its driver), a node with both neighbours 20 m along +z and −z from it, a parked point, and the spawner at the
    /// origin searching the spawn points' layer.
    /// </summary>
    sealed class Town : IDisposable
    {
        public readonly Engine Engine;
        public readonly AIContoller Config;
        public readonly VehicleWay Node;
        public readonly VehicleParked Parked;
        readonly List<SceneObject> fillers = new();

        /// <summary>
        /// The default 90 m is the middle of the 80 to 100 m ring, so both points can spawn unless
        /// a test moves one.
        /// </summary>
        public Town(float nodeDistance = 90f, float parkedDistance = 90f, int mode = VehicleWay.ModeOneWay, int seed = 1)
        {
            Engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Silent() });
            SceneObject root = Engine.CreateObject(AIContoller.RootName);
            // Kept inactive until the template, neighbours and mode are filled in, so that the
            // components under it don't start up on half-set fields.
            root.SetActive(false);
            Config = root.AddComponent<AIContoller>();
            Config.AIVehicle.AIVehicleTemplates = [Template()];
            Vector3 at = new(nodeDistance, 0f, 0f);
            SceneObject before = root.AddChild("before", at - new Vector3(0f, 0f, 20f)), next = root.AddChild("next", at + new Vector3(0f, 0f, 20f));
            Node = Point(root, "node", at).AddComponent<VehicleWay>();
            Node.way_before = before;
            Node.way_next = next;
            Node.mode = mode;
            Parked = Point(root, "parked", new Vector3(-parkedDistance, 0f, 0f)).AddComponent<VehicleParked>();
            // A quarter turn makes the pose differ from the identity, so a car that ignored the
            // point's rotation would be noticed.
            Parked.Transform.Rotation = Rot.Euler(0f, 90f, 0f);
            root.SetActive(true);
            Engine.CreateObject("Spawner").AddComponent<CreateAIVehicle>().PointMask = Layers.Mask(PointLayer);
        }

        SceneObject Template()
        {
            SceneObject t = Engine.CreateTemplate("Car");
            t.Tag = AIContoller.VehicleTag;
            BoxCollider marker = t.AddComponent<BoxCollider>();
            marker.IsTrigger = true;
            SceneObject inner = t.AddChild("Inner");
            inner.Tag = VehicleParked.CarColliderTag;
            inner.AddComponent<BoxCollider>().IsTrigger = true;
            t.AddComponent<Follower>();
            return t;
        }

        static SceneObject Point(SceneObject root, string name, Vector3 at)
        {
            SceneObject o = root.AddChild(name, at);
            o.Layer = PointLayer;
            SphereCollider c = o.AddComponent<SphereCollider>();
            c.Radius = 0.5f;
            c.IsTrigger = true;
            return o;
        }

        /// <summary>Objects tagged "Vehicle" far from everything, so the count reads <paramref name="count"/>.</summary>
        public void Traffic(int count)
        {
            // Fillers have no collider and stand 5 km away, so they raise the count without
            // blocking a point's clearance. Asking for a lower count removes none.
            while (fillers.Count < count)
            {
                SceneObject o = Engine.CreateObject("Filler", new Vector3(0f, 0f, 5000f));
                o.Tag = AIContoller.VehicleTag;
                fillers.Add(o);
            }
        }

        /// <summary>
        /// Leaves out destroyed objects that are still listed, so a car a test has destroyed isn't
        /// counted beside its replacement.
        /// </summary>
        public SceneObject[] Spawned(string name) =>
            Engine.LiveObjects.Where(o => !o.IsDestroyed && o.Name == name).ToArray();

        public void Frame() => Engine.Frame(0.02f);

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The cap is 8: from 6, one moving and one parked car bring the total to 8; from 7, only the
    /// parked one may take the last place. The second frame shows that nothing more follows.
    /// </summary>
    [Theory]
    [InlineData(6, 1, 1)]
    [InlineData(7, 0, 1)]
    [InlineData(8, 0, 0)]
    public void BelowTheCapBothKindsSpawnOneBelowItOnlyParkedCarsAtItNothing(int count, int moving, int parked)
    {
        using var town = new Town();
        town.Traffic(count);
        town.Frame();
        town.Frame();
        Assert.Equal(moving, town.Spawned(VehicleWay.SpawnedName).Length);
        Assert.Equal(parked, town.Spawned(VehicleParked.SpawnedName).Length);
    }

    /// <summary>
    /// A point's collider has a radius of 0.5 m, so at 100 m it still reaches in to 99.5 m, yet
    /// nothing may spawn there: the distance to the point itself decides, and both limits are
    /// exclusive.
    /// </summary>
    [Theory]
    [InlineData(80f, false)]
    [InlineData(80.5f, true)]
    [InlineData(99.5f, true)]
    [InlineData(100f, false)]
    public void OnlyPointsStrictlyBetween80And100MetresSpawn(float distance, bool spawns)
    {
        using var town = new Town(nodeDistance: distance, parkedDistance: distance);
        town.Frame();
        Assert.Equal(spawns, town.Spawned(VehicleWay.SpawnedName).Length == 1);
        Assert.Equal(spawns, town.Spawned(VehicleParked.SpawnedName).Length == 1);
    }

    [Fact]
    public void ANodeWithAVehicleInItsClearanceDrawsButWaitsWithItsTimerAtZero()
    {
        using var town = new Town(parkedDistance: 300f);
        // At 30 m from the node this still lies inside its clearance and, unlike a filler, it has
        // a collider.
        SceneObject near = town.Engine.CreateObject("Stray", town.Node.Transform.Position + new Vector3(0f, 0f, 30f));
        near.Tag = AIContoller.VehicleTag;
        near.AddComponent<BoxCollider>();
        town.Frame();
        town.Frame();
        Assert.Empty(town.Spawned(VehicleWay.SpawnedName));
        // The vehicle is already picked while the timer stays at 0 instead of being re-armed, so
        // the spawn follows on the first clear frame.
        Assert.NotNull(town.Node.aiCar);
        Assert.Equal(0f, town.Node.InstantiateTime);

        town.Engine.Destroy(near);
        town.Frame();
        SceneObject car = Assert.Single(town.Spawned(VehicleWay.SpawnedName));
        Assert.InRange(town.Node.InstantiateTime, 1f, 2f);
        town.Frame();                                            // its own car now stands in the clearance
        Assert.Single(town.Spawned(VehicleWay.SpawnedName));
        Assert.Same(car, town.Spawned(VehicleWay.SpawnedName)[0]);
    }

    [Fact]
    public void OnAOneWayNodeANewCarFacesNextOnTheNodeLine()
    {
        using var town = new Town(parkedDistance: 300f);
        town.Frame();
        SceneObject car = Assert.Single(town.Spawned(VehicleWay.SpawnedName));
        Follower driver = car.GetComponent<Follower>()!;
        Assert.Equal(town.Node.Transform.Position + new Vector3(0f, 1f / 3f, 0f), car.Transform.Position);
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitZ) > 0.999f);
        // On a one-way node randomStart is 0, and myStatue names the side the car comes from:
        // heading for next, it reads "before".
        Assert.Equal((0, "before"), (driver.randomStart, driver.myStatue));
        Assert.Same(town.Node.SceneObject, driver.currentPoint);
        Assert.Same(town.Node.way_next, driver.next_point);
    }

    [Fact]
    public void OnATwoWayNodeNewCarsFaceEitherWayShiftedFiveMetresToTheirRight()
    {
        var seen = new HashSet<int>();
        // One seed shows just one direction; the twelve fixed seeds must between them give both
        // values, 1 for toward before and 2 for toward next.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var town = new Town(parkedDistance: 300f, mode: VehicleWay.ModeTwoWay, seed: seed);
            town.Frame();
            SceneObject car = Assert.Single(town.Spawned(VehicleWay.SpawnedName));
            Follower driver = car.GetComponent<Follower>()!;
            bool towardBefore = town.Node.random == 1;
            seen.Add(town.Node.random);
            Assert.Equal(town.Node.random, driver.randomStart);
            Assert.Equal(towardBefore ? "next" : "before", driver.myStatue);
            Assert.Same(towardBefore ? town.Node.way_before : town.Node.way_next, driver.next_point);
            Vector3 facing = towardBefore ? -Vector3.UnitZ : Vector3.UnitZ;
            Assert.True(Vector3.Dot(car.Transform.Forward, facing) > 0.999f);
            Vector3 offset = car.Transform.Position - (town.Node.Transform.Position + new Vector3(0f, 1f / 3f, 0f));
            Assert.True(Vector3.Distance(offset, car.Transform.Right * 5f) < 1e-3f, $"moved {offset}");
        }
        Assert.Equal(new HashSet<int> { 1, 2 }, seen);
    }

    [Fact]
    public void AParkedPointSpawnsAtItsPoseWithoutARouteAndTriesAgainOneToTwoSecondsLaterIfClear()
    {
        using var town = new Town(nodeDistance: 300f);
        town.Frame();
        SceneObject car = Assert.Single(town.Spawned(VehicleParked.SpawnedName));
        Assert.Equal(town.Parked.Transform.Position, car.Transform.Position);
        Assert.True(Quaternion.Dot(town.Parked.Transform.Rotation, car.Transform.Rotation) > 0.9999f);
        Follower driver = car.GetComponent<Follower>()!;
        Assert.Equal(0, driver.randomStart);
        Assert.Null(driver.currentPoint);
        Assert.Null(driver.next_point);
        float rearm = town.Parked.InstantiateTime;
        Assert.InRange(rearm, 1f, 2f);

        // The car it placed keeps it blocked, and the blocked attempt re-arms the timer as well; once the car is gone
        // it spawns again when its timer runs out.
        bool rearmedWhileBlocked = false;
        // 150 frames are 3 s, longer than the 2 s the timer can hold. The timer counts down, so a
        // value above the previous frame's means it was set again.
        for (int i = 0; i < 150 && !rearmedWhileBlocked; i++)
        {
            town.Frame();
            rearmedWhileBlocked = town.Parked.InstantiateTime > rearm;
            rearm = town.Parked.InstantiateTime;
        }
        Assert.True(rearmedWhileBlocked);
        Assert.Single(town.Spawned(VehicleParked.SpawnedName));
        town.Engine.Destroy(car);
        // 110 frames are 2.2 s, enough for even a timer of 2 s to run out. The single car then
        // found is a new one, which in turn blocks the point.
        for (int i = 0; i < 110; i++) town.Frame();
        Assert.Single(town.Spawned(VehicleParked.SpawnedName));
    }

    /// <summary>
    /// A missing root must leave ACScript null, and the frame must pass without an exception.
    /// </summary>
    [Fact]
    public void WithoutATrafficRootTheSpawnerDoesNothing()
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        CreateAIVehicle spawner = e.CreateObject("Spawner").AddComponent<CreateAIVehicle>();
        e.Frame(0.02f);
        Assert.Null(spawner.ACScript);
    }
}
