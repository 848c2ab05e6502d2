using System.Runtime.InteropServices;

namespace Velkor.Engine.Raylib;

/// <summary>
/// What the last painted frame was made of: its draw commands, their glyphs, and how each image was shown (which
/// upload of its pixels, how far faded in). Compared with the next frame's, it tells which part of the picture can
/// change, so only that part is painted again: rasterizing the whole frame is most of what an idle window costs.
/// </summary>
internal sealed class PaintedFrame
{
    readonly List<DrawCommand> _commands = [];
    readonly List<PlacedGlyph> _glyphs = [];
    readonly List<ShownImage> _images = [];
    bool _kept;

    /// <summary>
    /// The pixels of a <paramref name="screen"/> where the list, its images shown as <paramref name="images"/> says
    /// (one for each command), may paint otherwise than the picture kept: empty when it paints that picture again,
    /// the whole screen when it cannot tell.
    /// </summary>
    public PixelArea ChangedArea(DrawList list, List<ShownImage> images, PixelArea screen)
    {
        var commands = list.Commands;
        if (!_kept || commands.Count != _commands.Count)
        {
            return screen;
        }
        var kept = CollectionsMarshal.AsSpan(_glyphs);
        var changed = default(PixelArea);
        var at = 0;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            var old = _commands[i];
            var keptGlyphs = kept.Slice(at, old.GlyphCount);
            at += old.GlyphCount;
            var glyphs = list.GlyphsOf(command);
            if (command != old || images[i] != _images[i] || !glyphs.SequenceEqual(keptGlyphs))
            {
                changed = changed.Union(Reach(old, keptGlyphs)).Union(Reach(command, glyphs));
            }
        }
        return changed.Intersect(screen);
    }

    /// <summary>Keeps what was just painted, to compare the next frames with.</summary>
    public void Keep(DrawList list, List<ShownImage> images)
    {
        Forget();
        _images.AddRange(images);
        foreach (var command in list.Commands)
        {
            _commands.Add(command);
            foreach (var glyph in list.GlyphsOf(command))
            {
                _glyphs.Add(glyph);
            }
        }
        _kept = true;
    }

    /// <summary>Forgets the kept picture, so the next frame is painted whole.</summary>
    public void Forget()
    {
        _commands.Clear();
        _glyphs.Clear();
        _images.Clear();
        _kept = false;
    }

    /// <summary>
    /// The pixels a command may paint: its bounds, and for a text a margin of its font size around each glyph's
    /// line box, since a glyph may reach out of its text's bounds, all within the command's clip.
    /// </summary>
    public static PixelArea Reach(in DrawCommand command, ReadOnlySpan<PlacedGlyph> glyphs)
    {
        var min = command.Bounds.Min;
        var max = command.Bounds.Max;
        var margin = new System.Numerics.Vector2(command.FontPixelSize);
        foreach (var glyph in glyphs)
        {
            min = System.Numerics.Vector2.Min(min, glyph.Position - margin);
            max = System.Numerics.Vector2.Max(max, glyph.Position + 2 * margin);
        }
        return PixelArea.Covering(Rect.FromMinMax(min, max)).Intersect(PixelArea.Covering(command.Clip));
    }
}
