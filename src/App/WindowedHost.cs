using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Desktop;

namespace ThrottleTown.App;

/// <summary>Runs the game in a desktop window.</summary>
internal static class WindowedHost
{
    /// <summary>Returns an exit code when the window could not run the game.</summary>
    public static int? Run(Engine engine, CommandLine options, AdSimulation ads, out FrameStatistics stats)
    {
        int code = DesktopHost.Run(engine, new DesktopOptions
        {
            Scene = options.Scene,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Ads = ads,
        }, out stats);
        return code == 0 ? null : code;
    }
}
