using System.IO.Hashing;

namespace Velkor.Engine;

/// <summary>
/// An open asset bundle: one file (or a piece of memory) holding assets by file name. Opening reads the index only;
/// each asset is read, checked and decoded when it is loaded, and loaded assets are kept until the bundle is
/// unloaded. Assets decode through <see cref="AssetDecoders"/> by their extension, data assets into the
/// <see cref="DataAsset"/> subclass they were written as. While the bundle is open its scenes can be loaded by name
/// through the <see cref="SceneManager"/>; the asset references of its scenes and templates are looked up in the
/// bundle itself and then in the bundles given to <see cref="SetDependencies"/>.
/// </summary>
/// <remarks>
/// A damaged or foreign file fails with an <see cref="InvalidDataException"/> on open (header and index) or on load
/// (the asset's bytes); every length is checked against the bytes really there before memory is set aside.
/// Opening and loading may run on pool threads (the async forms do); making the bundle's scenes known and unloading
/// happen on the main thread.
/// </remarks>
public sealed class AssetBundle : EngineObject
{
    /// <summary>The file suffix of bundles.</summary>
    public const string Suffix = ".bundle";

    readonly BundleSource _source;
    readonly long _contentStart;
    readonly Dictionary<string, BundleEntry> _entries;
    readonly string[] _assetNames;
    readonly string[] _sceneNames;
    readonly Dictionary<string, BundleEntry> _sceneEntries;
    readonly Dictionary<(string Name, Type Type), EngineObject> _loaded = [];
    readonly Lock _gate = new();
    readonly BundleAssetResolver _resolver;
    IReadOnlyList<AssetBundle> _dependencies = [];
    BundleSceneSource? _scenes;

    AssetBundle(BundleSource source, string name, List<BundleEntry> entries, long contentStart)
    {
        Name = name;
        _source = source;
        _contentStart = contentStart;
        _entries = entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
        _assetNames = [.. entries.Where(e => !e.IsScene).Select(e => e.Name)];
        _sceneEntries = entries.Where(e => e.IsScene).ToDictionary(e => SceneNameOf(e.Name), StringComparer.Ordinal);
        _sceneNames = [.. entries.Where(e => e.IsScene).Select(e => SceneNameOf(e.Name))];
        _resolver = new BundleAssetResolver(this);
    }

    /// <summary>The bundles whose assets this one's documents may reference, as set by <see cref="SetDependencies"/>.</summary>
    public IReadOnlyList<AssetBundle> Dependencies => _dependencies;

    /// <summary>False once the bundle has been unloaded.</summary>
    public bool IsOpen => !IsDestroyed;

    /// <summary>Opens the bundle that starts at byte <paramref name="offset"/> of a file (0 for a bundle file of its
    /// own; the record's offset for a bundle packed inside a larger file, which is read in place). The file stays
    /// open for reading until <see cref="Unload"/>.</summary>
    /// <exception cref="IOException">The file cannot be read (<see cref="FileNotFoundException"/> when it is missing).</exception>
    /// <exception cref="InvalidDataException">There is no sound bundle at that offset.</exception>
    public static AssetBundle LoadFromFile(string path, long offset = 0) => Activated(OpenFile(path, offset));

    /// <summary><see cref="LoadFromFile"/> with the index read on a pool thread; the operation's
    /// <see cref="AsyncOperation.Error"/> tells why it failed.</summary>
    public static AssetBundleOpenOperation LoadFromFileAsync(string path, long offset = 0) => new(() => OpenFile(path, offset));

    /// <summary>Opens a bundle held in memory; the bundle reads from the array, which must not change afterwards.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a sound bundle.</exception>
    public static AssetBundle LoadFromMemory(byte[] data, string name = "memory") => Activated(Read(BundleSource.FromMemory(data), name));

    public static AssetBundleOpenOperation LoadFromMemoryAsync(byte[] data, string name = "memory") =>
        new(() => Read(BundleSource.FromMemory(data), name));

    static AssetBundle OpenFile(string path, long offset) =>
        Read(BundleSource.FromFile(path, offset), offset == 0 ? Path.GetFileName(path) : $"{Path.GetFileName(path)}@{offset}");

