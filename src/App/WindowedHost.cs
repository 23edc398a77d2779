using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Desktop;

namespace ThrottleTown.App;

/// <summary>Runs the game in a desktop window.</summary>
internal static class WindowedHost
{
    /// <summary>
    /// Returns an exit code when the window could not run the game. <paramref name="displayLost"/> finishes the run
    /// (the ride already kept) if the display goes away under the game, and gives the process's exit code.
    /// </summary>
    public static int? Run(Engine engine, CommandLine options, AdSimulation ads, Func<FrameStatistics, int> displayLost,
        out FrameStatistics stats)
    {
        int code = DesktopHost.Run(engine, new DesktopOptions
        {
            Scene = options.Scene,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Ads = ads,
            DisplayLost = displayLost,
        }, out stats);
        return code == 0 ? null : code;
    }
}
