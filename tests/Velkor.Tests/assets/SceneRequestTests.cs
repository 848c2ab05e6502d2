/*
 * Runs scene requests against bundles written to disk. Each bundle test puts its bundles and
 * manifest under the world's base path, starts the world with the scene directory, asks for a
 * scene by its short name and advances frames until the request ends. Outcomes are read from the
 * request, from the scene manager and from the root object that each scene document creates. The
 * files have to be in their final state before the start, including those deleted to provoke a
 * failure.
 */
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.assets;

public sealed class SceneRequestTests : IDisposable
{
    const string SceneDir = AssetWorld.Root + "/Scene";
    const string Ui = AssetWorld.Root + "/UI";

    readonly AssetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The one root object serves as the mark of the scene: finding it by name shows that the
    /// document was really opened.
    /// </summary>
    static string SceneWith(string root) => $$"""{ "objects": [ { "name": "{{root}}" } ] }""";

    [Fact]
    public void A_scene_opens_from_its_bundle_and_a_second_single_load_releases_the_first()
    {
        new BundleSet()
            .Bundle("ui.bundle").File(Ui + "/a.txt", "a")
            .Bundle("scene.bundle", "ui.bundle").Scene(SceneDir + "/Game.scene.json", SceneWith("GameRoot"))
            .Bundle("menu.bundle").Scene(SceneDir + "/Menu.scene.json", SceneWith("MenuRoot"))
            .WriteTo(_world.BasePath);
        _world.Start(SceneDir);
        var game = Assets.LoadSceneAsync("Game.scene.json", false)!;
        Assert.Equal("Game", game.sceneName);
        var calls = 0;
        game.completed += _ => calls++;
        _world.Until(game);
        // Frames beyond the end of the request give a repeated completion call the chance to show
        // up in the count.
        _world.Frames(2);
        Assert.Equal(1, calls);
        Assert.Null(game.error);
        Assert.Equal(1, game.progress);
        Assert.NotNull(SceneObject.Find("GameRoot"));
        // Kept in a local because the request drops its bundle on unload, while the bundle's own
        // count and content are still checked afterwards.
        var gameBundle = game.bundle!;
        Assert.Equal(1, gameBundle.refCount);

        var menu = Assets.LoadSceneAsync("Menu.scene.json", false)!;
        // The first request loses its reference in the call itself, before any frame runs; its
        // objects and bundle are checked only once the new scene is in.
        Assert.Equal(0, game.refCount);
        _world.Until(menu);
        _world.Frames(2);
        Assert.NotNull(SceneObject.Find("MenuRoot"));
        Assert.Null(SceneObject.Find("GameRoot"));
        Assert.Null(game.bundle);
        Assert.Equal(0, gameBundle.refCount);
        Assert.Null(gameBundle.assetBundle);
        Assert.Equal(1, menu.refCount);
    }

    [Fact]
    public void An_additive_scene_closes_when_its_request_is_unloaded()
    {
        new BundleSet().Bundle("scene.bundle").Scene(SceneDir + "/Extra.scene.json", SceneWith("ExtraRoot")).WriteTo(_world.BasePath);
        _world.Start(SceneDir);
        var extra = Assets.LoadSceneAsync("Extra.scene.json", true)!;
        _world.Until(extra);
        _world.Frames(1);
        Assert.True(SceneManager.IsLoaded("Extra"));

        Assets.UnloadScene(extra);
        _world.Frames(2);
        Assert.False(SceneManager.IsLoaded("Extra"));
        Assert.Null(SceneObject.Find("ExtraRoot"));
    }

    [Fact]
    public void A_scene_in_no_bundle_the_engine_does_not_know_is_done_at_the_first_check_without_error()
    {
        _world.Start();
        var scene = Assets.LoadSceneAsync("Unknown.scene.json", true)!;
        // No frame is advanced here, so reading the property alone has to bring the request to its
        // end.
        Assert.True(scene.isDone);
        Assert.Null(scene.error);
        Assert.Null(Assets.LoadSceneAsync("", false));
    }

    [Theory]
    [InlineData("scene")]
    [InlineData("dependency")]
    public void A_scene_whose_bundle_failed_is_not_loaded_and_its_error_says_why(string failing)
    {
        new BundleSet()
            .Bundle("ui.bundle").File(Ui + "/a.txt", "a")
            .Bundle("scene.bundle", "ui.bundle").Scene(SceneDir + "/Game.scene.json", SceneWith("GameRoot"))
            .WriteTo(_world.BasePath);
        var missing = failing == "scene" ? "scene.bundle" : "ui.bundle";
        // The manifest still lists the deleted bundle, so the failure arises when the bundle is
        // loaded and not when the scene is looked up.
        File.Delete(_world.BasePath + missing);
        _world.Start(SceneDir);

        var game = Assets.LoadSceneAsync("Game.scene.json", false)!;
        var calls = 0;
        game.completed += _ => calls++;
        _world.Until(game);
        _world.Frames(2);
        Assert.Equal(1, calls);
        // The path is that of the file that is gone, so a failed dependency shows under its own
        // name and not under that of the scene's bundle.
        Assert.Equal($"unable to load assetBundle:{_world.BasePath}{missing}", game.error);
        Assert.Null(SceneObject.Find("GameRoot"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_the_manifest_puts_in_a_bundle_that_lacks_it_ends_with_an_error(bool async)
    {
        var writer = new AssetBundleWriter();
        writer.AddScene("Other", SceneWith("OtherRoot"));
        writer.WriteTo(_world.BasePath + "scene.bundle");
        BundleSet.WriteManifest(_world.BasePath, new Manifest
        {
            assets = [new AssetRef { bundle = 0, dir = 0, name = "Game.scene.json" }],
            bundles = [new BundleRef { name = "scene.bundle" }],
            dirs = [SceneDir],
        });
        _world.Start(SceneDir);

        // The directly built request takes the full path and has to be started by hand, whereas
        // LoadSceneAsync accepts the short name and returns a request already under way.
        var game = async ? Assets.LoadSceneAsync("Game.scene.json", false)! : new SceneAssetRequest(SceneDir + "/Game.scene.json", false);
        if (!async)
        {
            game.Load();
        }
        _world.Until(game);
        Assert.Equal("The asset bundle 'scene.bundle' holds no scene 'Game'.", game.error);
        Assert.Null(SceneObject.Find("OtherRoot"));
    }

    [Fact]
    public void A_scene_document_the_engine_cannot_read_ends_the_request_with_the_engines_error()
    {
        new BundleSet().Bundle("scene.bundle").Scene(SceneDir + "/Broken.scene.json", "{ not json").WriteTo(_world.BasePath);
        _world.Start(SceneDir);
        var broken = Assets.LoadSceneAsync("Broken.scene.json", true)!;
        _world.Until(broken);
        // Only the presence of a text is required, so the wording of the engine's parse error may
        // change.
        Assert.False(string.IsNullOrEmpty(broken.error));
        Assert.False(SceneManager.IsLoaded("Broken"));
    }
}
