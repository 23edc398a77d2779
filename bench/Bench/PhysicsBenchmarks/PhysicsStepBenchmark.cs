using BenchmarkDotNet.Attributes;
using ThrottleTown.Bench.Physics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Bench.PhysicsBenchmarks;

/// <summary>
/// One physics step of the rig's town (20,000-triangle mesh) with vehicles cruising, against the same scene on bare
/// Jitter2. `--filter '*PhysicsStep*'`; the allocation column must read 0.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    Engine engine = null!;
    List<RigVehicle> vehicles = null!;
    PhysicsWorld physics = null!;
    int steps;

    [Params(1, 50, 200)]
    public int Vehicles;

    [GlobalSetup]
    public void Setup()
    {
        (engine, vehicles) = RideFeelRig.Town(Vehicles);
        physics = engine.Physics();
        for (int i = 0; i < 100; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Step()
    {
        if (++steps % 250 == 0) RideFeelRig.Restart(vehicles);       // before the last row runs off the town
        RideFeelRig.Cruise(vehicles);
        physics.FixedStep(RigScene.Step);
    }
}
