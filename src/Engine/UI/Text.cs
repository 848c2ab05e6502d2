using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velkor.Engine;

/// <summary>
/// A text in its rectangle: font, size, colour, one of nine alignments, word wrap (that also breaks between CJK
/// characters) and what happens to lines that do not fit. Without a font it uses <see cref="DefaultFont"/>, the
/// font the app ships, which covers Latin and Chinese; with one (from a bundle or the app's resources) each
/// character its font lacks comes from <see cref="DefaultFont"/>. A character no font has is logged once, with the
/// text's name, and drawn as nothing (see <see cref="TextLayout"/>).
/// </summary>
public sealed class Text : Graphic
{
    // Weak, so a bundle's font that is unloaded is not kept alive by having once been reported.
    static readonly ConditionalWeakTable<Font, object> ReportedBadFonts = new();
    static readonly HashSet<int> ReportedMissing = [];
    static Font? _defaultFont;

    static Text() => ClassWideReset.Register(ForgetReports);

    [Serialized] string text = "";
    [Serialized] Font? font;
    [Serialized] float fontSize = 24;
    [Serialized] TextAnchor alignment = TextAnchor.UpperLeft;
    [Serialized] HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [Serialized] VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    [Serialized] float lineSpacing = 1;

    (string Text, TextStyle Style, System.Numerics.Vector2 Area)? _laidOutFor;
    TextLayout? _layout;
    readonly List<Font> _fonts = [];

    /// <summary>The app's own font ("Velkor Sans", Latin and Chinese), shipped inside the engine.</summary>
    public static Font DefaultFont
    {
        get
        {
            if (!IsAlive(_defaultFont))
            {
                using var stream = typeof(Text).Assembly.GetManifestResourceStream("Velkor.Engine.UI.Fonts.VelkorSans-Regular.otf")
                    ?? throw new InvalidOperationException("The engine was built without its font.");
                var data = new byte[stream.Length];
                stream.ReadExactly(data);
                _defaultFont = new Font("Velkor Sans", data);
            }
            return _defaultFont!;
        }
    }

    /// <summary>The text shown.</summary>
    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The font set on this text (null: the default font).</summary>
    public Font? Font
    {
        get => font;
        set => font = value;
    }

    public float FontSize
    {
        get => fontSize;
        set => fontSize = value;
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => horizontalOverflow = value;
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => verticalOverflow = value;
    }

    /// <summary>Distance between lines as a multiple of the font's own line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => lineSpacing = value;
    }

    /// <summary>The text laid out in the current rectangle, in its own units from the top left corner (y down).</summary>
    public TextLayout Layout => LayoutIn(Style, RectTransform.Size);

    /// <summary>The width the text takes on one line per paragraph, unwrapped.</summary>
    public float PreferredWidth => TextLayout.Compute(text, Style with
    {
        HorizontalOverflow = HorizontalWrapMode.Overflow,
        VerticalOverflow = VerticalWrapMode.Overflow,
    }, System.Numerics.Vector2.Zero).Width;

    /// <summary>The height the text takes wrapped at the current width, with every line shown.</summary>
    public float PreferredHeight => TextLayout.Compute(text, Style with { VerticalOverflow = VerticalWrapMode.Overflow },
        RectTransform.Size).Height;

    TextStyle Style => new(UsableFont(), fontSize, alignment, horizontalOverflow, verticalOverflow, lineSpacing);

    TextLayout LayoutIn(TextStyle style, System.Numerics.Vector2 area)
    {
        var key = (text, style, area);
        if (_layout is null || _laidOutFor != key)
        {
            _layout = TextLayout.Compute(text, style, area);
            _laidOutFor = key;
            ReportMissing(_layout, style.Font);
        }
        return _layout;
    }

    void ReportMissing(TextLayout layout, Font font)
    {
        foreach (var codepoint in layout.Missing)
        {
            if (ReportedMissing.Add(codepoint))
            {
                var fonts = font == DefaultFont ? $"'{font.Name}'" : $"'{font.Name}' and '{DefaultFont.Name}'";
                Debug.LogWarning($"Text '{Name}': no font has a glyph for '{char.ConvertFromUtf32(codepoint)}' (U+{codepoint:X4}), looked up in {fonts}; it is drawn as a gap.");
            }
        }
    }

    static void ForgetReports()
    {
        ReportedBadFonts.Clear();
        ReportedMissing.Clear();
    }

    /// <summary>The font to lay out with: the one set, unless it is gone or unreadable (reported once).</summary>
    Font UsableFont()
    {
        if (!IsAlive(font))
        {
            return DefaultFont;
        }
        try
        {
            FontMetrics.Of(font!);
            return font!;
        }
        catch (InvalidDataException e)
        {
            if (ReportedBadFonts.TryAdd(font!, e))
            {
                Debug.LogError($"Text '{Name}': {e.Message} It is shown in the default font.");
            }
            return DefaultFont;
        }
    }

    internal override void Populate(DrawList list, in UiPlacement placement)
    {
        var color = DrawColor;
        if (color.A <= 0 || text.Length == 0 || !(fontSize > 0))
        {
            return;
        }
        // Laid out again in screen pixels at a whole pixel size: glyphs are rasterized at exactly the size drawn
        // and stand on whole pixels with whole-pixel advances, so small text stays sharp and evenly spaced.
        var scale = placement.PixelsPerUnit;
        var pixelSize = MathF.Max(1, MathF.Round(fontSize * scale.Y));
        var style = Style with { Size = pixelSize, WholePixels = true };
        var layout = LayoutIn(style, placement.LocalSize * scale);
        var origin = new System.Numerics.Vector2(MathF.Round(placement.Screen.Min.X), MathF.Round(placement.Screen.Min.Y));
        // One command per font, in the order the fonts first appear: the backend rasterizes each font apart. The
        // list of fonts is kept between frames, so a text drawn every frame allocates nothing here.
        _fonts.Clear();
        for (var i = 0; i < layout.Glyphs.Count; i++)
        {
            if (!_fonts.Contains(layout.Glyphs[i].Font))
            {
                _fonts.Add(layout.Glyphs[i].Font);
            }
        }
        foreach (var font in _fonts)
        {
            list.AddText(font, pixelSize, placement.Screen, placement.Clip, color, layout.Glyphs, origin);
        }
    }
}
