using Velkor.Engine;
using Velkor.Tools.Building;
using zarn;

namespace Velkor.Tools.Tests;

/// <summary>The sample game in the repository builds, and its documents are ones the engine reads.</summary>
public sealed class SampleGameTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velkor-sample-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    static string RepositoryFolder(params string[] parts)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Velkor.slnx")))
        {
            folder = folder.Parent;
        }
        return Path.Combine([folder?.FullName ?? throw new DirectoryNotFoundException("no repository above the tests"), .. parts]);
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_version_of_the_sample_game_builds_with_its_documents_readable_by_the_engine(int version)
    {
        var game = Path.Combine(_root, "game");
        CopyFolder(RepositoryFolder("game", "Assets"), Path.Combine(game, "Assets"));
        if (version == 2)
        {
            CopyFolder(RepositoryFolder("game", "Versions", "2"), game);
        }
        // The panorama is drawn at build time by game/make_sample.py; the build only needs a file of its name.
        var panorama = Path.Combine(game, "Assets", "HotUpdateResources", "UI", "Backgrounds", "panorama.png");
        Directory.CreateDirectory(Path.GetDirectoryName(panorama)!);
        File.WriteAllBytes(panorama, [1, 2, 3]);

        ContentBuild.Run(game, version, Path.Combine(_root, "out"), _ => { });

        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(_root, "out", ContentBuild.ManifestBundle));
        var manifest = manifestBundle.LoadAsset<Manifest>(ContentBuild.ManifestName)!;
        manifestBundle.Unload(true);
        string[] DepsOf(string bundle) => [.. manifest.bundles.Single(b => b.name == bundle).deps.Select(i => manifest.bundles[i].name)];
        Assert.Equal(["ui.bundle", "ui_backgrounds.bundle"], DepsOf("scene.bundle"));
        Assert.Equal(["ui.bundle"], DepsOf("prefab.bundle"));
        var folders = manifest.dirs.Select(d => d["Assets/HotUpdateResources/".Length..].Split('/')[0]).Distinct().Order();
        Assert.Equal(["Controller", "Dll", "Material", "Other", "Prefab", "Scene", "ScriptableObject", "TextAsset", "UI"], folders);

        var prefab = AssetBundle.LoadFromFile(Path.Combine(_root, "out", "prefab.bundle"));
        try
        {
            Assert.NotNull(prefab.LoadAsset<TemplateObject>("Crate.template.json"));
        }
        finally
        {
            prefab.Unload(true);
        }
        var scene = Path.Combine(game, "Assets", "HotUpdateResources", "Scene", "Game.scene.json");
        Assert.Equal(1, SceneDocument.Parse(File.ReadAllText(scene), "Game").RootCount);
    }
}
