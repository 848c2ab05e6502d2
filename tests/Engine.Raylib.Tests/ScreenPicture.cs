using System.Runtime.InteropServices;

namespace Velkor.Engine.Raylib.Tests;

/// <summary>
/// What the display shows in a rectangle of its screen, read from the X server over a connection of its own: the
/// pixels a person would see, whatever the window drew them with.
/// </summary>
internal static unsafe partial class ScreenPicture
{
    const int ZPixmap = 2;
    const string X11 = "libX11.so.6";

    /// <summary>The red, green and blue of each pixel, rows top first.</summary>
    public static byte[] Read(int x, int y, int width, int height)
    {
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            throw new InvalidOperationException("The display named by DISPLAY cannot be reached.");
        }
        try
        {
            var image = (XImage*)XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            if (image is null)
            {
                throw new InvalidOperationException($"The screen has no {width}×{height} rectangle at {x},{y}.");
            }
            try
            {
                if (image->BitsPerPixel != 32 || image->ByteOrder != 0)
                {
                    throw new InvalidOperationException($"The screen's pixels are {image->BitsPerPixel}-bit, byte order {image->ByteOrder}.");
                }
                var rgb = new byte[width * height * 3];
                for (var row = 0; row < height; row++)
                {
                    var line = image->Data + row * image->BytesPerLine;
                    for (var column = 0; column < width; column++)
                    {
                        // Least significant byte first: blue, green, red, unused.
                        var at = (row * width + column) * 3;
                        rgb[at] = line[column * 4 + 2];
                        rgb[at + 1] = line[column * 4 + 1];
                        rgb[at + 2] = line[column * 4];
                    }
                }
                return rgb;
            }
            finally
            {
                image->Destroy(image);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>The leading fields of the library's image, up to its own function that frees it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
        public nint ObData;
        public nint Create;
        public delegate* unmanaged[Cdecl]<XImage*, int> Destroy;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planes, int format);
}
