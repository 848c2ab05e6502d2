using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velkor.Engine.Raylib;

/// <summary>
/// The graphics card's copies of engine textures: uploaded when first drawn, again when their pixels change. A
/// texture whose pixels are still being decoded is drawn as nothing, and fades in once they are there, so a picture
/// that arrives a few frames late appears smoothly instead of popping in.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>How long a texture that came late takes to fade in.</summary>
    public const double FadeInSeconds = 0.2;

    readonly Dictionary<Texture2D, (Raylib_cs.Texture2D Texture, int Revision, double ShownAt)> _uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>Textures asked for while their pixels were still being decoded.</summary>
    readonly HashSet<Texture2D> _late = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The card's copy of the texture and how opaque to draw it at <paramref name="now"/> (seconds of the window's
    /// clock); false while its pixels are not decoded yet.
    /// </summary>
    public unsafe bool TryGet(Texture2D texture, double now, out Raylib_cs.Texture2D uploaded, out float opacity)
    {
        if (_uploaded.TryGetValue(texture, out var entry))
        {
            if (entry.Revision != texture.Revision)
            {
                UpdateTexture(entry.Texture, texture.Pixels);
                _uploaded[texture] = entry with { Revision = texture.Revision };
            }
            uploaded = entry.Texture;
            opacity = (float)Math.Clamp((now - entry.ShownAt) / FadeInSeconds, 0, 1);
            return true;
        }
        if (!texture.IsDecoded)
        {
            _late.Add(texture);
            (uploaded, opacity) = (default, 0);
            return false;
        }
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = LoadTextureFromImage(image);
        }
        SetTextureFilter(uploaded, TextureFilter.Bilinear);
        // Stretched images sample their own edge, not the opposite one.
        SetTextureWrap(uploaded, TextureWrap.Clamp);
        var shownAt = _late.Remove(texture) ? now : double.NegativeInfinity;
        _uploaded[texture] = (uploaded, texture.Revision, shownAt);
        opacity = shownAt == now ? 0 : 1;
        return true;
    }

    public void ForgetDestroyed()
    {
        foreach (var texture in _uploaded.Keys.Where(t => !EngineObject.IsAlive(t)).ToArray())
        {
            UnloadTexture(_uploaded[texture].Texture);
            _uploaded.Remove(texture);
        }
        _late.RemoveWhere(t => !EngineObject.IsAlive(t));
    }

    public void Dispose()
    {
        foreach (var (texture, _, _) in _uploaded.Values)
        {
            UnloadTexture(texture);
        }
        _uploaded.Clear();
        _late.Clear();
    }
}
