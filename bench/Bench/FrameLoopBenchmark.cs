using BenchmarkDotNet.Attributes;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Bench;

/// <summary>One frame of a scene with 1,000 objects and 5,000 components that all take frame and fixed-step callbacks.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    Engine engine = null!;

    sealed class Ticker : Behaviour
    {
        public float value;
        protected internal override void OnUpdate() => value += 1f;
        protected internal override void OnFixedStep() => value -= 0.5f;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        engine.Scenes.Register(0, "bench", e =>
        {
            for (int i = 0; i < 1000; i++)
            {
                SceneObject o = e.CreateObject("o" + i);
                for (int c = 0; c < 5; c++) o.AddComponent<Ticker>();
            }
        });
        engine.Scenes.Load(0);
        for (int i = 0; i < 100; i++) engine.Frame(0.02f);
    }

    /// <summary>A 0.02 s frame: one fixed step and one frame update for every component.</summary>
    [Benchmark]
    public void Frame() => engine.Frame(0.02f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
