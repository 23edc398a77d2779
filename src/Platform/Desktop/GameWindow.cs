using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Desktop;

/// <summary>
/// The desktop window: opens it (resizable), follows its size, focus and minimised state into the engine, applies
/// the screen's vsync and frame cap whenever the game changes them, toggles full screen on F11 or when the game sets
/// <see cref="Screen.FullScreen"/>, and measures frame time.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const string Title = "Throttle Town";
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>Smallest size the window can be dragged to; the engine still copes with less.</summary>
    public const int MinimumWidth = 320, MinimumHeight = 180;
    static Log? raylibLog;
    static bool opening;

    readonly Engine engine;
    readonly Stopwatch clock = new();
    bool borderless;
    bool open;
    bool vsync;
    int frameCap = -1;

    GameWindow(Engine engine) => this.engine = engine;

    /// <summary>Exit code of a run whose window could not be made, or whose display went away.</summary>
    public const int NoDisplayExit = 3;

    /// <summary>
    /// Opens the window, or returns null with the reason logged when there is no display to open it on.
    /// <paramref name="connectionLost"/> runs if the X connection breaks later (it must end the process).
    /// </summary>
    public static GameWindow? Open(Engine engine, Action connectionLost, int width = DefaultWidth, int height = DefaultHeight)
    {
        using DisplayProbe.Connection? held = DisplayProbe.Open(out string reason);
        if (held == null)
        {
            engine.Log.Error($"No display to open the game window on: {reason}. Start the game from a desktop session, " +
                             "under an X server (for example xvfb-run), or run it with --headless.");
            return null;
        }
        raylibLog = engine.Log;
        XErrors.Install(engine.Log, connectionLost);
        unsafe { Raylib.SetTraceLogCallback(&OnRaylibLog); }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (engine.Screen.VSync ? ConfigFlags.VSyncHint : 0));
        opening = true;
        Raylib.InitWindow(width, height, Title);
        opening = false;
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Error("The game window could not be created: the display offers no OpenGL 3.3 context.");
            return null;
        }
        var window = new GameWindow(engine) { open = true, vsync = engine.Screen.VSync };
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        Raylib.SetExitKey(KeyboardKey.Null);        // Escape belongs to the game (pause, back)
        window.ApplyPacing();
        window.clock.Start();
        return window;
    }

    /// <summary>The player closed the window, or it was destroyed under the game.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose() || XErrors.WindowGone;

    public bool Minimised => Raylib.IsWindowMinimized();

    /// <summary>Applies the screen's frame cap and vsync when they differ from what the window runs with.</summary>
    void ApplyPacing()
    {
        if (engine.Screen.FrameCap != frameCap)
        {
            frameCap = engine.Screen.FrameCap;
            Raylib.SetTargetFPS(frameCap);
        }
        if (engine.Screen.VSync == vsync) return;
        vsync = engine.Screen.VSync;
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>
    /// Keeps events flowing while minimised without running the game, so its time stands still; the clock restarts
    /// so the first frame after restoring does not see the whole pause as frame time.
    /// </summary>
    public void WaitWhileMinimised()
    {
        engine.Input.WindowFocused = false;
        Raylib.PollInputEvents();
        Thread.Sleep(50);
        clock.Restart();
    }

    /// <summary>Takes the window's events into the engine; returns the real time since the previous frame, in seconds.</summary>
    public float BeginFrame()
    {
        float dt = (float)clock.Elapsed.TotalSeconds;
        clock.Restart();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) engine.Screen.FullScreen = !engine.Screen.FullScreen;
        if (engine.Screen.FullScreen != borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            borderless = !borderless;
        }
        ApplyPacing();
        engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Input.WindowFocused = Raylib.IsWindowFocused();
        return dt;
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        XErrors.Release();
        Raylib.CloseWindow();
        raylibLog = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        Log? log = raylibLog;
        if (log == null || level < (int)TraceLogLevel.Warning) return;
        string message = Logging.GetLogMessage((nint)text, (nint)args);
        if (opening && IsFatalWhileOpening(message))
        {
            // The window library carries on past this failure and crashes on the missing window: stop first.
            log.Error($"The game window could not be created ({message}). Check that the display offers OpenGL 3.3, " +
                      "or run the game with --headless.");
            Environment.Exit(NoDisplayExit);
        }
        log.Warning("Graphics: " + message);
    }

    // GLFW's errors that leave no window to go on with: no display or platform, no OpenGL API, version or pixel format.
    static bool IsFatalWhileOpening(string message) =>
        message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ||
        message.Contains("Error: 65542", StringComparison.Ordinal) || message.Contains("Error: 65543", StringComparison.Ordinal) ||
        message.Contains("Error: 65545", StringComparison.Ordinal) || message.Contains("Error: 65550", StringComparison.Ordinal) ||
        (message.Contains("Error: 65544", StringComparison.Ordinal) && message.Contains("create", StringComparison.OrdinalIgnoreCase));
}
