namespace Velkor.Engine;

/// <summary>
/// How a text is set: font, size (ascender to descender, in layout units), alignment, wrapping, spacing. Set in
/// whole pixels, every advance is rounded to a whole pixel, as a screen needs for even letter spacing.
/// </summary>
public readonly record struct TextStyle(
    Font Font,
    float Size,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate,
    float LineSpacing = 1,
    bool WholePixels = false);
