using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.Services;
using ThrottleTown.Platform.UI;
using ServicesSystem = ThrottleTown.Platform.Services.Services;

namespace ThrottleTown.Platform.Headless;

/// <summary>
/// Runs the engine without a window or sound device, at a fixed frame time. It adds the platform systems in their
/// headless form: silent audio, rendering bookkeeping without drawing (visibility, particles), UI layout and
/// pointer routing, services that record what was asked, and the advertising networks.
/// </summary>
public sealed class HeadlessHost
{
    public const string NoWindow = "a run without a window has no picture to save";

    readonly Engine engine;

    public float FrameTime { get; }
    public FrameStatistics Statistics { get; } = new();

    public HeadlessHost(Engine engine, float frameTime = 1f / 60f, AdSimulation? ads = null)
    {
        if (!(frameTime > 0f) || !float.IsFinite(frameTime)) throw new ArgumentOutOfRangeException(nameof(frameTime));
        this.engine = engine;
        FrameTime = frameTime;
        AddSystems(engine, ads);
    }

    /// <summary>The headless platform systems (tests that want a full engine without a host call this too).</summary>
    public static void AddSystems(Engine engine, AdSimulation? ads = null)
    {
        engine.AddSystem(new AudioSystem());
        engine.AddSystem(new Animation.AnimationSystem());
        engine.AddSystem(new RenderingSystem());
        engine.AddSystem(new UiSystem());
        engine.AddSystem(new ServicesSystem(new HeadlessServiceBackend()));
        engine.AddSystem(new AdNetworks(ads));
    }

    /// <summary>Runs until the given number of frames (null: until the game quits).</summary>
    public void Run(int? frames)
    {
        while ((frames == null || Statistics.Frames < frames) && !engine.QuitRequested)
        {
            Statistics.BeginFrame();
            engine.Frame(FrameTime);
            if (engine.Screen.CaptureRequest != null) engine.Screen.FinishCapture(NoWindow);
            Statistics.EndFrame();
        }
    }
}
