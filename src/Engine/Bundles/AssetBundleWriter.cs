using System.IO.Compression;
using System.IO.Hashing;

namespace Velkor.Engine;

/// <summary>
/// Packs assets into a bundle file that <see cref="AssetBundle"/> reads. Names are file names ("icon.png",
/// "Manifest.asset"); the type is the engine type the asset loads as by default. With Brotli compression each asset
/// is compressed on its own and kept compressed only when that saves at least an eighth of its size, so images and
/// other packed formats are stored as they are.
/// </summary>
public sealed class AssetBundleWriter(BundleCompression compression = BundleCompression.Brotli)
{
    /// <summary>Brotli's quality 9 of 11: close to the smallest output at a small part of the time that 11 takes.</summary>
    const int BrotliQuality = 9;
    const int BrotliWindowBits = 22;

    readonly List<(BundleEntry Entry, byte[] Stored)> _assets = [];
    readonly HashSet<string> _names = new(StringComparer.Ordinal);
    long _contentLength;

    public int Count => _assets.Count;

    /// <summary>Adds an asset's file content.</summary>
    /// <param name="name">The asset's file name, unique in the bundle, without directories.</param>
    /// <param name="type">An <see cref="EngineObject"/> type (a <see cref="DataAsset"/> subclass for data assets).</param>
    public void Add(string name, Type type, byte[] content)
    {
        if (!typeof(EngineObject).IsAssignableFrom(type) || type.FullName is null)
        {
            throw new ArgumentException($"{type} is not an asset type; assets are engine objects.", nameof(type));
        }
        AddEntry(name, type.FullName, content);
    }

    /// <summary>Adds a data asset as JSON under its <see cref="EngineObject.Name"/>.</summary>
    public void Add(DataAsset asset) => Add(asset.Name, asset.GetType(), asset.ToJson());

    /// <summary>Adds a scene document, stored as "&lt;sceneName&gt;.scene.json".</summary>
    public void AddScene(string sceneName, string json) =>
        AddEntry(sceneName + DirectorySceneSource.Suffix, BundleFormat.SceneTypeName, new System.Text.UTF8Encoding(false).GetBytes(json));

    void AddEntry(string name, string typeName, byte[] content)
    {
        if (!SafeNames.IsFileName(name))
        {
            throw new ArgumentException($"'{name}' is not a file name; bundle assets are named by file name alone.", nameof(name));
        }
        if (_assets.Count == BundleFormat.MaxAssets)
        {
            throw new InvalidOperationException($"A bundle holds at most {BundleFormat.MaxAssets} assets.");
        }
        if (!_names.Add(name))
        {
            throw new ArgumentException($"The bundle already has an asset named '{name}'.", nameof(name));
        }
        var (stored, how) = compression == BundleCompression.Brotli && Compress(content) is { } packed
            ? (packed, BundleCompression.Brotli)
            : (content, BundleCompression.None);
        var entry = new BundleEntry(name, typeName, how, _contentLength, stored.Length, content.Length, Crc32.HashToUInt32(stored));
        _assets.Add((entry, stored));
        _contentLength += stored.Length;
    }

    /// <summary>The compressed bytes, or null when compressing saves less than an eighth.</summary>
    static byte[]? Compress(byte[] content)
    {
        var output = new byte[BrotliEncoder.GetMaxCompressedLength(content.Length)];
        if (!BrotliEncoder.TryCompress(content, output, out var written, BrotliQuality, BrotliWindowBits)
            || written > content.Length - content.Length / 8)
        {
            return null;
        }
        return output[..written];
    }

    /// <summary>Writes the bundle at the stream's current position; offsets inside it count from there, so a bundle
    /// can be written into the middle of a larger file.</summary>
    public void WriteTo(Stream stream)
    {
        using var index = new MemoryStream();
        foreach (var (entry, _) in _assets)
        {
            BundleFormat.WriteEntry(index, entry);
        }
        if (index.Length > BundleFormat.MaxIndexLength)
        {
            throw new InvalidOperationException($"The index of {_assets.Count} assets takes {index.Length} bytes; a bundle index holds at most {BundleFormat.MaxIndexLength}.");
        }
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        BundleFormat.WriteHeader(header, _assets.Count, (int)index.Length, _contentLength, Crc32.HashToUInt32(index.GetBuffer().AsSpan(0, (int)index.Length)));
        stream.Write(header);
        index.Position = 0;
        index.CopyTo(stream);
        foreach (var (_, stored) in _assets)
        {
            stream.Write(stored);
        }
    }

    /// <summary>Writes the bundle to a file of its own, replacing any file there.</summary>
    public void WriteTo(string path)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        WriteTo(file);
    }

    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }
}
