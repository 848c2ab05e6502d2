using System.Text.Json;
using System.Text.Json.Serialization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// What the content build packed: every asset with the bundle that holds it, every bundle with the bundles it
/// depends on. Stored as the data asset "Manifest.asset" in the bundle "manifest" + the bundle suffix.
/// </summary>
public sealed class Manifest : DataAsset, IJsonOnDeserialized
{
    /// <summary>Bundle names with a variant, each "base.variant".</summary>
    public string[] activeVariants = [];

    public AssetRef[] assets = [];

    /// <summary>A bundle is referred to by its index in this array.</summary>
    public BundleRef[] bundles = [];

    /// <summary>Directory paths; an asset refers to its directory by index.</summary>
    public string[] dirs = [];

    /// <summary>A list or a record given as null is a damaged manifest: refused as it is read, as JSON that does not fit.</summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        Present(activeVariants, nameof(activeVariants));
        Present(assets, nameof(assets));
        Present(bundles, nameof(bundles));
        Present(dirs, nameof(dirs));
    }

    /// <exception cref="JsonException">The list, or one of its items, is null.</exception>
    internal static void Present<T>(T[]? list, string name)
    {
        if (list is null)
        {
            throw new JsonException($"\"{name}\" is null, not a list");
        }
        if (Array.IndexOf(list, null) is var at and >= 0)
        {
            throw new JsonException($"\"{name}\"[{at}] is null");
        }
    }

    /// <summary>What the warm-up reads: every field with a value, so each part of the reader is made.</summary>
    static ReadOnlySpan<byte> WarmUpJson => """
        { "activeVariants": ["a.b"], "assets": [{ "bundle": 0, "dir": 0, "name": "a" }],
          "bundles": [{ "deps": [0], "hash": "00000000", "id": 0, "len": 1, "name": "a" }], "dirs": ["a"] }
        """u8;

    /// <summary>
    /// Reads a small manifest of its own on a pool thread. The serializer makes its reader for a type at that
    /// type's first read, 40–60 ms for this one, which would otherwise fall in one frame of the hand-over to the
    /// game; made during the update, the real manifest finds it ready. Call it early at start; it returns at once.
    /// </summary>
    public static Task<Manifest> WarmUp() => Task.Run(static () => FromJson<Manifest>("warm-up", WarmUpJson));
}
