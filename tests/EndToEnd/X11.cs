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
    public static unsafe Screenshot Capture(string display, ulong window)
    {
        var connection = XOpenDisplay(display);
        Assert.True(connection != 0, $"cannot connect to X display {display}");
        try
        {
            var attributes = stackalloc byte[256];
            Assert.NotEqual(0, XGetWindowAttributes(connection, window, attributes));
            int width = ((int*)attributes)[2], height = ((int*)attributes)[3];
            var image = XGetImage(connection, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            Assert.True(image != 0, "the window's picture could not be read");
            try
            {
                var header = (XImageHeader*)image;
                Assert.True(header->BitsPerPixel == 32 && header->RedMask == 0xFF0000 && header->BlueMask == 0xFF,
                    $"unexpected window pixel format: {header->BitsPerPixel} bits, masks {header->RedMask:x}/{header->BlueMask:x}");
                var rgba = new byte[width * height * 4];
                for (var y = 0; y < height; y++)
                {
                    var row = header->Data + y * header->BytesPerLine;
                    for (var x = 0; x < width; x++)
                    {
                        var pixel = ((uint*)row)[x];
                        var i = (y * width + x) * 4;
                        rgba[i] = (byte)(pixel >> 16);
                        rgba[i + 1] = (byte)(pixel >> 8);
                        rgba[i + 2] = (byte)pixel;
                        rgba[i + 3] = 255;
                    }
                }
                return new Screenshot(width, height, rgba);
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    const int ZPixmap = 2;

    // The start of Xlib's XImage on 64-bit Linux, up to the colour masks.
    [StructLayout(LayoutKind.Explicit)]
    unsafe struct XImageHeader
    {
        [FieldOffset(16)] public byte* Data;
        [FieldOffset(44)] public int BytesPerLine;
        [FieldOffset(48)] public int BitsPerPixel;
        [FieldOffset(56)] public ulong RedMask;
        [FieldOffset(72)] public ulong BlueMask;
    }

    [LibraryImport("X11")]
    private static unsafe partial int XGetWindowAttributes(nint display, ulong window, byte* attributes);

    [LibraryImport("X11")]
    private static partial nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("X11")]
    private static partial int XDestroyImage(nint image);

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
