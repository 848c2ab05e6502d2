using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velkor.Engine.Raylib;

/// <summary>
/// Fonts rasterized for the pixel sizes texts are drawn at, with exactly the characters those texts use. A size
/// that meets a new character is rasterized again with it, before the frame is painted, so no text ever shows a
/// character the atlas lacks. Layout hands each font only the characters it has glyphs for (the others go to the
/// app's font or are left out), so no atlas holds a missing-glyph box.
/// </summary>
internal sealed class FontCache : IDisposable
{
    const int MaxPixelSize = 512;

    readonly Dictionary<(Font Font, int Size), (Raylib_cs.Font Atlas, HashSet<int> Codepoints)> _atlases = [];
    readonly HashSet<Font> _unusable = [];

    /// <summary>Makes sure every glyph of every text in the list is in its atlas; true when an atlas was made anew.</summary>
    public bool Prepare(DrawList list)
    {
        var wanted = new Dictionary<(Font, int), HashSet<int>>();
        foreach (var command in list.Commands)
        {
            if (command.Kind != DrawCommandKind.Text)
            {
                continue;
            }
            var key = (command.Font!, AtlasSize(command.FontPixelSize));
            if (_unusable.Contains(key.Item1))
            {
                continue;
            }
            var have = _atlases.TryGetValue(key, out var atlas) ? atlas.Codepoints : null;
            foreach (var glyph in list.GlyphsOf(command))
            {
                if (have is null || !have.Contains(glyph.Codepoint))
                {
                    if (!wanted.TryGetValue(key, out var set))
                    {
                        wanted[key] = set = [];
                    }
                    set.Add(glyph.Codepoint);
                }
            }
        }
        foreach (var (key, codepoints) in wanted)
        {
            if (_atlases.Remove(key, out var old))
            {
                codepoints.UnionWith(old.Codepoints);
                UnloadFont(old.Atlas);
            }
            var sorted = codepoints.Order().ToArray();
            try
            {
                _atlases[key] = (GlyphAtlas.Build(key.Item1.Name, key.Item1.Data, key.Item2, sorted), codepoints);
            }
            catch (InvalidDataException e)
            {
                if (_unusable.Add(key.Item1))
                {
                    Debug.LogError($"{e.Message} Texts in it are not drawn.");
                }
            }
        }
        return wanted.Count > 0;
    }

    /// <summary>The atlas for a font at a size; false when the font could not be rasterized.</summary>
    public bool TryGet(Font font, float pixelSize, out Raylib_cs.Font atlas)
    {
        var found = _atlases.TryGetValue((font, AtlasSize(pixelSize)), out var entry);
        atlas = entry.Atlas;
        return found;
    }

    /// <summary>Releases the atlases of fonts whose asset is gone (an unloaded bundle's), and forgets them.</summary>
    public void ForgetDestroyed()
    {
        _unusable.RemoveWhere(f => !EngineObject.IsAlive(f));
        foreach (var key in _atlases.Keys.Where(k => !EngineObject.IsAlive(k.Font)).ToArray())
        {
            UnloadFont(_atlases[key].Atlas);
            _atlases.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var (atlas, _) in _atlases.Values)
        {
            UnloadFont(atlas);
        }
        _atlases.Clear();
    }

    static int AtlasSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 1, MaxPixelSize);
}
