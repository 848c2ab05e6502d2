using StbImageSharp;

namespace Velkor.Engine;

/// <summary>
/// An image in memory as 8-bit RGBA pixels, rows from the top. It decodes without a window; the window backend
/// uploads it to the graphics card the first time it is drawn, and again after <see cref="SetPixels"/>.
/// </summary>
public sealed class Texture2D : EngineObject
{
    /// <summary>Larger images are refused before any pixel memory is taken for them.</summary>
    public const int MaxSize = 16384;

    /// <summary>The most pixels an image may have in all: 64 million, 256 MB of RGBA.</summary>
    public const long MaxPixels = 1L << 26;

    /// <summary>
    /// The most pixels one byte of an image file can stand for: deflate packs at best about 1032 to 1, and a PNG
    /// of one bit per pixel puts 8 pixels in a byte. No format the decoder reads packs tighter, so a file that
    /// declares more pixels than this allows is damaged, and is refused before its pixels are reserved.
    /// </summary>
    const long MaxPixelsPerByte = 8 * 1032;

    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is between 1 and {MaxSize} pixels wide and high, not {width}×{height}.");
        }
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}×{height} RGBA pixels take {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; private set; }

    /// <summary>Grows whenever the pixels change, so a backend knows its uploaded copy is stale.</summary>
    public int Revision { get; private set; }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Pixels.Length)
        {
            throw new ArgumentException($"The texture takes {Pixels.Length} bytes of pixels, not {rgba.Length}.", nameof(rgba));
        }
        Pixels = rgba;
        Revision++;
    }

    /// <summary>Decodes a PNG, JPEG, BMP or TGA file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image this decoder reads, or it is too large.</exception>
    public static Texture2D Decode(string name, byte[] bytes)
    {
        ImageInfo? info;
        using (var probe = new MemoryStream(bytes, writable: false))
        {
            info = ImageInfo.FromStream(probe);
        }
        if (info is not { } header)
        {
            throw new InvalidDataException($"'{name}' is not an image in a format the engine reads.");
        }
        if (header.Width <= 0 || header.Height <= 0 || header.Width > MaxSize || header.Height > MaxSize)
        {
            throw new InvalidDataException($"'{name}' is {header.Width}×{header.Height} pixels; textures are at most {MaxSize} on a side.");
        }
        var pixels = (long)header.Width * header.Height;
        if (pixels > MaxPixels)
        {
            throw new InvalidDataException($"'{name}' is {header.Width}×{header.Height} pixels; textures have at most {MaxPixels} pixels.");
        }
        if (pixels > bytes.LongLength * MaxPixelsPerByte)
        {
            throw new InvalidDataException($"'{name}' declares {header.Width}×{header.Height} pixels, more than its {bytes.Length} bytes can hold: the file is damaged.");
        }
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"'{name}' is a damaged image: {e.Message}", e);
        }
    }
}
