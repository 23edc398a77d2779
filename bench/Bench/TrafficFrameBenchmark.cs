using BenchmarkDotNet.Attributes;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Content.Town;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Bench;

/// <summary>
/// One 1/60 s frame of the Downtown town with 50 traffic cars driving around a player standing at its centre: the
/// spawner's ring, the drivers' sensors and follower, the car physics on four wheels each, the lights, the rest of
/// the engine (the rendering bookkeeping too, without drawing).
/// </summary>
[MemoryDiagnoser]
public class TrafficFrameBenchmark
{
    public const int CarCount = 50;
    public const float Clearance = 12f;
    Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        HeadlessHost.AddSystems(engine);
        engine.Scenes.Register(0, "traffic", e =>
        {
            TownScene town = TownScene.Build(e, MapCatalog.Load(Log.Silent()), only: 0);
            town.Show(0);
            SceneObject[] templates = Cars.Templates(e);
            town.Traffic.AIVehicle.AIVehicleTemplates = templates;
            town.Traffic.AIVehicle.maxVehicles = CarCount;
            CarWarmUp warmUp = e.CreateObject("CarWarmUp").AddComponent<CarWarmUp>();
            warmUp.templates = templates;
            warmUp.copiesPerTemplate = CarCount / templates.Length + 4;
            TownLayout layout = town.Maps[0].Layout;
            var centre = new System.Numerics.Vector3(layout.Junctions.Average(j => j.Position.X), 0f, layout.Junctions.Average(j => j.Position.Y));
            e.CreateObject("Player", centre).Tag = FollowPlayer.PlayerTag;
            SceneObject spawner = e.CreateObject("TrafficSpawner");
            spawner.AddComponent<FollowPlayer>();
            spawner.AddComponent<CreateAIVehicle>().PointMask = Layers.Mask(TownLayers.SpawnPoints);
        });
        engine.Scenes.Load(0);
        // The nodes' own 50 m clearance lets a ring of 80 to 100 m around a standing player hold only a handful of
        // cars; 12 m lets it fill to the cap.
        foreach (VehicleWay node in engine.FindObjectsOfType<VehicleWay>()) node.stopDistance = Clearance;
        // A minute and a half for the town to fill and the cars to spread out along their routes.
        for (int i = 0; i < 5400; i++) engine.Frame(1f / 60f);
        int driving = engine.FindObjectsOfType<CarController>().Count(c => c.next_point != null);
        if (driving < CarCount * 9 / 10) throw new InvalidOperationException($"only {driving} cars are driving");
    }

    [Benchmark]
    public void Frame() => engine.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
