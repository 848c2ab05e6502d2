/*
 * Builds the repository's own sample game in a temporary folder and reads the result back through
 * the engine. BuildSample copies the game out, lays the files of version 2 over it when asked, and
 * runs ContentBuild into "out"; the tests then load the bundles and documents from there. Assets,
 * Settings and Localization are used through static members, and the shared xUnit collection keeps
 * these tests from running in parallel with others that use them.
 */
using Velkor.Core;
using Velkor.Engine;
using Velkor.Tools.Building;
using zarn;

namespace Velkor.Tools.Tests;

/// <summary>The sample game in the repository builds, and its documents are ones the engine reads.</summary>
[Collection(EngineRuntimeCollection.Name)]
public sealed class SampleGameTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velkor-sample-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Velkor.slnx, so it does not
    /// depend on the working directory. Parent is null above the drive's root, which ends the loop
    /// and leads to the exception.
    /// </summary>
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
            // Overwriting is what lets a second copy be laid over the first: a file with the same
            // relative path replaces the earlier one and the others stay.
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Copies the sample game's given version out of the repository and builds it into "out".</summary>
    string BuildSample(int version)
    {
        var game = Path.Combine(_root, "game");
        CopyFolder(RepositoryFolder("game", "Assets"), Path.Combine(game, "Assets"));
        if (version == 2)
        {
            // Copied to the game folder and not to its Assets, so the paths inside the version's
            // folder start at the game's root. It must come after the base copy, or the base files
            // would win.
            CopyFolder(RepositoryFolder("game", "Versions", "2"), game);
        }
        // The panorama is drawn at build time by game/make_sample.py; the build only needs a file of its name.
        var panorama = Path.Combine(game, "Assets", "HotUpdateResources", "UI", "Backgrounds", "panorama.png");
        Directory.CreateDirectory(Path.GetDirectoryName(panorama)!);
        File.WriteAllBytes(panorama, [1, 2, 3]);
        ContentBuild.Run(game, version, Path.Combine(_root, "out"), _ => { });
        return game;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_version_of_the_sample_games_table_gives_its_texts_in_chinese_english_and_for_other_languages(int version)
    {
        BuildSample(version);
        using var engine = new EngineFixture();
        Assets.basePath = Path.Combine(_root, "out") + Path.DirectorySeparatorChar;
        // Points at a folder that nothing here creates, so the texts come from the build in "out".
        Assets.updatePath = Path.Combine(_root, "no-update") + Path.DirectorySeparatorChar;
        var manifest = Assets.Initialize();
        // Initialize returns before its work is done; frames have to run until the manifest
        // reports isDone, and the table is looked up only after that.
        engine.FramesUntil(() => manifest.isDone);
        Assets.AddSearchPath("Assets/HotUpdateResources/TextAsset");
        // The stored language is set before the first lookup. The table answers "en-US" with its
        // "en" column, as CurrentLanguage shows below.
        Settings.SetString(Localization.LanguageKey, "en-US");

        Assert.Equal("Start", Localization.GetString("start"));
        Assert.Equal("en", Localization.CurrentLanguage);
        Localization.ChangeLanguage("zh-CN");
        Assert.Equal("加载中", Localization.GetString("loading"));
        // A language the table lacks is shown in Chinese.
        Localization.ChangeLanguage("fr");
        Assert.Equal("退出", Localization.GetString("quit"));
        Assert.Equal("zh-cn", Localization.CurrentLanguage);
        Assert.Empty(engine.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_version_of_the_sample_game_builds_with_its_documents_readable_by_the_engine(int version)
    {
        var game = BuildSample(version);

        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(_root, "out", ContentBuild.ManifestBundle));
        var manifest = manifestBundle.LoadAsset<Manifest>(ContentBuild.ManifestName)!;
        manifestBundle.Unload(true);
        // A bundle's deps are positions in manifest.bundles, turned into names here so that the
        // expected lists can be read. Single also fails if the bundle is absent or listed twice.
        string[] DepsOf(string bundle) => [.. manifest.bundles.Single(b => b.name == bundle).deps.Select(i => manifest.bundles[i].name)];
        Assert.Equal(["ui.bundle", "ui_backgrounds.bundle", "ui_fonts.bundle"], DepsOf("scene.bundle"));
        Assert.Equal(["ui.bundle"], DepsOf("prefab.bundle"));
        // Cuts off the common prefix and keeps the first segment, so
        // "Assets/HotUpdateResources/UI/Backgrounds" counts as "UI"; Distinct then merges folders
        // below the same one.
        var folders = manifest.dirs.Select(d => d["Assets/HotUpdateResources/".Length..].Split('/')[0]).Distinct().Order();
        Assert.Equal(["Controller", "Dll", "Material", "Other", "Prefab", "Scene", "ScriptableObject", "TextAsset", "UI"], folders);

        var prefab = AssetBundle.LoadFromFile(Path.Combine(_root, "out", "prefab.bundle"));
        try
        {
            Assert.NotNull(prefab.LoadAsset<TemplateObject>("Crate.template.json"));
        }
        finally
        {
            // In a finally, so a failed assertion does not leave the bundle loaded for the tests
            // that follow.
            prefab.Unload(true);
        }
        var scene = Path.Combine(game, "Assets", "HotUpdateResources", "Scene", "Game.scene.json");
        // The picture behind and the interface over it.
        Assert.Equal(2, SceneDocument.Parse(File.ReadAllText(scene), "Game").RootCount);
    }
}
