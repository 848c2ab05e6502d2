using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velkor.Engine.Raylib;

/// <summary>
/// Rasterizes a font's glyphs and packs them into one texture in rows. Raylib's own packer guesses the texture
/// size from the glyph area and drops glyphs when a few large ones waste a row, so the packing is done here: the
/// width is fixed from the area and the height grows to whatever the rows need.
/// </summary>
internal static class GlyphAtlas
{
    const int Padding = 2;
    const int MaxWidth = 4096;

    /// <exception cref="InvalidDataException">The font could not be rasterized.</exception>
    public static unsafe Raylib_cs.Font Build(string name, byte[] data, int pixelSize, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
        {
            glyphs = LoadFontData(file, data.Length, pixelSize, wanted, codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            throw new InvalidDataException($"The font '{name}' could not be rasterized at {pixelSize} pixels.");
        }
        var count = codepoints.Length;
        long area = 0;
        for (var i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        }
        var width = 64;
        while (width < MaxWidth && (long)width * width < area * 13 / 10)
        {
            width *= 2;
        }

        var recs = (Rectangle*)MemAlloc((uint)(sizeof(Rectangle) * Math.Max(count, 1)));
        int x = Padding, y = Padding, rowHeight = 0;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (x + image.Width + Padding > width)
            {
                x = Padding;
                y += rowHeight + 2 * Padding;
                rowHeight = 0;
            }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            x += image.Width + 2 * Padding;
            rowHeight = Math.Max(rowHeight, image.Height);
        }
        var height = y + rowHeight + Padding;

        // Grey and alpha, two bytes a pixel: white glyphs whose coverage is their alpha, tinted when drawn. Coverage
        // is lifted by a gamma, more for small sizes, where unhinted strokes narrower than a pixel would otherwise
        // come out faint and grey.
        var lift = Coverage(pixelSize);
        var pixels = new byte[width * height * 2];
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            var rect = recs[i];
            for (var row = 0; row < image.Height; row++)
            {
                for (var column = 0; column < image.Width; column++)
                {
                    var at = (((int)rect.Y + row) * width + (int)rect.X + column) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = lift[source[row * image.Width + column]];
                }
            }
        }
        Raylib_cs.Texture2D texture;
        fixed (byte* atlas = pixels)
        {
            texture = LoadTextureFromImage(new Raylib_cs.Image
            {
                Data = atlas,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            });
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Raylib_cs.Font
        {
            BaseSize = pixelSize,
            GlyphCount = count,
            GlyphPadding = 0,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    static byte[] Coverage(int pixelSize)
    {
        var gamma = pixelSize <= 16 ? 1.7 : pixelSize <= 28 ? 1.4 : 1.15;
        var table = new byte[256];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = (byte)Math.Round(255 * Math.Pow(i / 255.0, 1 / gamma));
        }
        return table;
    }
}
