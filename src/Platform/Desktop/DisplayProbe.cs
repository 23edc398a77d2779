using System.Runtime.InteropServices;

namespace ThrottleTown.Platform.Desktop;

/// <summary>
/// Checks that an X display answers, and offers OpenGL, before the window library is asked for one: when it cannot
/// make its window it takes the whole process down instead of reporting an error. The check's connection stays open
/// until the window is made: an X server resets when its last client leaves and refuses connections while it does,
/// so closing the check's connection first sent the library's own connection into that reset (on a busy machine,
/// often enough). A server that is resetting or still starting is retried for a moment.
/// </summary>
internal static partial class DisplayProbe
{
    static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(2);
    static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(100);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    /// <summary>A connection held open while the window is made; disposing it closes it.</summary>
    public sealed class Connection : IDisposable
    {
        nint display;
        internal Connection(nint display) => this.display = display;

        public void Dispose()
        {
            if (display != 0) XCloseDisplay(display);
            display = 0;
        }
    }

    /// <summary>
    /// A held connection when a window can open (on systems without X, one that holds nothing); otherwise null, and
    /// <paramref name="reason"/> says why not.
    /// </summary>
    public static Connection? Open(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Connection(0);
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "the DISPLAY environment variable is not set"
                : "only a Wayland display is set; the game needs X11 or XWayland (DISPLAY)";
            return null;
        }
        nint display;
        try { display = OpenWithRetry(); }
        catch (DllNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        if (display == 0)
        {
            reason = $"the X display '{name}' does not answer";
            return null;
        }
        var connection = new Connection(display);
        if (!HasGlx(display, out reason))
        {
            connection.Dispose();
            reason = $"the X display '{name}' {reason}";
            return null;
        }
        return connection;
    }

    static nint OpenWithRetry()
    {
        DateTime until = DateTime.UtcNow + RetryFor;
        while (true)
        {
            nint display = XOpenDisplay(0);
            if (display != 0 || DateTime.UtcNow >= until) return display;
            Thread.Sleep(RetryEvery);
        }
    }

    static bool HasGlx(nint display, out string reason)
    {
        reason = "";
        try
        {
            if (glXQueryExtension(display, out _, out _) != 0) return true;
            reason = "offers no OpenGL (its GLX extension is missing)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "cannot be drawn on: the OpenGL library (libGL.so.1) is not installed";
        }
        return false;
    }
}
