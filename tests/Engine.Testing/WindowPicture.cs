using System.Runtime.InteropServices;

using Xunit;

namespace Velkor.Engine.Testing;

/// <summary>
/// What the display shows of a window now, read back from the X server over a connection of its own: the pixels a
/// person sees, whatever the window drew them with (the X client library is found by its link name, which the
/// development package provides).
/// </summary>
public static partial class WindowPicture
{
    const int ZPixmap = 2;

    /// <summary>The window's pixels as red, green, blue and an opaque alpha, rows top first.</summary>
    public static unsafe (int Width, int Height, byte[] Rgba) Read(string display, ulong window)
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
                return (width, height, rgba);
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

    [LibraryImport("X11", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("X11")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("X11")]
    private static unsafe partial int XGetWindowAttributes(nint display, ulong window, byte* attributes);

    [LibraryImport("X11")]
    private static partial nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("X11")]
    private static partial int XDestroyImage(nint image);
}
