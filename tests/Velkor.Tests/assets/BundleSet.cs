using System.Text;
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.assets;

/// <summary>
/// Bundles and their manifest as a content build would lay them out, written with the engine's bundle writer:
/// each bundle holds files of one or more directories, and the manifest bundle names them all.
/// </summary>
sealed class BundleSet
{
    readonly List<(string Name, string[] Deps, List<(string Dir, string File, Type Type, byte[] Content)> Files, List<(string Name, string Json)> Scenes)> _bundles = [];

    public string[] ActiveVariants { get; set; } = [];

    public BundleSet Bundle(string name, params string[] deps)
    {
        _bundles.Add((name, deps, [], []));
        return this;
    }

    /// <summary>Adds a file to the bundle added last.</summary>
    public BundleSet File(string path, string text, Type? type = null)
    {
        var dir = Path.GetDirectoryName(path)!.Replace('\\', '/');
        _bundles[^1].Files.Add((dir, Path.GetFileName(path), type ?? typeof(TextAsset), Encoding.UTF8.GetBytes(text)));
        return this;
    }

    /// <summary>Adds a file of raw bytes to the bundle added last.</summary>
    public BundleSet File(string path, byte[] content, Type type)
    {
        var dir = Path.GetDirectoryName(path)!.Replace('\\', '/');
        _bundles[^1].Files.Add((dir, Path.GetFileName(path), type, content));
        return this;
    }

    /// <summary>Adds a scene document at <paramref name="path"/> (ending in ".scene.json") to the bundle added last.</summary>
    public BundleSet Scene(string path, string json)
    {
        var dir = Path.GetDirectoryName(path)!.Replace('\\', '/');
        _bundles[^1].Files.Add((dir, Path.GetFileName(path), typeof(SceneDocumentMarker), []));
        _bundles[^1].Scenes.Add((Path.GetFileName(path)[..^DirectorySceneSource.Suffix.Length], json));
        return this;
    }

    /// <summary>Writes every bundle and "manifest.bundle" into <paramref name="dir"/>; returns their file names.</summary>
    public string[] WriteTo(string dir)
    {
        Directory.CreateDirectory(dir);
        var dirs = new List<string>();
        var assets = new List<AssetRef>();
        var refs = new List<BundleRef>();
        foreach (var (name, deps, files, scenes) in _bundles)
        {
            var writer = new AssetBundleWriter();
            foreach (var (fileDir, file, type, content) in files)
            {
                if (type != typeof(SceneDocumentMarker))
                {
                    writer.Add(file, type, content);
                }
                if (!dirs.Contains(fileDir))
                {
                    dirs.Add(fileDir);
                }
                assets.Add(new AssetRef { bundle = refs.Count, dir = dirs.IndexOf(fileDir), name = file });
            }
            foreach (var (scene, json) in scenes)
            {
                writer.AddScene(scene, json);
            }
            writer.WriteTo(Path.Combine(dir, name));
            refs.Add(new BundleRef { name = name, id = refs.Count });
        }
        for (var i = 0; i < _bundles.Count; i++)
        {
            refs[i].deps = [.. _bundles[i].Deps.Select(d => _bundles.FindIndex(b => b.Name == d))];
        }
        WriteManifest(dir, new Manifest { activeVariants = ActiveVariants, assets = [.. assets], bundles = [.. refs], dirs = [.. dirs] });
        return [.. _bundles.Select(b => b.Name), "manifest.bundle"];
    }

    public static void WriteManifest(string dir, Manifest manifest)
    {
        manifest.Name = "Manifest.asset";
        var writer = new AssetBundleWriter();
        writer.Add(manifest);
        writer.WriteTo(Path.Combine(dir, "manifest" + Assets.Extension));
    }

    /// <summary>Stands for a scene's entry in the manifest; scenes go into the bundle as scene documents.</summary>
    sealed class SceneDocumentMarker : EngineObject;
}
