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
    readonly List<int> _glyphStarts = [];
    bool _kept;

    /// <summary>
    /// The pixels of a <paramref name="screen"/> where the list, its images shown as <paramref name="images"/> says
    /// (one for each command), may paint otherwise than the picture kept: empty when it paints that picture again,
    /// the whole screen when nothing was kept. With as many commands as before, each is compared with the one in
    /// its place; when some came or went, the commands both frames begin and end with are the same, and what lies
    /// between them, before and now, is painted again.
    /// </summary>
    public PixelArea ChangedArea(DrawList list, List<ShownImage> images, PixelArea screen)
    {
        if (!_kept)
        {
            return screen;
        }
        var commands = list.Commands;
        if (commands.Count == _commands.Count)
        {
            var changed = default(PixelArea);
            for (var i = 0; i < commands.Count; i++)
            {
                if (!Same(list, images, i, i))
                {
                    changed = changed.Union(KeptReach(i)).Union(Reach(commands[i], list.GlyphsOf(commands[i])));
                }
            }
            return changed.Intersect(screen);
        }
        var shorter = Math.Min(commands.Count, _commands.Count);
        var first = 0;
        while (first < shorter && Same(list, images, first, first))
        {
            first++;
        }
        var last = 0;
        while (last < shorter - first && Same(list, images, commands.Count - 1 - last, _commands.Count - 1 - last))
        {
            last++;
        }
        var between = default(PixelArea);
        for (var i = first; i < _commands.Count - last; i++)
        {
            between = between.Union(KeptReach(i));
        }
        for (var i = first; i < commands.Count - last; i++)
        {
            between = between.Union(Reach(commands[i], list.GlyphsOf(commands[i])));
        }
        return between.Intersect(screen);
    }

    ReadOnlySpan<PlacedGlyph> KeptGlyphs(int kept) =>
        CollectionsMarshal.AsSpan(_glyphs).Slice(_glyphStarts[kept], _commands[kept].GlyphCount);

    PixelArea KeptReach(int kept) => Reach(_commands[kept], KeptGlyphs(kept));

    /// <summary>Whether the list's command <paramref name="now"/> paints exactly what the kept one did.</summary>
    bool Same(DrawList list, List<ShownImage> images, int now, int kept)
    {
        var command = list.Commands[now];
        var old = _commands[kept];
        // Where a text's glyphs begin depends on the texts before it, not on what it paints.
        return command with { GlyphStart = 0 } == old with { GlyphStart = 0 } && images[now] == _images[kept]
            && list.GlyphsOf(command).SequenceEqual(KeptGlyphs(kept));
    }

    /// <summary>Keeps what was just painted, to compare the next frames with.</summary>
    public void Keep(DrawList list, List<ShownImage> images)
    {
        Forget();
        _images.AddRange(images);
        foreach (var command in list.Commands)
        {
            _commands.Add(command);
            // Where its glyphs begin among the kept ones, found once here rather than at every frame's comparison.
            _glyphStarts.Add(_glyphs.Count);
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
        _glyphStarts.Clear();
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
