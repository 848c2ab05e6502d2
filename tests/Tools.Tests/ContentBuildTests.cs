/*
 * Builds a small game in a temporary folder with ContentBuild and reads the output back through
 * the engine's own readers: asset bundles, the manifest and the version list. The constructor
 * writes the game, Build packs it, Spoil breaks one thing in it, and Files takes a snapshot of an
 * output folder so that two builds compare byte for byte. xUnit makes a new instance for each test
 * case, so a case starts from a fresh game under its own root. Some tests list that root itself,
 * so a stray folder left beside the output fails them.
 */
using System.Diagnostics;
using Velkor.Engine;
using Velkor.Tools.Building;
using zarn;

namespace Velkor.Tools.Tests;

[Collection(EngineRuntimeCollection.Name)]
public sealed class ContentBuildTests : IDisposable
{
    /// <summary>
    /// References are bare file names. These three resolve into the bundles of UI, UI/Icons and
    /// Prefab, which is why scene.bundle is expected to have three dependencies.
    /// </summary>
    const string Scene = """
        { "objects": [ { "name": "Background", "components": [
            { "type": "Velkor.Engine.Image", "fields": { "texture": { "asset": "icon.png" } } },
            { "type": "Velkor.Engine.Image", "fields": { "texture": { "asset": "small.png" } } } ] },
          { "name": "Spawner", "components": [ { "type": "Velkor.Engine.Transform", "fields": { "localPosition": [0, 0, 0] } } ],
            "children": [ { "name": "Crate", "components": [ { "type": "Velkor.Engine.Image", "fields": { "sprite": { "asset": "Crate.template.json" } } } ] } ] } ] }
        """;

    /// <summary>
    /// Its one reference, icon.png, lies in UI, so prefab.bundle depends on ui.bundle alone.
    /// </summary>
    const string Template = """
        { "objects": [ { "name": "Crate", "components": [ { "type": "Velkor.Engine.Image", "fields": { "texture": { "asset": "icon.png" } } } ] } ] }
        """;

    readonly string _root = Directory.CreateTempSubdirectory("velkor-build-").FullName;
    readonly List<string> _progress = [];

    string In(params string[] parts) => Path.Combine([_root, .. parts]);

    /// <summary>
    /// Takes a path below the asset folder and splits it at "/" only, so the backslash in
    /// "Other/a\b.txt" stays part of one file name on Linux.
    /// </summary>
    string Asset(string path) => In(["game", "Assets", "HotUpdateResources", .. path.Split('/')]);

