using BenchmarkDotNet.Attributes;
using ThrottleTown.Bench.Physics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Bench.PhysicsBenchmarks;

/// <summary>
/// One physics step of the rig's town (20,000-triangle mesh) with vehicles cruising, against the same bodies and the
/// same wheel and tyre work on bare Jitter2 (the baseline, so the ratio column is the layer's own cost).
/// `--filter '*PhysicsStep*'`; the allocation column must read 0. `--physics-rig` measures the two in turn, step by
/// step, which a busy machine disturbs less.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    Engine engine = null!;
    List<RigVehicle> vehicles = null!;
    PhysicsWorld physics = null!;
    BareJitterScene bare = null!;
    int steps, bareSteps;

    [Params(1, 50, 200)]
    public int Vehicles;

    [GlobalSetup]
    public void Setup()
    {
        (engine, vehicles) = RideFeelRig.Town(Vehicles);
        physics = engine.Physics();
        bare = new BareJitterScene(Vehicles);
        for (int i = 0; i < 100; i++)
        {
            Step();
            BareStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        bare.Dispose();
    }

    [Benchmark]
    public void Step()
    {
        if (++steps % RideFeelRig.StepsPerRestart == 0) RideFeelRig.Restart(vehicles);
        RideFeelRig.Cruise(vehicles);
        physics.FixedStep(RigScene.Step);
    }

    [Benchmark(Baseline = true)]
    public void BareStep()
    {
        if (++bareSteps % RideFeelRig.StepsPerRestart == 0) bare.Relaunch();
        bare.Cruise();
        bare.Step();
    }
}
