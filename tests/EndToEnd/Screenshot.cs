using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using StbImageSharp;

namespace Velkor.EndToEnd.Tests;

/// <summary>A picture of the player's window, as RGBA pixels: a PNG the player wrote, or what the display shows.</summary>
sealed class Screenshot
{
    readonly byte[] _rgba;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        (Width, Height, _rgba) = (image.Width, image.Height, image.Data);
    }

    public Screenshot(int width, int height, byte[] rgba) => (Width, Height, _rgba) = (width, height, rgba);

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether every pixel is fully opaque, as a picture of a window must be.</summary>
    public bool IsOpaque
    {
        get
        {
            for (var i = 3; i < _rgba.Length; i += 4)
            {
                if (_rgba[i] != 255)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Writes the picture as an opaque PNG, for a person to look at.</summary>
    public void Save(string path)
    {
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                z.WriteByte(0);
                for (var x = 0; x < Width; x++)
                {
                    var (r, g, b) = At(x, y);
                    z.Write([(byte)r, (byte)g, (byte)b]);
                }
            }
        }
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream file, string kind, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var typed = System.Text.Encoding.ASCII.GetBytes(kind).Concat(data).ToArray();
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.HashToUInt32(typed));
        file.Write(number);
    }

    /// <summary>
    /// Columns of the rectangle that hold at least two pixels close to the colour (text in a known colour), as
    /// the first and last such column; null when there are none. Single stray pixels, such as stars, do not count.
    /// </summary>
    public (int First, int Last)? ColumnsOf(Velkor.Engine.Rect area, (int R, int G, int B) colour, int tolerance = 90)
    {
        (int, int)? span = null;
        for (var x = (int)area.X; x < (int)area.XMax; x++)
        {
            var hits = 0;
            for (var y = (int)area.Y; y < (int)area.YMax && hits < 2; y++)
            {
                if (Distance(At(x, y), colour) <= tolerance)
                {
                    hits++;
                }
            }
            if (hits >= 2)
            {
                span = span is { } s ? (s.Item1, x) : (x, x);
            }
        }
        return span;
    }

    /// <summary>The share of a horizontal line through the rectangle's middle that is close to the colour.</summary>
    public double Share(Velkor.Engine.Rect area, (int R, int G, int B) colour, int tolerance = 60)
    {
        var y = (int)area.Center.Y;
        var hits = 0;
        for (var x = (int)area.X; x < (int)area.XMax; x++)
        {
            if (Distance(At(x, y), colour) <= tolerance)
            {
                hits++;
            }
        }
        return (double)hits / ((int)area.XMax - (int)area.X);
    }

    /// <summary>
    /// The share of neighbouring pixels on a horizontal line through the rectangle's middle that have the same
    /// colour: near 1 over a flat fill such as a button, low over a grainy picture.
    /// </summary>
    public double Flatness(Velkor.Engine.Rect area)
    {
        var y = (int)area.Center.Y;
        var same = 0;
        for (var x = (int)area.X + 1; x < (int)area.XMax; x++)
        {
            if (Distance(At(x, y), At(x - 1, y)) <= 6)
            {
                same++;
            }
        }
        return (double)same / ((int)area.XMax - (int)area.X - 1);
    }

    /// <summary>Pixels inside the rectangle that differ clearly from the colour, such as text over its background.</summary>
    public int CountDifferent(Velkor.Engine.Rect area, (int R, int G, int B) colour)
    {
        var count = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                if (Distance(At(x, y), colour) > 60)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>Pixels of the rectangle that differ clearly between this picture and another of the same window.</summary>
    public int ChangedFrom(Screenshot other, Velkor.Engine.Rect area)
    {
        var count = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                if (Distance(At(x, y), other.At(x, y)) > 60)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>
    /// How far the rectangle looks from a picture drawn stretched over it: the median colour distance over a grid
    /// of samples, so a few widgets drawn over the picture do not count.
    /// </summary>
    public int DistanceTo(Screenshot picture, Velkor.Engine.Rect area, int grid = 12)
    {
        var distances = new List<int>(grid * grid);
        for (var j = 0; j < grid; j++)
        {
            for (var i = 0; i < grid; i++)
            {
                float u = (i + 0.5f) / grid, v = (j + 0.5f) / grid;
                distances.Add(Distance(At((int)(area.X + u * area.Width), (int)(area.Y + v * area.Height)),
                    picture.At((int)(u * picture.Width), (int)(v * picture.Height))));
            }
        }
        distances.Sort();
        return distances[distances.Count / 2];
    }

    /// <summary>
    /// Where the picture is drawn at that size, at whole pixels, in this one; null when it is nowhere. A place
    /// matches when a grid of the picture's points all show there, each within the tolerance (a button's tint
    /// under the pointer stays inside it); most places fail on the first point, so a whole window is searched in
    /// a few milliseconds.
    /// </summary>
    public Velkor.Engine.Rect? Find(Screenshot picture, int width, int height, int tolerance = 60)
    {
        const int Grid = 5;
        var points = new List<(int X, int Y, (int, int, int) Colour)>();
        for (var j = 0; j < Grid; j++)
        {
            for (var i = 0; i < Grid; i++)
            {
                int x = (2 * i + 1) * width / (2 * Grid), y = (2 * j + 1) * height / (2 * Grid);
                points.Add((x, y, picture.At(x * picture.Width / width, y * picture.Height / height)));
            }
        }
        for (var top = 0; top + height <= Height; top++)
        {
            for (var left = 0; left + width <= Width; left++)
            {
                if (points.TrueForAll(p => Distance(At(left + p.X, top + p.Y), p.Colour) <= tolerance))
                {
                    return new Velkor.Engine.Rect(left, top, width, height);
                }
            }
        }
        return null;
    }

    /// <summary>Which pixels of the rectangle are text by the given test, row by row: the shape of a text in it.</summary>
    public bool[] Mask(Velkor.Engine.Rect area, Func<(int R, int G, int B), bool> isText)
    {
        var mask = new List<bool>();
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                mask.Add(isText(At(x, y)));
            }
        }
        return [.. mask];
    }

    public static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
