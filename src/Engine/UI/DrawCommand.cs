namespace Velkor.Engine;

/// <summary>
/// One thing to draw, in screen pixels (y down). Nothing outside <see cref="Clip"/> may be drawn. An image draws
/// <see cref="Source"/> (texture pixels from the top left) over <see cref="Bounds"/>; a text draws the glyphs
/// <see cref="DrawList.GlyphsOf"/> gives for it.
/// </summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    Rect Bounds,
    Rect Clip,
    Color Color,
    Texture2D? Texture = null,
    Rect Source = default,
    Font? Font = null,
    float FontPixelSize = 0,
    int GlyphStart = 0,
    int GlyphCount = 0);
