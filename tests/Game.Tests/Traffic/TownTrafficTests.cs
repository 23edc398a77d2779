using System.Text.Json;
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Traffic;

/// <summary>
/// The ride's traffic on the shipped towns, headless, with the player's bike held 10 m above its spawn point: out of
/// the traffic's way (a bike standing in the lane holds the cars behind it, which is what "stuck" counts), while the
/// traffic still spawns and removes itself around it.
/// </summary>
public class TownTrafficTests
{
    static (Engine engine, HeadlessHost host, Rigidbody bike) Ride(int map)
    {
        var engine = new Engine(new EngineOptions { Seed = 7, Log = Log.Silent() });
        engine.Prefs.SetInt("Map", map);
        var host = new HeadlessHost(engine);
        GameScenes.Register(engine);
        engine.Input.AddSource(ScriptedInput.Parse(["5 key Enter down", "6 key Enter up"]));
        engine.Scenes.Load(RideScene.Index);
        Rigidbody bike = engine.FindWithTag("Player")!.GetComponent<Rigidbody>()!;
        bike.IsKinematic = true;
        bike.Transform.Position += new Vector3(0f, 10f, 0f);
        return (engine, host, bike);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TrafficFillsTheRingDrivesOnItsWheelsStopsAtRedAndNeverGetsStuck(int map)
    {
        (Engine engine, HeadlessHost host, _) = Ride(map);
        using (engine)
        {
            float fastest = 0f;
            int frames = 0;
            for (int second = 0; second < 60; second++)
            {
                host.Run(frames += 60);
                foreach (CarController car in engine.FindObjectsOfType<CarController>())
                {
                    Vector3 p = car.Transform.Position;
                    Assert.True(p.Y > -1f && p.Y < 1f, $"a car at {p} left the road");
                    Assert.True(car.Transform.Up.Y > 0.9f, $"a car at {p} tipped over");
                    fastest = MathF.Max(fastest, car.speed);
                }
            }
            TrafficStatistics traffic = TrafficStatistics.Of(engine);
            Assert.True(traffic.MaxAlive >= 8, $"at most {traffic.MaxAlive} vehicles at once");
            Assert.True(traffic.RedLightStops > 0);
            // Traffic has no right of way at junctions, so now and then two cars meet there and one stands; a
            // deadlock (a car that can never drive off) would leave several standing.
            Assert.True(traffic.Stuck <= 1, $"{traffic.Stuck} cars stuck");
            Assert.InRange(fastest, 20f, 35f);                                 // cruising in first gear at about 25 km/h

            using JsonDocument report = JsonDocument.Parse(host.Statistics.ToJson(engine));
            JsonElement figures = report.RootElement.GetProperty("traffic");
            Assert.Equal(traffic.Spawned, figures.GetProperty("spawned").GetInt32());
            foreach (string key in new[] { "removed", "maxAlive", "redLightStops", "trafficCollisions", "stuck" })
                Assert.True(figures.TryGetProperty(key, out _), key);
        }
    }

    /// <summary>Where one traffic vehicle is and which path its target node lies on, to follow it from sample to sample.</summary>
    readonly record struct Sighting(Vector3 Position, SceneObject? Path);

    [Fact]
    public void TrafficBikesAndSimpleCarsRideTheTownFromTheirSpawnAcrossJunctionsWhileAParkedBikeStaysPut()
    {
        (Engine engine, HeadlessHost host, Rigidbody player) = Ride(0);
        using (engine)
        {
            // A moped left in parked mode on the street by the node nearest the player, facing along it.
            VehicleWay node = engine.FindObjectsOfType<VehicleWay>().MinBy(n => Vector3.Distance(n.Transform.Position, player.Position))!;
            Vector3 along = Vector3.Normalize(node.way_next!.Transform.Position - node.Transform.Position);
            SceneObject template = TrafficBikes.Build(engine, TrafficBikes.Designs[0]);
            template.GetComponent<BikeController>()!.carMode = CarMode.Empty;
            Vector3 parkedAt = node.Transform.Position + Vector3.Cross(along, Vec.Up) * 3f + new Vector3(0f, 0.1f, 0f);
            BikeController parked = engine.Instantiate(template, parkedAt, Quaternion.CreateFromAxisAngle(Vec.Up, MathF.Atan2(along.X, along.Z)))
                .GetComponent<BikeController>()!;

            var seen = new Dictionary<WaypointFollower, Sighting>();
            int bikeCrossings = 0, simpleCrossings = 0, frames = 0;
            float lowestBikeUp = 1f;
            Vector3 heading = player.Transform.Forward;
            for (int second = 0; second < 120; second++)
            {
                // The ring moves on and back, as if riding up the street and home again, so traffic keeps coming; the
                // parked bike stays within its clear distance.
                player.Transform.Position += heading * (second % 60 < 30 ? 3f : -3f);
                host.Run(frames += 60);
                foreach (WaypointFollower v in engine.FindObjectsOfType<WaypointFollower>())
                {
                    if (v is not (BikeController { carMode: CarMode.AICar } or AIVehicle) || !v.currentPoint.Exists()) continue;
                    Vector3 p = v.Transform.Position;
                    Assert.True(p.Y > -1f && p.Y < 1.5f, $"{v.Name} at {p} left the road");
                    if (v is BikeController bike) lowestBikeUp = MathF.Min(lowestBikeUp, bike.Transform.Up.Y);
                    SceneObject? path = v.currentPoint!.Transform.Parent?.SceneObject;
                    // A copy seen far from where it was a second ago is a recycled copy in a new life.
                    if (seen.TryGetValue(v, out Sighting last) && Vector3.Distance(last.Position, p) < 20f && last.Path != path)
                    {
                        if (v is BikeController) bikeCrossings++;
                        else simpleCrossings++;
                    }
                    seen[v] = new Sighting(p, path);
                }
            }
            TrafficStatistics traffic = TrafficStatistics.Of(engine);
            Assert.True(traffic.Bikes >= 2 && traffic.SimpleCars >= 1, $"{traffic.Bikes} bikes and {traffic.SimpleCars} simple cars spawned");
            // Going from one path to another is going through a junction.
            Assert.True(bikeCrossings >= 1 && simpleCrossings >= 1, $"bikes crossed {bikeCrossings} junctions, simple cars {simpleCrossings}");
            Assert.True(lowestBikeUp > 0.8f, $"a bike leaned to an up of {lowestBikeUp:F2}");
            Assert.True(traffic.Stuck <= 1, $"{traffic.Stuck} vehicles stuck");

            Assert.False(parked.IsDestroyed);
            Assert.True(parked.brake);
            Assert.True(Vector3.Distance(parkedAt, parked.Transform.Position) < 0.3f, $"the parked bike moved to {parked.Transform.Position}");
        }
    }

    [Fact]
    public void TrafficComingAndGoingAroundARiderAllocatesOnlyALittleForEachCar()
    {
        (Engine engine, HeadlessHost host, Rigidbody bike) = Ride(0);
        using (engine)
        {
            host.Run(600);
            TrafficStatistics traffic = TrafficStatistics.Of(engine);
            int frames = 600, spawned = traffic.Spawned, removed = traffic.Removed;
            long total = 0;
            Vector3 heading = bike.Transform.Forward;
            for (int i = 0; i < 1200; i++)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                bike.Transform.Position += heading * (10f / 60f);        // the ring moves on as if riding
                host.Run(++frames);
                total += GC.GetAllocatedBytesForCurrentThread() - bytes;
            }
            int comings = traffic.Spawned - spawned, goings = traffic.Removed - removed;
            Assert.True(comings >= 5 && goings >= 3, $"{comings} spawns and {goings} removals in 20 s");
            // Copying a car afresh allocates about 35 KB; from its template's pool it is a few hundred bytes.
            Assert.True(total < (comings + goings) * 2048L, $"{total} bytes for {comings} spawns and {goings} removals");
        }
    }
}
