using System.Numerics;
using System.Text;

namespace Velkor.Engine;

/// <summary>
/// A text broken into lines and placed in a rectangle, in layout units from the rectangle's top left corner with y
/// pointing down. It is computed from font metrics alone, so it is the same with or without a window, and the
/// window backend draws each glyph where this layout puts it.
/// </summary>
/// <remarks>
/// Lines break at "\n" and, when wrapping, after spaces and between Chinese, Japanese or Korean characters, never
/// before closing punctuation ("，", "。", ")"…) nor after opening punctuation ("（", "《"…). A word wider than the
/// whole line is broken between characters. Spaces at the end of a wrapped line take no room.
/// <para>Each character is set in the style's font when it has a glyph for it, otherwise in the app's own font
/// (<see cref="Text.DefaultFont"/>) on the same baseline. A character neither has is listed in
/// <see cref="Missing"/> and left out of <see cref="Glyphs"/>: it keeps the room of the font's missing-glyph box, so
/// the gap shows where it belongs, but no box is drawn.</para>
/// </remarks>
public sealed class TextLayout
{
    const string NoBreakBefore = ",.!?;:)]}%…、。，．！？；：）］｝」』】》〉〕〗〞”’·ー～々〆ゝゞ";
    const string NoBreakAfter = "([{（［｛「『【《〈〔〖〝“‘";

    readonly List<TextLine> _lines;
    readonly List<PlacedGlyph> _glyphs;
    readonly List<int> _missing;

    TextLayout(List<TextLine> lines, List<PlacedGlyph> glyphs, List<int> missing, float width, float height, int droppedLines)
    {
        _lines = lines;
        _glyphs = glyphs;
        _missing = missing;
        Width = width;
        Height = height;
        DroppedLines = droppedLines;
    }

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Every visible character with its place; spaces are left out, they draw nothing.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    /// <summary>Characters of the text that no font has a glyph for, each once, in the order they first appear.</summary>
    public IReadOnlyList<int> Missing => _missing;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    /// <summary>Height of the lines shown.</summary>
    public float Height { get; }

    /// <summary>Lines cut off because they did not fit the rectangle's height.</summary>
    public int DroppedLines { get; }

    /// <summary>Lays out a text in a rectangle of <paramref name="area"/> layout units.</summary>
    /// <exception cref="InvalidDataException">The style's font is not a font the engine reads.</exception>
    public static TextLayout Compute(string text, TextStyle style, System.Numerics.Vector2 area)
    {
        var metrics = FontMetrics.Of(style.Font);
        var scale = metrics.ScaleFor(style.Size);
        var lineHeight = (metrics.Ascent - metrics.Descent + metrics.LineGap) * scale * style.LineSpacing;
        var wrap = style.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var fonts = new FontChoice(style, metrics);
        var missing = new List<int>();

        var broken = new List<(int[] Runes, float[] Advances, Font?[] SetIn, int Start, int End)>();
        foreach (var paragraph in text.ReplaceLineEndings("\n").Split('\n'))
        {
            var runes = Runes(paragraph);
            var advances = new float[runes.Length];
            var setIn = new Font?[runes.Length];
            for (var i = 0; i < runes.Length; i++)
            {
                if (runes[i] == '\t')
                {
                    advances[i] = metrics.Advance(' ') * 4 * scale;
                }
                else if (fonts.For(runes[i]) is { } found)
                {
                    setIn[i] = found.Font;
                    advances[i] = found.Metrics.Advance(runes[i]) * found.Metrics.ScaleFor(style.Size);
                }
                else if (IsInvisible(runes[i]))
                {
                    // Joiners, zero-width spaces and emoji variation selectors only steer other characters; a font
                    // without them loses nothing, so they take no room and are not reported.
                    advances[i] = 0;
                }
                else
                {
                    advances[i] = metrics.Advance(runes[i]) * scale;
                    if (runes[i] > ' ' && !IsSpace(runes[i]) && !missing.Contains(runes[i]))
                    {
                        missing.Add(runes[i]);
                    }
                }
                advances[i] = style.WholePixels ? MathF.Round(advances[i]) : advances[i];
            }
            foreach (var (start, end) in wrap ? Wrap(runes, advances, area.X) : [(0, runes.Length)])
            {
                broken.Add((runes, advances, setIn, start, end));
            }
        }

        var shown = broken.Count;
        if (style.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // A little slack so that a rectangle sized for exactly N lines shows N despite rounding.
            shown = Math.Min(shown, (int)Math.Floor((area.Y + 0.01f) / lineHeight));
            shown = Math.Max(shown, 0);
        }
        var height = shown * lineHeight;
        var row = (int)style.Alignment / 3;
        var column = (int)style.Alignment % 3;
        var top = (area.Y - height) * row / 2f;

        var lines = new List<TextLine>(shown);
        var glyphs = new List<PlacedGlyph>();
        var widest = 0f;
        for (var l = 0; l < shown; l++)
        {
            var (runes, advances, setIn, start, end) = broken[l];
            var trimmed = end;
            while (trimmed > start && IsSpace(runes[trimmed - 1]))
            {
                trimmed--;
            }
            var width = 0f;
            for (var i = start; i < trimmed; i++)
            {
                width += advances[i];
            }
            var x = (area.X - width) * column / 2f;
            var y = top + l * lineHeight;
            var shownText = new StringBuilder();
            var pen = x;
            for (var i = start; i < trimmed; i++)
            {
                shownText.Append(char.ConvertFromUtf32(runes[i]));
                if (!IsSpace(runes[i]) && setIn[i] is { } font)
                {
                    glyphs.Add(new PlacedGlyph(runes[i], new System.Numerics.Vector2(pen, y + fonts.BaselineShift(font)), font));
                }
                pen += advances[i];
            }
            lines.Add(new TextLine(shownText.ToString(), x, y, width));
            widest = Math.Max(widest, width);
        }
        return new TextLayout(lines, glyphs, missing, widest, height, broken.Count - shown);
    }

