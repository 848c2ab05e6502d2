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
/// </remarks>
public sealed class TextLayout
{
    const string NoBreakBefore = ",.!?;:)]}%…、。，．！？；：）］｝」』】》〉〕〗〞”’·ー～々〆ゝゞ";
    const string NoBreakAfter = "([{（［｛「『【《〈〔〖〝“‘";
    static readonly HashSet<(string Font, int Codepoint)> ReportedMissing = [];

    readonly List<TextLine> _lines;
    readonly List<PlacedGlyph> _glyphs;

    TextLayout(List<TextLine> lines, List<PlacedGlyph> glyphs, float width, float height, int droppedLines)
    {
        _lines = lines;
        _glyphs = glyphs;
        Width = width;
        Height = height;
        DroppedLines = droppedLines;
    }

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Every visible character with its place; spaces are left out, they draw nothing.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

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

        var broken = new List<(int[] Runes, float[] Advances, int Start, int End)>();
        foreach (var paragraph in text.ReplaceLineEndings("\n").Split('\n'))
        {
            var runes = Runes(paragraph);
            var advances = new float[runes.Length];
            for (var i = 0; i < runes.Length; i++)
            {
                advances[i] = runes[i] == '\t' ? metrics.Advance(' ') * 4 * scale : metrics.Advance(runes[i]) * scale;
                advances[i] = style.WholePixels ? MathF.Round(advances[i]) : advances[i];
                if (runes[i] > ' ' && !metrics.HasGlyph(runes[i]) && ReportedMissing.Add((style.Font.Name, runes[i])))
                {
                    Debug.LogWarning($"The font '{style.Font.Name}' has no glyph for '{char.ConvertFromUtf32(runes[i])}' (U+{runes[i]:X4}); it shows as a box.");
                }
            }
            foreach (var (start, end) in wrap ? Wrap(runes, advances, area.X) : [(0, runes.Length)])
            {
                broken.Add((runes, advances, start, end));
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
            var (runes, advances, start, end) = broken[l];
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
                if (!IsSpace(runes[i]))
                {
                    glyphs.Add(new PlacedGlyph(runes[i], new System.Numerics.Vector2(pen, y)));
                }
                pen += advances[i];
            }
            lines.Add(new TextLine(shownText.ToString(), x, y, width));
            widest = Math.Max(widest, width);
        }
        return new TextLayout(lines, glyphs, widest, height, broken.Count - shown);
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
}
