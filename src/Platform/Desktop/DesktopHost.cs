using Raylib_cs;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.Services;
using UiSystem = ThrottleTown.Platform.UI.UiSystem;
using ServicesSystem = ThrottleTown.Platform.Services.Services;

namespace ThrottleTown.Platform.Desktop;

/// <summary>What the desktop run was asked for on the command line.</summary>
public sealed record DesktopOptions
{
    public int Scene { get; init; }
    /// <summary>Quit after this many frames (null: when the window closes or the game quits).</summary>
    public int? Frames { get; init; }
    /// <summary>Save a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frame time by frame number in place of the real one (a replayed recording).</summary>
    public Func<int, float>? FrameTimeOf { get; init; }
    /// <summary>
    /// Finishes a run whose display went away under it, once the game has stopped (the report), and gives the exit
    /// code; the process then ends, since the window library cannot go on without its display.
    /// </summary>
    public Func<FrameStatistics, int>? DisplayLost { get; init; }
    /// <summary>How the stand-in advertising networks behave (null: the defaults).</summary>
    public AdSimulation? Ads { get; init; }

    /// <summary>Frames run for a screenshot when no frame count is given (long enough for the scene to settle).</summary>
    public const int ScreenshotFrames = 120;
}

/// <summary>
/// Runs the game in a desktop window. Per frame: the window's events go into the engine (size, focus, full
/// screen), drawing begins, the engine runs its frame (the renderer draws the world in its Render hook, the
/// UI in the Gui hook), and the frame is presented, after a screenshot if one is due.
/// Exit codes: 0 ok, 2 the screenshot could not be written, 3 no display (or it went away).
/// </summary>
public static class DesktopHost
{
    /// <summary>Frame-cost series the window adds: presenting the drawn frame (ms) and the frame's draw calls.</summary>
    public const string PresentCost = "present", DrawCallsCount = "drawCalls";

    public static int Run(Engine engine, DesktopOptions options, out FrameStatistics stats)
    {
        var statistics = stats = new FrameStatistics();
        using GameWindow? window = GameWindow.Open(engine, () =>
        {
            engine.Stop();
            Environment.Exit(options.DisplayLost?.Invoke(statistics) ?? GameWindow.NoDisplayExit);
        });
        if (window == null) return GameWindow.NoDisplayExit;
        using DesktopModules modules = RegisterDesktopModules(engine, options.Ads);
        engine.Scenes.Load(options.Scene);

        int? frames = options.Frames ?? (options.ScreenshotPath != null ? DesktopOptions.ScreenshotFrames : null);
        // A histogram, not a list per frame, so a long session's summary costs the same as a short one's.
        var drawCalls = new int[MaxCountedDrawCalls + 1];
        // Measured frame costs gain what only the window has: presenting the frame, and the frame's draw calls.
        FrameCosts? costs = engine.Costs;
        int presentSlot = costs?.Slot(PresentCost) ?? 0, drawCallSlot = costs?.Slot(DrawCallsCount) ?? 0;
        int exit = 0;
        while (!window.CloseRequested && !engine.QuitRequested && (frames == null || stats.Frames < frames))
        {
            if (window.Minimised)
            {
                window.WaitWhileMinimised();
                continue;
            }
            stats.BeginFrame();
            float dt = window.BeginFrame();
            if (options.FrameTimeOf != null) dt = options.FrameTimeOf(stats.Frames);
            Raylib.BeginDrawing();
            engine.Frame(dt);
            if (engine.Screen.CaptureRequest is { } photo) engine.Screen.FinishCapture(SaveScreenshot(photo, engine.Log));
            if (options.ScreenshotPath != null && stats.Frames + 1 == frames && SaveScreenshot(options.ScreenshotPath, engine.Log) != null)
                exit = 2;
            long presenting = FrameCosts.Now;
            Raylib.EndDrawing();
            stats.EndFrame();
            drawCalls[Math.Clamp(modules.Rendering.Counters.DrawCalls, 0, MaxCountedDrawCalls)]++;
            if (costs == null) continue;
            costs.Lap(presentSlot, presenting);
            costs.Add(drawCallSlot, modules.Rendering.Counters.DrawCalls);
        }
        // However the loop ended (window closed, quit, frame limit, a signal), the game stops while its window exists.
        engine.Stop();
        LogSummary(engine, stats, modules.Rendering, drawCalls);
        modules.LogUploads(engine.Log);
        return XErrors.WindowGone ? GameWindow.NoDisplayExit : exit;
    }

