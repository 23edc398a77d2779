using ThrottleTown.Platform.Core;

namespace ThrottleTown.App;

/// <summary>Runs the game in a desktop window.</summary>
internal static class WindowedHost
{
    /// <summary>Returns an exit code when the window could not run the game.</summary>
    public static int? Run(Engine engine, CommandLine options, out FrameStatistics stats)
    {
        stats = new FrameStatistics();
        engine.Log.Error("This build has no window backend; run with --headless.");
        return 3;
    }
}
