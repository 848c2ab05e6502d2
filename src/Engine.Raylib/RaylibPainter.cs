using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velkor.Engine.Raylib;

/// <summary>
/// Paints a draw list with Raylib: rectangles, textures uploaded on first use, glyphs of rasterized fonts. It paints
/// again only the part of the picture a frame changes; the rest stays as the last frame left it.
/// </summary>
internal sealed class RaylibPainter : IDisposable
{
    readonly TextureCache _textures = new();
    readonly FontCache _fonts = new();
    readonly PaintedFrame _painted = new();

    /// <summary>How this frame shows each command's image, one for each command.</summary>
    readonly List<ShownImage> _shown = [];

    readonly List<Raylib_cs.Texture2D> _shownTextures = [];

    /// <summary>
    /// Gets the list's glyphs and images onto the card, and tells the pixels of a <paramref name="screen"/> where it
    /// paints otherwise than the picture painted last: empty when it paints that picture again (the same commands
    /// and glyphs, the same uploads of the same images, as far faded in), the whole screen after a glyph atlas was
    /// made anew.
    /// </summary>
    public PixelArea Prepare(DrawList list, PixelArea screen)
    {
        var atlasesChanged = _fonts.Prepare(list);
        var now = GetTime();
        _shown.Clear();
        _shownTextures.Clear();
        foreach (var command in list.Commands)
        {
            if (command.Kind == DrawCommandKind.Image && _textures.TryGet(command.Texture!, now, out var texture, out var opacity))
            {
                _shown.Add(new ShownImage(true, command.Texture!.Revision, opacity));
                _shownTextures.Add(texture);
            }
            else
            {
                _shown.Add(default);
                _shownTextures.Add(default);
            }
        }
        return atlasesChanged ? screen : _painted.ChangedArea(list, _shown, screen);
    }

    /// <summary>
    /// Paints the pixels of <paramref name="area"/> (cleared first) with the list <see cref="Prepare"/> was last
    /// given, and keeps what it was made of. Painted this way, each pixel comes out as it would in a whole frame.
    /// </summary>
    public void Paint(DrawList list, PixelArea area)
    {
        BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        ClearBackground(Raylib_cs.Color.Black);
        PixelArea? scissor = null;
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            var glyphs = list.GlyphsOf(command);
            if (PaintedFrame.Reach(command, glyphs).Intersect(area).IsEmpty)
            {
                continue;
            }
            var c = command.Clip;
            var clip = new PixelArea((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height)).Intersect(area);
            if (scissor != clip)
            {
                EndScissorMode();
                BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
                scissor = clip;
            }
            var color = ToRaylib(command.Color);
            switch (command.Kind)
            {
                case DrawCommandKind.Rectangle:
                    DrawRectangleRec(ToRaylib(command.Bounds), color);
                    break;
                case DrawCommandKind.Image when _shown[i].Shown:
                    color.A = (byte)MathF.Round(color.A * _shown[i].Opacity);
                    DrawTexturePro(_shownTextures[i], ToRaylib(command.Source), ToRaylib(command.Bounds), System.Numerics.Vector2.Zero, 0, color);
                    break;
                case DrawCommandKind.Text when _fonts.TryGet(command.Font!, command.FontPixelSize, out var font):
                    foreach (var glyph in glyphs)
                    {
                        DrawTextCodepoint(font, glyph.Codepoint, glyph.Position, command.FontPixelSize, color);
                    }
                    break;
            }
        }
        EndScissorMode();
        _painted.Keep(list, _shown);
    }

    /// <summary>Makes the next frame be painted whole, as when the picture kept was lost.</summary>
    public void ForgetPainted() => _painted.Forget();

    public void ForgetDestroyedAssets()
    {
        _textures.ForgetDestroyed();
        _fonts.ForgetDestroyed();
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }

    static Raylib_cs.Color ToRaylib(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    static Rectangle ToRaylib(Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