    /// <summary>
    /// The desktop backends, plugged into the engine before the first scene loads: device input, the sound device
    /// (silent when none opens), the renderer, then the UI drawn over it in the Gui hook, the real services, and the
    /// advertising networks.
    /// </summary>
    public static DesktopModules RegisterDesktopModules(Engine engine, AdSimulation? ads = null)
    {
        var input = new RaylibInputSource();
        engine.Input.AddSource(input);
        AudioSystem audio = engine.AddSystem(new AudioSystem(RaylibAudioBackend.Open(engine.Log)));
        engine.AddSystem(new Animation.AnimationSystem());
        var renderer = new RaylibRenderer(engine.Log);
        RenderingSystem rendering = engine.AddSystem(new RenderingSystem(renderer));
        var painter = new RaylibUiPainter(engine.Log);
        engine.AddSystem(new UiSystem()).Painter = painter;
        engine.AddSystem(new ServicesSystem(new SystemServiceBackend(engine.Log, input)));
        engine.AddSystem(new AdNetworks(ads));
        return new DesktopModules(renderer, rendering, painter, audio);
    }

    /// <summary>Writes the frame drawn so far (3D and GUI) as a PNG; null when saved, else the reason, which is logged.</summary>
    static string? SaveScreenshot(string path, Log log)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot not saved to {path}: {e.Message}");
            return e.Message;
        }
        Rlgl.DrawRenderBatchActive();            // batched 2D is not on screen until flushed
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
        {
            log.Info($"Screenshot saved to {full}");
            return null;
        }
        log.Error($"Screenshot not saved to {full}: the image could not be written there.");
        return "the image could not be written there";
    }

    const int MaxCountedDrawCalls = 8191;

    static int Median(int[] histogram, int count)
    {
        for (int value = 0, seen = 0; value < histogram.Length; value++)
            if ((seen += histogram[value]) * 2 > count) return value;
        return histogram.Length - 1;
    }

    static void LogSummary(Engine engine, FrameStatistics stats, RenderingSystem rendering, int[] drawCalls)
    {
        if (stats.Frames == 0) return;
        RenderCounters last = rendering.Counters;
        engine.Log.Info(
            $"Rendering: {stats.Frames} frames at {engine.Screen.Width}x{engine.Screen.Height} (3D at {engine.Screen.RenderWidth}x{engine.Screen.RenderHeight}), " +
            $"quality {engine.Screen.QualityLevel}, " +
            $"median {stats.MedianMs:F2} ms per frame, median {Median(drawCalls, stats.Frames)} draw calls; last frame " +
            $"{last.Triangles} triangles, {last.TextureBinds} texture binds, {last.VisibleRenderers} visible renderers, " +
            $"{last.StaticBatches} static batches, {last.Particles} particles, {last.PixelLights} pixel lights");
    }
}

/// <summary>The desktop backends of one run; releases their GPU and device resources while the window still exists.</summary>
public sealed class DesktopModules : IDisposable
{
    readonly RaylibRenderer renderer;
    readonly RaylibUiPainter painter;
    readonly AudioSystem audio;

    internal DesktopModules(RaylibRenderer renderer, RenderingSystem rendering, RaylibUiPainter painter, AudioSystem audio)
    {
        this.renderer = renderer;
        this.painter = painter;
        this.audio = audio;
        Rendering = rendering;
    }

    public RenderingSystem Rendering { get; }

    /// <summary>What the run uploaded to the GPU: a scene built again from kept meshes uploads none of them again.</summary>
    internal void LogUploads(Log log)
    {
        GpuResources gpu = renderer.Gpu;
        log.Info($"GPU meshes: {gpu.MeshUploads} uploads of {gpu.UploadedVertices} vertices in all, {gpu.MeshesReleased} released unused, " +
                 $"{gpu.ResidentMeshes} resident at the end");
    }

    public void Dispose()
    {
        painter.Dispose();
        renderer.Dispose();
        audio.Dispose();
    }
}
