using System.Text.Json;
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
