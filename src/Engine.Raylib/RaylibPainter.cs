/*
 * Turns the draw list into Raylib calls in command order, so later commands cover earlier ones.
 * The backend calls Paint between beginning and ending its off-screen texture, then
 * ForgetDestroyedAssets once the frame is shown. Both caches hold their entries across frames, and
 * Dispose must run while the window is still open, because unloading textures needs its graphics
 * context.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velkor.Engine.Raylib;

/// <summary>Paints a draw list with Raylib: rectangles, textures uploaded on first use, glyphs of rasterized fonts.</summary>
internal sealed class RaylibPainter : IDisposable
{
    readonly TextureCache _textures = new();
    readonly FontCache _fonts = new();

    public void Paint(DrawList list)
    {
        _fonts.Prepare(list);
        // One time for the whole list keeps images that arrived together at the same fade step.
        var now = GetTime();
        Rect? scissor = null;
        foreach (var command in list.Commands)
        {
            // Null differs from any clip, so the first command sets one; neighbours sharing a clip
            // avoid another switch, which flushes Raylib's batch.
            if (scissor != command.Clip)
            {
                EndScissorMode();
                var c = command.Clip;
                BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                scissor = c;
            }
            var color = ToRaylib(command.Color);
            switch (command.Kind)
            {
                case DrawCommandKind.Rectangle:
                    DrawRectangleRec(ToRaylib(command.Bounds), color);
                    break;
                // Until the pixels are decoded no case matches and nothing is drawn. Halfway
                // through a fade, alpha 200 becomes 100.
                case DrawCommandKind.Image when _textures.TryGet(command.Texture!, now, out var texture, out var opacity):
                    color.A = (byte)MathF.Round(color.A * opacity);
                    DrawTexturePro(texture, ToRaylib(command.Source), ToRaylib(command.Bounds), System.Numerics.Vector2.Zero, 0, color);
                    break;
                case DrawCommandKind.Text when _fonts.TryGet(command.Font!, command.FontPixelSize, out var font):
                    foreach (var glyph in list.GlyphsOf(command))
                    {
                        DrawTextCodepoint(font, glyph.Codepoint, glyph.Position, command.FontPixelSize, color);
                    }
                    break;
            }
        }
        // Otherwise the last clip would also cut whatever is drawn next.
        EndScissorMode();
    }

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