    /// <summary>Reads the index; safe on any thread. The source belongs to the bundle from here on.</summary>
    internal static AssetBundle Read(BundleSource source, string name)
    {
        try
        {
            var (entries, contentStart) = BundleFormat.ReadIndex(source, name);
            return new AssetBundle(source, name, entries, contentStart);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    static AssetBundle Activated(AssetBundle bundle)
    {
        bundle.Activate();
        return bundle;
    }

    /// <summary>Main thread, once opened: offers the bundle's scenes to the scene manager.</summary>
    internal void Activate()
    {
        if (_sceneNames.Length > 0 && _scenes is null && Runtime.IsRunning)
        {
            _scenes = new BundleSceneSource(this);
            SceneManager.AddSource(_scenes);
        }
    }

    /// <summary>
    /// Where the bytes of the asset <paramref name="name"/> lie, counted from the bundle's first byte; none when the
    /// bundle has no such asset or stores it compressed. A tool that must see through what the game did to those
    /// bytes (encrypted them, say) finds them this way.
    /// </summary>
    public (long Offset, long Length)? StoredRange(string name) =>
        _entries.TryGetValue(name, out var entry) && entry.Compression == BundleCompression.None
            ? (_contentStart + entry.Offset, entry.StoredLength)
            : null;

    /// <summary>The file names of the bundle's assets, scenes left out, in the order they were packed.</summary>
    public string[] GetAllAssetNames() => [.. _assetNames];

    /// <summary>The names of the bundle's scenes (their file names without ".scene.json").</summary>
    public string[] GetAllSceneNames() => [.. _sceneNames];

    /// <summary>Tells the bundle which open bundles its documents' asset references may also point into.</summary>
    public void SetDependencies(IEnumerable<AssetBundle> dependencies) => _dependencies = [.. dependencies];

    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset of that file name as <paramref name="type"/>, loaded now; the same object on every call.</summary>
    /// <returns>Null when the bundle has no asset of that name that can be read as that type.</returns>
    /// <exception cref="InvalidDataException">The asset is damaged.</exception>
    /// <exception cref="InvalidOperationException">The bundle has been unloaded.</exception>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The asset bundle '{Name}' has been unloaded.");
        }
        if (!_entries.TryGetValue(name, out var entry) || entry.IsScene || ChooseDecoder(entry, type) is not { } decoder)
        {
            return null;
        }
        lock (_gate)
        {
            if (_loaded.TryGetValue((name, decoder.Type), out var cached))
            {
                return cached;
            }
        }
        var bytes = ReadContent(entry);
        EngineObject asset;
        try
        {
            asset = decoder.Decode(name, bytes, _resolver);
        }
        catch (Exception e) when (e is InvalidDataException or DocumentException or ArgumentException or FormatException)
        {
            throw new InvalidDataException($"The asset '{name}' of the bundle '{Name}' could not be decoded: {e.Message}", e);
        }
        lock (_gate)
        {
            // Two loads of one asset on two threads keep the first result, so every caller shares one object.
            if (_loaded.TryGetValue((name, decoder.Type), out var first))
            {
                return first;
            }
            _loaded[(name, decoder.Type)] = asset;
            return asset;
        }
    }

    /// <summary><see cref="LoadAsset(string, Type)"/> on a pool thread. An operation for a name the bundle lacks ends
    /// with an error and no asset.</summary>
    public AssetLoadOperation LoadAssetAsync(string name, Type type) => new(this, name, type);

    public AssetLoadOperation LoadAssetAsync<T>(string name) where T : EngineObject => new(this, name, typeof(T));

    /// <summary>Closes the bundle: its scenes are no longer offered and its file is released. With
    /// <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too; without, they stay usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        if (_scenes is not null && Runtime.IsRunning)
        {
            SceneManager.RemoveSource(_scenes);
        }
        _scenes = null;
        _source.Dispose();
        EngineObject[] loaded;
        lock (_gate)
        {
            loaded = [.. _loaded.Values];
            _loaded.Clear();
        }
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded)
            {
                DestroyImmediate(asset);
            }
        }
    }

    private protected override void DestroyNow() => Unload(false);

    /// <summary>The text of a scene's document; safe on any thread.</summary>
    internal string ReadSceneDocument(string sceneName)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The asset bundle '{Name}' was unloaded before its scene '{sceneName}' was read.");
        }
        return new TextAsset(sceneName, ReadContent(_sceneEntries[sceneName])).Text;
    }

    internal bool HasScene(string sceneName) => _sceneEntries.ContainsKey(sceneName);

    internal IAssetResolver Resolver => _resolver;

    byte[] ReadContent(BundleEntry entry)
    {
        var what = $"The asset '{entry.Name}' of the bundle '{Name}'";
        var stored = new byte[entry.StoredLength];
        _source.Read(_contentStart + entry.Offset, stored);
        if (Crc32.HashToUInt32(stored) != entry.Crc)
        {
            throw new InvalidDataException($"{what} is damaged (its checksum does not match).");
        }
        return entry.Compression == BundleCompression.Brotli ? BundleFormat.Inflate(stored, entry.Length, what) : stored;
    }

    /// <summary>How an entry becomes an object of the requested type: data assets into their own record type, other
    /// assets through the decoder for their extension, preferring the type they were packed as.</summary>
    static (Type Type, AssetDecoders.Decode Decode)? ChooseDecoder(BundleEntry entry, Type requested)
    {
        var packedAs = TypeResolver.Find(entry.TypeName);
        if (packedAs is not null && typeof(DataAsset).IsAssignableFrom(packedAs) && !packedAs.IsAbstract)
        {
            return requested.IsAssignableFrom(packedAs)
                ? (packedAs, (name, bytes, _) => DataAsset.FromJson(packedAs, name, bytes))
                : null;
        }
        (Type, AssetDecoders.Decode)? choice = null;
        foreach (var (type, extensions, decode) in AssetDecoders.For(requested))
        {
            if (!extensions.Any(x => entry.Name.EndsWith(x, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }
            if (type == packedAs)
            {
                return (type, decode);
            }
            choice ??= (type, decode);
        }
        return choice;
    }

    static string SceneNameOf(string fileName) =>
        fileName.EndsWith(DirectorySceneSource.Suffix, StringComparison.Ordinal) ? fileName[..^DirectorySceneSource.Suffix.Length] : fileName;
}