    void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Asset(path))!);
        File.WriteAllText(Asset(path), text);
    }

    /// <summary>
    /// Six folders with one packable file each give the six content bundles and the "6/6 files
    /// packed" the first test expects. The two dot-entries must not add to either count.
    /// </summary>
    public ContentBuildTests()
    {
        Write("Scene/Game.scene.json", Scene);
        Write("Prefab/Crate.template.json", Template);
        Write("UI/icon.png", "not decoded by the build");
        Write("UI/Icons/small.png", "small picture, first version");
        Write("TextAsset/Localization.csv", "key,en\nhello,Hello\n");
        Write("Dll/HotUpdateScripts.bytes", "stands where the script assembly will go");
        Write("UI/.DS_Store", "left out");
        Write(".git/config", "left out");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The output is a folder name below the root, so one test can build side by side into several
    /// folders. Progress lines gather in _progress across the builds of a test.
    /// </summary>
    BuildReport Build(string output = "out", int version = 1) => ContentBuild.Run(In("game"), version, In(output), _progress.Add);

    static Manifest ReadManifest(string output)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(output, ContentBuild.ManifestBundle));
        try
        {
            return bundle.LoadAsset<Manifest>(ContentBuild.ManifestName) ?? throw new InvalidDataException("no manifest");
        }
        finally
        {
            // The manifest is used by the callers after its bundle is closed; false keeps the
            // loaded object alive.
            bundle.Unload(false);
        }
    }

    [Fact]
    public void A_build_packs_one_bundle_per_folder_with_their_dependencies_the_manifest_res_and_ver()
    {
        // Version 4 differs from the helper's default of 1, so the number read back from "ver"
        // shows that the argument got through.
        var report = Build(version: 4);

        var manifest = ReadManifest(In("out"));
        // A bundle is named after its folder in lower case, with "/" turned into "_": UI/Icons
        // becomes ui_icons.bundle. The manifest does not list its own bundle.
        Assert.Equal(["dll.bundle", "prefab.bundle", "scene.bundle", "textasset.bundle", "ui.bundle", "ui_icons.bundle"], manifest.bundles.Select(b => b.name));
        // Dependencies are stored as positions in the bundles array. Here prefab is 1, ui 4 and
        // ui_icons 5, so the scene's list must be 1, 4, 5. A missing name gives -1.
        int Index(string name) => Array.FindIndex(manifest.bundles, b => b.name == name);
        Assert.Equal([Index("ui.bundle")], manifest.bundles[Index("prefab.bundle")].deps);
        Assert.Equal([Index("prefab.bundle"), Index("ui.bundle"), Index("ui_icons.bundle")], manifest.bundles[Index("scene.bundle")].deps);
        Assert.Empty(manifest.bundles[Index("ui.bundle")].deps);
        // The id must equal the position, since the dependency lists point by position. Length and
        // hash must describe the file as it lies on disk.
        foreach (var (record, i) in manifest.bundles.Select((b, i) => (b, i)))
        {
            Assert.Equal(i, record.id);
            Assert.Equal(new FileInfo(In("out", record.name)).Length, record.len);
            Assert.Equal(Utility.GetCRC32Hash(File.ReadAllBytes(In("out", record.name))), record.hash);
        }
        // An asset record holds a folder index and a bare name, joined here into the full path.
        // Ordinal order puts "UI/Icons" before "UI/icon.png", because "I" sorts before "i"; a
        // culture's order could differ.
        var paths = manifest.assets.Select(a => (manifest.dirs[a.dir] + "/" + a.name, manifest.bundles[a.bundle].name)).OrderBy(p => p.Item1, StringComparer.Ordinal).ToArray();
        Assert.Equal([
            ("Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes", "dll.bundle"),
            ("Assets/HotUpdateResources/Prefab/Crate.template.json", "prefab.bundle"),
            ("Assets/HotUpdateResources/Scene/Game.scene.json", "scene.bundle"),
            ("Assets/HotUpdateResources/TextAsset/Localization.csv", "textasset.bundle"),
            ("Assets/HotUpdateResources/UI/Icons/small.png", "ui_icons.bundle"),
            ("Assets/HotUpdateResources/UI/icon.png", "ui.bundle"),
        ], paths);
        Assert.Empty(manifest.activeVariants);

        var records = Versions.LoadVersions(In("out", "ver"), update: true);
        Assert.Equal(4, Versions.LoadVersion(In("out", "ver")));
        // "res" comes first, ahead of the bundles in name order, and the Skip(1) below relies on
        // that.
        Assert.Equal(["res", "dll.bundle", "manifest.bundle", "prefab.bundle", "scene.bundle", "textasset.bundle", "ui.bundle", "ui_icons.bundle"], records.Select(r => r.name));
        Assert.Equal(new FileInfo(In("out", "res")).Length, records[0].len);
        // The 7 is the six content bundles plus the manifest's. The byte total leaves out "res",
        // the first record.
        Assert.Equal(new BuildReport(In("out"), 4, 6, 7, records.Skip(1).Sum(r => r.len)), report);
        Assert.Contains(_progress, line => line.Contains("6/6 files packed") && line.Contains("bytes written"));
    }

    [Fact]
    public void Bundles_hold_the_files_as_the_engine_reads_them_scenes_by_name_and_templates_through_their_dependencies()
    {
        Build();

        var dll = AssetBundle.LoadFromFile(In("out", "dll.bundle"));
        var scene = AssetBundle.LoadFromFile(In("out", "scene.bundle"));
        var prefab = AssetBundle.LoadFromFile(In("out", "prefab.bundle"));
        var ui = AssetBundle.LoadFromFile(In("out", "ui.bundle"));
        try
        {
            // The template names icon.png, which lies in ui.bundle, so the prefab bundle is handed
            // that bundle before the template is loaded.
            prefab.SetDependencies([ui]);
            Assert.Equal("stands where the script assembly will go", dll.LoadAsset<TextAsset>("HotUpdateScripts.bytes")!.Text);
            // A scene is listed without its suffix: Game.scene.json becomes "Game". Other assets
            // keep their full file name.
            Assert.Equal(["Game"], scene.GetAllSceneNames());
            Assert.NotNull(prefab.LoadAsset<TemplateObject>("Crate.template.json"));
            // small.png went to the subfolder's own bundle and .DS_Store was left out, so one name
            // remains.
            Assert.Equal(["icon.png"], ui.GetAllAssetNames());
        }
        finally
        {
            foreach (var bundle in new[] { dll, scene, prefab, ui })
            {
                bundle.Unload(true);
            }
        }
    }

    /// <summary>
    /// Maps file name to content for the top level of the folder; subfolders are not looked at.
    /// </summary>
    static Dictionary<string, byte[]> Files(string folder) =>
        Directory.GetFiles(folder).ToDictionary(path => Path.GetFileName(path), File.ReadAllBytes);

    [Fact]
    public void A_file_that_did_not_change_keeps_its_bundle_s_bytes_and_only_the_changed_bundle_and_the_lists_differ()
    {
        Build("first", 1);
        Build("again", 1);
        Write("UI/Icons/small.png", "small picture, second version");
        Build("second", 2);

        var first = Files(In("first"));
        // Equal input and equal version must give equal bytes, so nothing that varies from run to
        // run, such as a time stamp, may enter a bundle or a list.
        Assert.Equal(first, Files(In("again")));
        var second = Files(In("second"));
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        // scene.bundle depends on ui_icons.bundle and still must not change. The manifest does,
        // because it records the length and hash of the changed bundle.
        var changed = first.Keys.Where(name => !first[name].AsSpan().SequenceEqual(second[name])).Order();
        Assert.Equal(["manifest.bundle", "res", "ui_icons.bundle", "ver"], changed);
    }

    /// <summary>
    /// Each row pairs a key for Spoil with a part of the expected message. A key that Spoil has no
    /// case for leaves the game intact, and the test then fails because no exception is thrown.
    /// </summary>
    public static TheoryData<string, string> BadGames => new()
    {
        { "missing-reference", "Scene/Game.scene.json references the asset 'gone.png', which no folder" },
        { "ambiguous-reference", "Prefab/Crate.template.json references 'icon.png', which several bundles hold (other.bundle, ui.bundle)" },
        { "same-name-in-one-bundle", "UI_Icons/small.png and Assets/HotUpdateResources/UI/Icons/small.png would both be 'small.png' in ui_icons.bundle" },
        { "backslash", "Other/a\\b.txt: a name with \"\\\" cannot be packed" },
        { "control-character", "Other/line\nbreak.txt: a name with control characters" },
        { "unknown-kind", "Other/notes.md: no asset type loads such files" },
        { "bad-document", "Prefab/Crate.template.json is not a valid document" },
        { "manifest-folder", "Assets/HotUpdateResources/Manifest would be packed as manifest.bundle" },
        { "two-scenes", "are two scenes of one name" },
        { "link", "Other/linked.txt is a symbolic link" },
        { "pipe", "Other/pipe.txt is not a regular file" },
        { "over-the-array-limit", $"Other/huge.bytes has {Array.MaxLength + 1L} bytes; an asset holds at most {Array.MaxLength} bytes" },
        { "scene-references-itself", "Scene/Game.scene.json references itself as the asset 'Game.scene.json'" },
        { "scene-references-a-scene", "Prefab/Crate.template.json references the scene Assets/HotUpdateResources/Scene/Game.scene.json" },
    };

    void Spoil(string how)
    {
        switch (how)
        {
            case "missing-reference": Write("Scene/Game.scene.json", Scene.Replace("small.png", "gone.png")); break;
            // A second icon.png in another folder leaves the template's bare reference with two
            // candidates.
            case "ambiguous-reference": Write("Other/icon.png", "twin"); break;
            // UI_Icons and UI/Icons both turn into ui_icons.bundle, where the two small.png files
            // collide.
            case "same-name-in-one-bundle": Write("UI_Icons/small.png", "twin"); break;
            case "backslash": Write("Other/a\\b.txt", "x"); break;
            case "control-character": Write("Other/line\nbreak.txt", "x"); break;
            case "unknown-kind": Write("Other/notes.md", "x"); break;
            case "bad-document": Write("Prefab/Crate.template.json", "{ \"objects\": [ "); break;
            // The folder's bundle would take the name under which the build stores its own
            // manifest.
            case "manifest-folder": Write("Manifest/a.txt", "x"); break;
            // The two files land in different bundles, yet both scenes would be called "Game".
            case "two-scenes": Write("Other/Game.scene.json", "{ \"objects\": [] }"); break;
            case "link":
                Directory.CreateDirectory(Path.GetDirectoryName(Asset("Other/linked.txt"))!);
                File.CreateSymbolicLink(Asset("Other/linked.txt"), "/etc/hostname");
                break;
            case "pipe":
                Directory.CreateDirectory(Path.GetDirectoryName(Asset("Other/pipe.txt"))!);
                // Opening a pipe for reading blocks until somebody writes to it, so the build has
                // to refuse it by kind before it reads.
                using (var mkfifo = Process.Start("mkfifo", [Asset("Other/pipe.txt")]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "over-the-array-limit":
                Directory.CreateDirectory(Path.GetDirectoryName(Asset("Other/huge.bytes"))!);
                using (var huge = File.Create(Asset("Other/huge.bytes")))
                {
                    // Sparse: the length is what counts, no blocks are written.
                    huge.SetLength(Array.MaxLength + 1L);
                }
                break;
            case "scene-references-itself": Write("Scene/Game.scene.json", Scene.Replace("small.png", "Game.scene.json")); break;
            case "scene-references-a-scene": Write("Prefab/Crate.template.json", Template.Replace("icon.png", "Game.scene.json")); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadGames))]
    public void A_game_that_cannot_be_built_fails_naming_the_file_and_leaves_the_last_build_as_it_was(string how, string message)
    {
        // A good build comes first, so there is an output that the failing one could damage.
        Build();
        var before = Files(In("out"));
        Spoil(how);

        var error = Assert.Throws<BuildException>(() => Build(version: 2));

        Assert.Contains(message, error.Message);
        Assert.Equal(before, Files(In("out")));
        // Nothing but the game and the output may remain, so a failed build also clears its own
        // working folder.
        Assert.Equal(["game", "out"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_build_removes_what_killed_builds_left_and_puts_back_an_output_left_aside_mid_swap()
    {
        Build();
        // Working folders carry a process number and a hex suffix. 999999999 lies above the
        // highest process number Linux hands out, so its owner counts as gone.
        var published = Files(In("out"));
        // A build killed between moving the last output aside and moving its own into place.
        Directory.Move(In("out"), In(".out.building-999999999-1f.old"));
        Directory.CreateDirectory(In(".out.building-999999999-1f"));
        Directory.CreateDirectory(In(".out.scripts-999999999-2f"));
        // This name carries no process number at all, and it is expected to be removed too.
        Directory.CreateDirectory(In(".out.building-0123456789abcdef0123456789abcdef"));
        // Process 1 always runs: its folder belongs to a build still at work.
        Directory.CreateDirectory(In(".out.building-1-3f"));
        // The owner is gone here as well, but the folder belongs to an output named "other", so
        // cleaning up for "out" must leave it.
        Directory.CreateDirectory(In(".other.building-999999999-4f"));

        BuildLeftovers.Remove(In("out"));

        // The ".old" folder was the only copy of the last output, so it has to be moved back and
        // not deleted with the rest.
        Assert.Equal(published, Files(In("out")));
        Assert.Equal([".other.building-999999999-4f", ".out.building-1-3f", "game", "out"],
            Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Build(version: 2);
        Assert.Equal(2, Versions.LoadVersion(In("out", "ver")));
    }

    [Fact]
    public void A_build_never_replaces_a_folder_that_holds_other_files()
    {
        Directory.CreateDirectory(In("out"));
        File.WriteAllText(In("out", "notes.txt"), "mine");

        // The refusal is an IOException, not the BuildException that a faulty game raises.
        Assert.Contains("not a build's output", Assert.Throws<IOException>(() => Build()).Message);
        Assert.Equal(["notes.txt"], Directory.GetFiles(In("out")).Select(Path.GetFileName));
    }

    [Fact]
    public async Task Velkor_build_then_publish_without_a_version_publishes_the_built_one()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var built = await ToolCommands.RunAsync(["build", In("game"), "--version", "7", "--out", In("out")], output, errors);
        var published = await ToolCommands.RunAsync(["publish", In("out"), "--out", In("server")], output, errors);

        Assert.Equal((0, 0), (built, published));
        Assert.Equal("", errors.ToString());
        Assert.Contains("files packed", output.ToString());
        // The publish command got neither a version nor a platform: the version comes from the
        // built "ver" file, and the files land under DLC/Linux.
        var ver = In("server", "DLC", "Linux", "ver");
        Assert.Equal(7, Versions.LoadVersion(ver));
        Assert.Equal(File.ReadAllBytes(In("out", "ver")), File.ReadAllBytes(ver));
        Assert.Equal(File.ReadAllBytes(In("out", "scene.bundle")), File.ReadAllBytes(In("server", "DLC", "Linux", "scene.bundle")));
    }
}
