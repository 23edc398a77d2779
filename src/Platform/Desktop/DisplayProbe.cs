using System.Runtime.InteropServices;

namespace ThrottleTown.Platform.Desktop;

/// <summary>
/// Checks that an X display answers before the window library is asked for one: without a display it takes the
/// whole process down instead of reporting an error.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>True when a window can open; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool CanOpenDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "the DISPLAY environment variable is not set"
                : "only a Wayland display is set; the game needs X11 or XWayland (DISPLAY)";
            return false;
        }
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0)
            {
                reason = $"the X display '{display}' does not answer";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }
}
