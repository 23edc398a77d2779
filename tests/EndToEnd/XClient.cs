using System.Runtime.InteropServices;

namespace ThrottleTown.EndToEnd;

/// <summary>The little a window manager does that the tests need: ask a window to close (WM_DELETE_WINDOW).</summary>
internal static partial class XClient
{
    const int ClientMessage = 33;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nint window, int propagate, nint eventMask, long[] xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    /// <summary>Sends the close request a window manager sends when the player clicks the window's close button.</summary>
    public static void SendDeleteWindow(string display, long window)
    {
        nint d = XOpenDisplay(display);
        Assert.True(d != 0, $"display {display} does not answer");
        try
        {
            // An XClientMessageEvent as Xlib lays it out on 64-bit systems, inside the 24 longs of an XEvent.
            var e = new long[24];
            e[0] = ClientMessage;
            e[2] = 1;                                          // send_event
            e[3] = d;
            e[4] = window;
            e[5] = XInternAtom(d, "WM_PROTOCOLS", 0);          // message_type
            e[6] = 32;                                         // format: the data are longs
            e[7] = XInternAtom(d, "WM_DELETE_WINDOW", 0);      // data.l[0]
            Assert.NotEqual(0, XSendEvent(d, (nint)window, 0, 0, e));
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }
}
