using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Velkor.Engine;

/// <summary>
/// What text layout needs of a TrueType or OpenType font, read without a window: the vertical metrics, which
/// characters it has glyphs for, and their advances. Sizes follow the rasterizer the window backend uses: a font
/// of size N is N units from its ascender line down to its descender line.
/// </summary>
public sealed class FontMetrics
{
    const uint CollectionTag = 0x74746366; // "ttcf"
    /// <summary>
    /// Keyed by Font identity without keeping the font alive. When Read throws nothing is stored,
    /// so the next call parses again.
    /// </summary>
    static readonly ConditionalWeakTable<Font, FontMetrics> Cache = new();

    /// <summary>
    /// Holds no entry for glyph 0, so an absent key means the font lacks the character.
    /// </summary>
    readonly Dictionary<int, int> _glyphs;
    readonly ushort[] _advances;

    FontMetrics(int ascent, int descent, int lineGap, Dictionary<int, int> glyphs, ushort[] advances)
    {
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        _glyphs = glyphs;
        _advances = advances;
    }

    /// <summary>Height above the baseline, in font units.</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline, in font units; negative.</summary>
    public int Descent { get; }

    /// <summary>Space the font asks for between one line's descender and the next one's ascender, in font units.</summary>
    public int LineGap { get; }

    /// <summary>Layout units per font unit for a font of that size.</summary>
    public float ScaleFor(float size) => size / (Ascent - Descent);

    /// <summary>Whether the font draws the character itself rather than the missing-glyph box.</summary>
    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>The advance in font units; a character without a glyph takes the advance of the missing-glyph box.</summary>
    public int Advance(int codepoint)
    {
        // An unmapped character yields 0, the index of the missing-glyph box.
        var glyph = _glyphs.GetValueOrDefault(codepoint);
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <exception cref="InvalidDataException">The font's data is not a font this reader understands.</exception>
    public static FontMetrics Of(Font font) => Cache.GetValue(font, static f => Read(f.Name, f.Data));

    /// <exception cref="InvalidDataException">The bytes are not a font this reader understands.</exception>
    public static FontMetrics Read(string name, byte[] data)
    {
        try
        {
            // Parse leaves most bounds checks to the span slices and checked casts: a range past
            // the end throws ArgumentOutOfRangeException, an offset above int.MaxValue
            // OverflowException.
            return Parse(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException($"'{name}' is not a complete font file: a table points outside the file.");
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"'{name}' is not a font the engine reads: {e.Message}");
        }
    }

    static FontMetrics Parse(ReadOnlySpan<byte> file)
    {
        var start = 0;
        if (U32(file, 0) == CollectionTag)
        {
            // In a collection the offset of the first font follows a 12-byte header; only that
            // font is read.
            start = checked((int)U32(file, 12));
        }
        var version = U32(file, start);
        // Accepts version 1.0, "OTTO" (CFF outlines) and "true".
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            throw new InvalidDataException("it does not start like a TrueType or OpenType font");
        }
        int tables = U16(file, start + 4);
        // A table that is not found stays an empty span and fails the length check below.
        ReadOnlySpan<byte> head = default, hhea = default, maxp = default, hmtx = default, cmap = default;
        for (var i = 0; i < tables; i++)
        {
            // Records are 16 bytes (tag, checksum, offset, length) after a 12-byte header. Table
            // offsets count from the start of the file, even inside a collection, hence no start
            // is added. Every record is sliced, so a bad range rejects the font even in a table
            // not used here.
            var record = start + 12 + i * 16;
            var table = file.Slice(checked((int)U32(file, record + 8)), checked((int)U32(file, record + 12)));
            switch (U32(file, record))
            {
                case 0x68656164: head = table; break; // head
                case 0x68686561: hhea = table; break; // hhea
                case 0x6D617870: maxp = table; break; // maxp
                case 0x686D7478: hmtx = table; break; // hmtx
                case 0x636D6170: cmap = table; break; // cmap
            }
        }
        if (head.Length < 54 || hhea.Length < 36 || maxp.Length < 6 || hmtx.IsEmpty || cmap.IsEmpty)
        {
            throw new InvalidDataException("a table it needs (head, hhea, maxp, hmtx or cmap) is missing or short");
        }
        int ascent = I16(hhea, 4), descent = I16(hhea, 6), lineGap = I16(hhea, 8);
        int metricCount = U16(hhea, 34), glyphCount = U16(maxp, 4);
        // Keeps ScaleFor from dividing by zero, the index metricCount - 1 from going negative and
        // Advance from meeting an empty array.
        if (ascent - descent <= 0 || metricCount == 0 || glyphCount == 0 || metricCount > glyphCount)
        {
            throw new InvalidDataException("its vertical or horizontal metrics are inconsistent");
        }
        var advances = new ushort[glyphCount];
        for (var g = 0; g < glyphCount; g++)
        {
            // Glyphs past the last full metric share its advance: with 3 metrics, glyph 10 reads
            // offset 2 * 4 = 8.
            advances[g] = U16(hmtx, Math.Min(g, metricCount - 1) * 4);
        }
        return new FontMetrics(ascent, descent, lineGap, ReadCharacterMap(cmap, glyphCount), advances);
    }

