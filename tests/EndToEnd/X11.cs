using System.Runtime.InteropServices;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// What a window manager does for the user: moving the focus between windows, and a WM_DELETE_WINDOW message when
/// the close button is clicked; sent through the X client library (found by its link name, which the development
/// package provides).
/// </summary>
static partial class X11
{
    const int ClientMessage = 33;
    const int RevertToParent = 2;

    public static void RequestClose(string display, ulong window)
    {
        var connection = XOpenDisplay(display);
        Assert.True(connection != 0, $"cannot connect to X display {display}");
        try
        {
            var message = new ClientMessageEvent
            {
                Type = ClientMessage,
                Window = window,
                MessageType = XInternAtom(connection, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (long)XInternAtom(connection, "WM_DELETE_WINDOW", 0),
            };
            Assert.NotEqual(0, XSendEvent(connection, window, 0, 0, ref message));
            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    /// <summary>Gives the keyboard focus to the screen's root window, away from every application window.</summary>
    public static void FocusRoot(string display)
    {
        var connection = XOpenDisplay(display);
        Assert.True(connection != 0, $"cannot connect to X display {display}");
        try
        {
            XSetInputFocus(connection, XDefaultRootWindow(connection), RevertToParent, 0);
            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    /// <summary>What the display shows of the window now, read back from the X server.</summary>
    public static Screenshot Capture(string display, ulong window)
    {
        var (width, height, rgba) = WindowPicture.Read(display, window);
        return new Screenshot(width, height, rgba);
    }

    // The client message variant of Xlib's XEvent union on 64-bit Linux; the union is 24 longs long.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
    }

    [LibraryImport("X11", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("X11", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("X11")]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long mask, ref ClientMessageEvent e);

    [LibraryImport("X11")]
    private static partial int XFlush(nint display);

    [LibraryImport("X11")]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport("X11")]
    private static partial int XSetInputFocus(nint display, ulong window, int revertTo, ulong time);

    [LibraryImport("X11")]
    private static partial int XCloseDisplay(nint display);
}
