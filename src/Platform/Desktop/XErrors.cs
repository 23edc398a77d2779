using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Desktop;

/// <summary>
/// Xlib's own answer to an X error is to end the process: a protocol error (a request on a window another client
/// destroyed) prints a line and exits, a lost connection (the X server stopped, the window's client was killed)
/// exits from inside whatever call noticed it. These handlers log instead. A destroyed window ends the frame loop the
/// orderly way. A lost connection cannot be carried on from, since Xlib ends the process once its handler returns,
/// so the handler runs the game's last words (keep the ride, write the settings) and ends the process itself.
/// </summary>
internal static unsafe partial class XErrors
{
    const byte BadWindow = 3, BadDrawable = 9;
    /// <summary>Offset of the error code in Xlib's XErrorEvent on 64-bit systems (after type, display, resource and serial).</summary>
    const int ErrorCodeOffset = 32;

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    static Log? log;
    static Action? connectionLost;
    static volatile bool windowGone;
    static int reportedErrors;

    /// <summary>True once an X error said the game's window no longer exists.</summary>
    public static bool WindowGone => windowGone;

    /// <summary>Installs the handlers (before the window is made, so the window library keeps them as its fallback).</summary>
    public static void Install(Log gameLog, Action onConnectionLost)
    {
        log = gameLog;
        connectionLost = onConnectionLost;
        windowGone = false;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            XSetErrorHandler(&OnError);
            XSetIOErrorHandler(&OnConnectionLost);
        }
        catch (DllNotFoundException) { }
    }

    /// <summary>The game is past needing last words (its window closed the orderly way).</summary>
    public static void Release() => connectionLost = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnError(nint display, nint errorEvent)
    {
        byte code = *((byte*)errorEvent + ErrorCodeOffset);
        if (code is BadWindow or BadDrawable && !windowGone)
        {
            windowGone = true;
            log?.Error("The game window was destroyed under the game (X error " + code + "); the game stops and keeps the ride.");
        }
        else if (Interlocked.Increment(ref reportedErrors) <= 3) log?.Warning("X error " + code + " ignored.");
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnConnectionLost(nint display)
    {
        Action? lastWords = Interlocked.Exchange(ref connectionLost, null);
        log?.Error("The connection to the X display was lost (the X server stopped, or the window was killed); " +
                   "the game keeps what it can and stops.");
        lastWords?.Invoke();
        return 0;     // Xlib ends the process when this returns
    }
}
