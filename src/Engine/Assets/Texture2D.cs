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

    byte[]? _pixels;

    /// <summary>The pixels still being decoded on the pool, for a texture made by <see cref="DecodeInBackground"/>.</summary>
    Task<byte[]>? _decoding;

    public Texture2D(string name, int width, int height, byte[] rgba)
        : this(name, width, height)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}×{height} RGBA pixels take {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        _pixels = rgba;
    }

    Texture2D(string name, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is between 1 and {MaxSize} pixels wide and high, not {width}×{height}.");
        }
        Name = name;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels; for a texture still decoding, read once the decoding has ended.</summary>
    public byte[] Pixels => _pixels ?? TakeDecoded();

    /// <summary>
    /// Whether the pixels are there to be read without waiting. A backend draws a texture that is not decoded yet as
    /// nothing, so a frame never waits for a picture.
    /// </summary>
    public bool IsDecoded => _pixels is not null || _decoding!.IsCompleted;

    /// <summary>Ends once the pixels can be read without waiting.</summary>
    public Task WhenDecoded => _decoding ?? Task.CompletedTask;

    /// <summary>Grows whenever the pixels change, so a backend knows its uploaded copy is stale.</summary>
    public int Revision { get; private set; }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Pixels.Length)
        {
            throw new ArgumentException($"The texture takes {Pixels.Length} bytes of pixels, not {rgba.Length}.", nameof(rgba));
        }
        _pixels = rgba;
        Revision++;
    }

    /// <summary>Decodes a PNG, JPEG, BMP or TGA file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image this decoder reads, or it is too large.</exception>
    public static Texture2D Decode(string name, byte[] bytes)
    {
        var (width, height) = ReadSize(name, bytes);
        return new Texture2D(name, width, height, DecodePixels(name, bytes, width, height));
    }

    /// <summary>
    /// A texture of the file's size at once, its pixels decoded on the pool (a full-screen picture takes tens of
    /// milliseconds). A file whose header is bad is refused here; one whose pixels turn out damaged is reported as an
    /// error when that is found, and the texture stays transparent.
    /// </summary>
    /// <exception cref="InvalidDataException">The header is not one of an image this decoder reads, or it is too large.</exception>
    public static Texture2D DecodeInBackground(string name, byte[] bytes)
    {
        var (width, height) = ReadSize(name, bytes);
        return new Texture2D(name, width, height)
        {
            _decoding = Task.Run(() =>
            {
                try
                {
                    return DecodePixels(name, bytes, width, height);
                }
                catch (InvalidDataException e)
                {
                    Debug.LogError(e.Message);
                    return new byte[width * height * 4];
                }
            }),
        };
    }

#pragma warning disable RS0030 // pixels asked for before the pool decoded them are needed now
    byte[] TakeDecoded() => _pixels = _decoding!.GetAwaiter().GetResult();
#pragma warning restore RS0030

    static (int Width, int Height) ReadSize(string name, byte[] bytes)
    {
        ImageInfo? info;
        try
        {
            using var probe = new ClampedStream(bytes);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"'{name}' is a damaged image: {e.Message}", e);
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
        return (header.Width, header.Height);
    }

    static byte[] DecodePixels(string name, byte[] bytes, int width, int height)
    {
        ImageResult image;
        try
        {
            if (bytes.AsSpan().StartsWith(PngChunks.Signature))
            {
                PngChunks.Check(bytes, width, height);
            }
            if (FastPng.TryDecode(bytes, width, height) is { } pixels)
            {
                return pixels;
            }
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"'{name}' is a damaged image: {e.Message}", e);
        }
        if (image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
        {
            throw new InvalidDataException($"'{name}' declares {width}×{height} pixels but holds {image.Width}×{image.Height}: the file is damaged.");
        }
        return image.Data;
    }

    /// <summary>
    /// The file for the header probe. The probe skips segments by the lengths the file declares and takes the end
    /// of the stream as the end of the file; a plain memory stream lets it skip past the end (where it never sees
    /// the end and reads on forever) or before the start (where it throws), so every move is kept inside the bytes.
    /// </summary>
    sealed class ClampedStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public override long Position
        {
            get => base.Position;
            set => base.Position = Math.Clamp(value, 0, Length);
        }

        public override long Seek(long offset, SeekOrigin loc)
        {
            var from = loc switch
            {
                SeekOrigin.Begin => 0,
                SeekOrigin.Current => Position,
                _ => Length,
            };
            Position = offset > Length - from ? Length : from + offset;
            return Position;
        }
    }
}
