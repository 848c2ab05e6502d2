using System.Runtime.InteropServices;

namespace Velkor.Engine;

/// <summary>
/// A frame of user interface, flattened: the draw commands in the order they are painted (later on top), with the
/// glyphs of all texts in one list. The engine builds it every frame, with or without a window; the window backend
/// paints it.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> _commands = [];
    readonly List<PlacedGlyph> _glyphs = [];
    readonly List<RaycastTarget> _targets = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>The glyphs of a text command, placed in screen pixels.</summary>
    public ReadOnlySpan<PlacedGlyph> GlyphsOf(in DrawCommand command) =>
        CollectionsMarshal.AsSpan(_glyphs).Slice(command.GlyphStart, command.GlyphCount);

    /// <summary>Graphics that take the pointer, in drawing order, with their screen rectangles and clips.</summary>
    internal IReadOnlyList<RaycastTarget> Targets => _targets;

    internal void Clear()
    {
        _commands.Clear();
        _glyphs.Clear();
        _targets.Clear();
    }

    internal void Add(in DrawCommand command)
    {
        // What the clip hides entirely is left out: long scrolled lists cost only what shows.
        if (!command.Bounds.Intersect(command.Clip).IsEmpty)
        {
            _commands.Add(command);
        }
    }

    /// <summary>A text's glyphs, each moved by <paramref name="origin"/> from where its layout put it and stood on a whole pixel.</summary>
    internal void AddText(Font font, float pixelSize, Rect bounds, Rect clip, Color color, IReadOnlyList<PlacedGlyph> glyphs,
        System.Numerics.Vector2 origin)
    {
        var start = _glyphs.Count;
        // Indexed rather than enumerated: a text drawn every frame allocates nothing here. Only this font's glyphs go
        // into its command.
        for (var i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            if (glyph.Font != font)
            {
                continue;
            }
            _glyphs.Add(glyph with { Position = origin + new System.Numerics.Vector2(MathF.Round(glyph.Position.X), MathF.Round(glyph.Position.Y)) });
        }
        if (_glyphs.Count > start)
        {
            _commands.Add(new DrawCommand(DrawCommandKind.Text, bounds, clip, color, Font: font, FontPixelSize: pixelSize,
                GlyphStart: start, GlyphCount: _glyphs.Count - start));
        }
    }

    internal void AddTarget(Graphic graphic, Rect bounds, Rect clip) => _targets.Add(new RaycastTarget(graphic, bounds, clip));
}