    /// <summary>Greedy line breaking: each line takes as much as fits, broken at the last place a break is allowed.</summary>
    static List<(int Start, int End)> Wrap(int[] runes, float[] advances, float width)
    {
        var lines = new List<(int, int)>();
        var start = 0;
        var lastBreak = -1;
        var x = 0f;
        for (var i = 0; i < runes.Length; i++)
        {
            if (i > start && CanBreakBefore(runes[i - 1], runes[i]))
            {
                lastBreak = i;
            }
            if (IsSpace(runes[i]))
            {
                x += advances[i];
                continue;
            }
            while (x + advances[i] > width && i > start)
            {
                var end = lastBreak > start ? lastBreak : i;
                lines.Add((start, end));
                start = end;
                while (start < i && IsSpace(runes[start]))
                {
                    start++;
                }
                lastBreak = -1;
                x = 0;
                for (var j = start; j < i; j++)
                {
                    x += advances[j];
                }
            }
            x += advances[i];
        }
        lines.Add((start, runes.Length));
        return lines;
    }

    static bool CanBreakBefore(int previous, int current)
    {
        if (IsSpace(current) || Contains(NoBreakBefore, current) || Contains(NoBreakAfter, previous))
        {
            return false;
        }
        return IsSpace(previous) || IsWideScript(previous) || IsWideScript(current);
    }

    static bool Contains(string set, int codepoint) => codepoint <= 0xFFFF && set.Contains((char)codepoint);

    static bool IsSpace(int codepoint) => codepoint is ' ' or '\t' or 0x3000;

    /// <summary>Scripts written without spaces between words, where a line may break between any two characters.</summary>
    static bool IsWideScript(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;

    static bool IsInvisible(int c) =>
        Rune.GetUnicodeCategory(new Rune(c)) == System.Globalization.UnicodeCategory.Format
            || c is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;

    static int[] Runes(string text)
    {
        var runes = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= ' ' || rune.Value == '\t')
            {
                runes.Add(rune.Value);
            }
        }
        return runes.ToArray();
    }

    /// <summary>The fonts a text is set in, first choice first, and how far each one's glyphs move to stand on the
    /// first one's baseline (every font places its glyphs from its own ascender line).</summary>
    sealed class FontChoice
    {
        readonly TextStyle _style;
        readonly FontMetrics _metrics;
        readonly Font? _fallback;
        readonly FontMetrics? _fallbackMetrics;

        public FontChoice(TextStyle style, FontMetrics metrics)
        {
            _style = style;
            _metrics = metrics;
            var fallback = Text.DefaultFont;
            if (fallback != style.Font)
            {
                _fallback = fallback;
                _fallbackMetrics = FontMetrics.Of(fallback);
            }
        }

        public (Font Font, FontMetrics Metrics)? For(int codepoint)
        {
            if (_metrics.HasGlyph(codepoint))
            {
                return (_style.Font, _metrics);
            }
            if (_fallbackMetrics?.HasGlyph(codepoint) == true)
            {
                return (_fallback!, _fallbackMetrics);
            }
            return null;
        }

        public float BaselineShift(Font font)
        {
            if (font == _style.Font)
            {
                return 0;
            }
            var shift = _metrics.Ascent * _metrics.ScaleFor(_style.Size) - _fallbackMetrics!.Ascent * _fallbackMetrics.ScaleFor(_style.Size);
            return _style.WholePixels ? MathF.Round(shift) : shift;
        }
    }
}
