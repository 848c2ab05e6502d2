using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velkor.Engine.Raylib;

/// <summary>The graphics card's copies of engine textures: uploaded when first drawn, again when their pixels change.</summary>
internal sealed class TextureCache : IDisposable
{
    readonly Dictionary<Texture2D, (Raylib_cs.Texture2D Texture, int Revision)> _uploaded = new(ReferenceEqualityComparer.Instance);

    public unsafe Raylib_cs.Texture2D Get(Texture2D texture)
    {
        if (_uploaded.TryGetValue(texture, out var entry))
        {
            if (entry.Revision != texture.Revision)
            {
                UpdateTexture(entry.Texture, texture.Pixels);
                _uploaded[texture] = (entry.Texture, texture.Revision);
            }
            return entry.Texture;
        }
        Raylib_cs.Texture2D uploaded;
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
        _uploaded[texture] = (uploaded, texture.Revision);
        return uploaded;
    }

    public void ForgetDestroyed()
    {
        foreach (var texture in _uploaded.Keys.Where(t => !EngineObject.IsAlive(t)).ToArray())
        {
            UnloadTexture(_uploaded[texture].Texture);
            _uploaded.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _uploaded.Values)
        {
            UnloadTexture(texture);
        }
        _uploaded.Clear();
    }
}
