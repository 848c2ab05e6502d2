/*
 * Checks asset loading when DevelopmentLoader serves loose files from a game folder instead of
 * bundles. The constructor creates the runtime first, writes the folder inside its data directory,
 * then sets DevelopmentLoader.folder and calls Use. The loading tests call Assets.Initialize
 * before they ask for anything. The loader's settings are static, so the last test checks that a
 * new runtime does not inherit them.
 */
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.assets;

public sealed class DevelopmentModeTests : IDisposable
{
    const string Config = AssetWorld.Root + "/Config";

    readonly AssetWorld _world = new();
    readonly string _game;

    public DevelopmentModeTests()
    {
        _game = Path.Combine(_world.Engine.DataDirectory, "game");
        Write(Config + "/a.txt", "loose a");
        Write(AssetWorld.Root + "/Prefabs/Note.json", """{ "objects": [ { "name": "NoteRoot" } ] }""");
        Write(AssetWorld.Root + "/Scene/Game.scene.json", """{ "objects": [ { "name": "LooseGameRoot" } ] }""");
        // Lies right beside the game folder, so "../secret.txt" names a file that exists and can
        // only be missing because the loader refuses it.
        File.WriteAllText(Path.Combine(_world.Engine.DataDirectory, "secret.txt"), "outside");
        DevelopmentLoader.folder = _game;
        DevelopmentLoader.Use();
    }

    public void Dispose() => _world.Dispose();

    void Write(string path, string text)
    {
        var file = Path.Combine(_game, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void Assets_come_by_full_path_from_the_folder_and_go_when_unloaded_templates_excepted()
    {
        var manifest = Assets.Initialize();
        // Done at once, without running a frame, as there is no manifest bundle to wait for.
        Assert.True(manifest.isDone);
        var text = Assets.LoadAsset(Config + "/a.txt", typeof(TextAsset))!;
        Assert.Equal("loose a", Assert.IsType<TextAsset>(text.asset).Text);
        var template = Assets.LoadAsset(AssetWorld.Root + "/Prefabs/Note.json", typeof(TemplateObject))!;
        var prefab = Assert.IsType<TemplateObject>(template.asset);

        // The object is kept on its own so that its state can be asked after its request is
        // unloaded. Both requests are treated alike, yet only the template survives.
        var loaded = text.asset!;
        Assets.UnloadAsset(text);
        Assets.UnloadAsset(template);
        Assets.Clear();
        _world.Frames(1);
        Assert.False(EngineObject.IsAlive(loaded));
        Assert.True(EngineObject.IsAlive(prefab));
    }

    /// <summary>
    /// In turn: a short name with no search path added, a step out of the folder to a real file,
    /// and a full path with no file behind it. The error repeats the path as it was given.
    /// </summary>
    [Theory]
    [InlineData("a.txt")]
    [InlineData("../secret.txt")]
    [InlineData(AssetWorld.Root + "/Config/missing.txt")]
    public void Names_that_are_not_a_file_below_the_folder_are_missing(string path)
    {
        Assets.Initialize();
        var request = Assets.LoadAsset(path, typeof(TextAsset))!;
        Assert.Null(request.asset);
        Assert.Equal("error! file not exist:" + path, request.error);
    }

    [Fact]
    public void A_short_name_is_found_below_the_search_paths_as_a_build_finds_it()
    {
        Assets.Initialize();
        Assets.AddSearchPath(AssetWorld.Root + "/Prefabs");
        Assets.AddSearchPath(Config);
        // Prefabs holds no a.txt, so the second search path supplies it, and url then carries the
        // full path instead of the short name.
        var request = Assets.LoadAsset("a.txt", typeof(TextAsset))!;
        Assert.Equal("loose a", Assert.IsType<TextAsset>(request.asset).Text);
        Assert.Equal(Config + "/a.txt", request.url);
    }

    [Fact]
    public void A_scene_opens_by_name_from_the_folder()
    {
        Assets.Initialize();
        var scene = Assets.LoadSceneAsync("Game.scene.json", false)!;
        _world.Until(scene);
        _world.Frames(2);
        Assert.Null(scene.error);
        Assert.NotNull(SceneObject.Find("LooseGameRoot"));
    }

    [Fact]
    public void The_next_runtime_starts_in_runtime_mode_without_the_loader()
    {
        // Ends the first runtime before the next one starts; xunit's own Dispose call later does
        // nothing, because AssetWorld remembers that it was disposed.
        _world.Dispose();
        using var next = new EngineFixture();
        Assert.True(Assets.runtimeMode);
        Assert.Null(Assets.loadDelegate);
        Assert.Null(DevelopmentLoader.folder);
    }
}
