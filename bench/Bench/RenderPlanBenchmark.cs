using System.Numerics;
using BenchmarkDotNet.Attributes;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Bench;

/// <summary>
/// The engine-side half of rendering for one frame of 2,000 boxes in view (cull, sort, count, particles), with
/// the boxes merged as static scenery or drawn one by one. No window: this is the CPU cost before any drawing.
/// </summary>
[MemoryDiagnoser]
public class RenderPlanBenchmark
{
    Engine engine = null!;

    [Params(false, true)]
    public bool Static;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        engine.AddSystem(new RenderingSystem());
        Mesh box = Primitives.Box(1, 1, 1);
        Material[] paints = [new(Color.Red), new(Color.Green), new(Color.Blue), new(Color.Yellow)];
        for (int i = 0; i < 2000; i++)
        {
            SceneObject o = engine.CreateObject("Box", new Vector3(i % 50 * 2f - 50f, i / 50 % 5 * 2f, 20f + i / 250 * 2f));
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = paints[i % paints.Length];
            r.Static = Static;
        }
        for (int i = 0; i < 40; i++) engine.CreateObject("Lamp", new Vector3(i * 3f - 60f, 4f, 30f)).AddComponent<Light>();
        engine.CreateObject("Smoke", new Vector3(0, 0, 30)).AddComponent<ParticleSystem>().RateOverTime = 100f;
        SceneObject cam = engine.CreateObject("Camera", new Vector3(0, 10, -40));
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.LookAt(new Vector3(0, 0, 30));
        for (int i = 0; i < 100; i++) engine.Frame(0.02f);
    }

    [Benchmark]
    public void Frame() => engine.Frame(0.02f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
