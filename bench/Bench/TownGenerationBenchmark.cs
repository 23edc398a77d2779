/*
 * Times layout generation alone and generation followed by building, so that the cost of building
 * shows as the difference; the map is loaded in setup, outside both timings.
 */
using BenchmarkDotNet.Attributes;
using ThrottleTown.Game.Content.Town;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Bench;

/// <summary>Generating each shipped map's layout, and building it (scenery, colliders, way network) into a scene.</summary>
[MemoryDiagnoser]
public class TownGenerationBenchmark
{
    MapDescription map = null!;

    [Params(0, 1)]
    public int MapIndex;

    [GlobalSetup]
    public void Setup() => map = MapCatalog.Load(Log.Silent())[MapIndex];

    [Benchmark]
    public TownLayout Generate() => TownGenerator.Generate(map);

    [Benchmark]
    public BuiltMap GenerateAndBuild()
    {
        // Creating and disposing this engine counts in the measured time; a fresh one per call
        // starts from an empty scene.
        using var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        SceneObject root = engine.CreateObject("AIContoller");
        return TownBuilder.Build(engine, root.Transform, TownGenerator.Generate(map), new TownKit());
    }
}