    static Dictionary<int, int> ReadCharacterMap(ReadOnlySpan<byte> cmap, int glyphCount)
    {
        int count = U16(cmap, 2);
        var best = -1;
        var bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + i * 8), encoding = U16(cmap, 6 + i * 8);
            var offset = checked((int)U32(cmap, 8 + i * 8));
            int format = U16(cmap, offset);
            // Full-range tables first, then the basic-plane ones.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 0,
                (3, 1, 4) or (0, 3, 4) => 1,
                (0, _, 4) => 2,
                _ => int.MaxValue,
            };
            // The strict comparison keeps the first of equally ranked tables and never picks an
            // unsupported one, whose rank equals the starting value.
            if (rank < bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0)
        {
            throw new InvalidDataException("it has no Unicode character map");
        }
        var map = new Dictionary<int, int>();
        // Ranking admits only formats 12 and 4, so the other branch is format 4.
        if (U16(cmap, best) == 12)
        {
            ReadSegmentedCoverage(cmap[best..], glyphCount, map);
        }
        else
        {
            ReadSegmentMapping(cmap[best..], glyphCount, map);
        }
        return map;
    }

    static void ReadSegmentedCoverage(ReadOnlySpan<byte> table, int glyphCount, Dictionary<int, int> map)
    {
        var groups = U32(table, 12);
        // A group takes 12 bytes; bounding the count first keeps the cast to int and the offsets
        // below from overflowing.
        if (groups > (uint)(table.Length / 12))
        {
            throw new InvalidDataException("its character map has more groups than fit in it");
        }
        for (var i = 0; i < (int)groups; i++)
        {
            uint first = U32(table, 16 + i * 12), last = U32(table, 20 + i * 12), glyph = U32(table, 24 + i * 12);
            // Ends are inclusive: characters 65 to 90 from glyph 36 reach glyph 61, so the font
            // needs at least 62 glyphs.
            if (last < first || last > 0x10FFFF || glyph + (last - first) >= (uint)glyphCount)
            {
                throw new InvalidDataException("its character map has a bad group");
            }
            for (var c = first; c <= last; c++)
            {
                if (glyph + (c - first) is var g and not 0)
                {
                    map[(int)c] = (int)g;
                }
            }
        }
    }

    static void ReadSegmentMapping(ReadOnlySpan<byte> table, int glyphCount, Dictionary<int, int> map)
    {
        // The field stores twice the segment count.
        var segments = U16(table, 6) / 2;
        // Four parallel arrays, with 2 padding bytes after the ends. Two segments give 14, 20, 24
        // and 28.
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int last = U16(table, ends + s * 2), first = U16(table, starts + s * 2);
            int delta = I16(table, deltas + s * 2), rangeOffset = U16(table, ranges + s * 2);
            if (last < first)
            {
                throw new InvalidDataException("its character map has a bad segment");
            }
            // 0xFFFF belongs to the closing segment and is no character.
            for (var c = first; c <= last && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: character 0xF000 with delta 0x1100 gives glyph
                    // 0x0100.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts bytes from its own entry in the ranges array: entry at 28,
                    // offset 4 and fourth character read at 28 + 4 + 6 = 38.
                    glyph = U16(table, ranges + s * 2 + rangeOffset + (c - first) * 2);
                    // Zero means missing here, so the delta must not turn it into a real glyph.
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }
                // An index beyond the font is dropped, leaving that character to the missing-glyph
                // box, whereas format 12 rejects the font.
                if (glyph != 0 && glyph < glyphCount)
                {
                    map[c] = glyph;
                }
            }
        }
    }

    /// <summary>
    /// Font files are big-endian; Slice throws on a short read, which Read relies on.
    /// </summary>
    static uint U32(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(offset, 4));

    static ushort U16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(offset, 2));

    static short I16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadInt16BigEndian(data.Slice(offset, 2));
}
