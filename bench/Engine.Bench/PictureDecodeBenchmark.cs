using StbImageSharp;
using Velkor.Bench;
using Velkor.Engine.Tests.Assets;

namespace Velkor.Engine.Bench;

/// <summary>
/// Decoding the pictures a game ships (8-bit RGB or RGBA PNGs) into a texture, against the general decoder's pixels
/// from the same file: the update screen's background as it ships, and a 2048×1200 picture like the sample game's
/// panorama.
/// </summary>
static class PictureDecodeBenchmark
{
    public static void Run(string repository)
    {
        var background = File.ReadAllBytes(Path.Combine(repository, "src/Player/Resources/Backgrounds/Update.png"));
        foreach (var (name, png) in new[] { ("the update screen's 1280×720 background", background), ("a 2048×1200 landscape", Landscape(2048, 1200)) })
        {
            Measure.Compare($"Decoding {name} ({png.Length / 1024} KB)",
                "general decoder", () => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha),
                "Texture2D.Decode", () => Texture2D.Decode("bench.png", png), warmups: 2, rounds: 9);
        }
    }

    /// <summary>
    /// A smooth picture with grain, filtered row by row as image editors save them (Paeth), so the file is about
    /// as large and as slow to inflate as a painted one.
    /// </summary>
    static byte[] Landscape(int width, int height)
    {
        var random = new Random(7);
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = (y * width + x) * 3;
                var grain = random.Next(12);
                rgb[at] = (byte)(40 + y * 150 / height + grain);
                rgb[at + 1] = (byte)(60 + (x + y) * 90 / (width + height) + grain);
                rgb[at + 2] = (byte)(120 + x * 100 / width + grain);
            }
        }
        return TestMedia.Png(width, height, 3, rgb, _ => 4);
    }
}
