using StbImageSharp;

namespace Velkor.EndToEnd.Tests;

/// <summary>A PNG the player wrote, as RGBA pixels.</summary>
sealed class Screenshot
{
    readonly ImageResult _image;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        _image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * _image.Width + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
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

    public static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
