/*
 * Follows a completed update into the game: the boot loader loads the manifest, opens the game
 * scene from the downloaded bundles and starts the encrypted scripts. PublishGame builds and
 * serves the game, StartWithBootLoader sets up Init beside the update object, and the tests then
 * run frames until the scripts are bound or an error box shows. Files named to PublishGame are
 * broken before publishing, so the update still completes and the failure appears only in the
 * hand-over. The flow and the build folder belong to one test case and go with it.
 */
using Velkor.Core;
using Velkor.Engine;
using Velkor.Tests.assets;
using zarn;

namespace Velkor.Tests.update;

/// <summary>From a completed update to the game: the game scene out of the downloaded bundles, then the scripts.</summary>
public sealed class HandOverTests : IDisposable
{
    /// <summary>
    /// EncryptedScripts encrypts with this key and StartWithBootLoader gives it to Init, so both
    /// must use the same one for the scripts to load.
    /// </summary>
    const string Key = "0123456789abcdef";
    /// <summary>
    /// The scene has one object, GameRoot, whose ClassBind names the script class Bound and a value
    /// for its field text. The tests find the object by name and read the field back, so these
    /// names must match the ones they use.
    /// </summary>
    const string GameScene = """
        {
          "objects": [
            {
              "name": "GameRoot",
              "components": [
                { "type": "Velkor.Core.ClassBind", "fields": { "ScriptsToBind": [
                  { "Class": "Bound", "RequireBindFields": true, "Fields": [ { "fieldType": 9, "fieldName": "text", "value": "bound in the game scene" } ] }
                ] } }
              ]
            }
          ]
        }
        """;

    readonly UpdateFlow _flow = new();
    readonly string _build = Directory.CreateTempSubdirectory("velkor-game-").FullName;

    public void Dispose()
    {
        _flow.Dispose();
        Directory.Delete(_build, recursive: true);
    }

    static byte[] EncryptedScripts() =>
        CryptoHelper.AesEncrypt(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "scripts", "ShellScripts.dll")), Key)!;

    /// <summary>Publishes a game build as version 3, with some of its files replaced by broken bytes.</summary>
    void PublishGame(params string[] broken)
    {
        // The scripts and the scene go into bundles of their own, so a test can break one of them
        // and leave the other readable. WriteTo gives the names of the files to publish.
        var names = new BundleSet()
            .Bundle("dll.bundle").File(AssetWorld.Root + "/Dll/HotUpdateScripts.bytes", EncryptedScripts(), typeof(TextAsset))
            .Bundle("scene.bundle").Scene(AssetWorld.Root + "/Scene/Game.scene.json", GameScene)
            .WriteTo(_build);
        // The bytes are replaced before Publish makes the list and the disk, so the list describes
        // the broken content and the update accepts it. A name in broken that matches no file
        // changes nothing.
        var files = names.Select(n => (n, broken.Contains(n) ? "not a bundle"u8.ToArray() : File.ReadAllBytes(Path.Combine(_build, n))));
        _flow.Serve(_flow.Publish(3, [.. files]));
    }

    Init StartWithBootLoader()
    {
        var bootLoader = new SceneObject("Init").AddComponent<Init>();
        // The key is set before the first frame runs, so it is there when the boot loader comes to
        // need it.
        bootLoader.Key = Key;
        _flow.Start();
        return bootLoader;
    }

    [Fact]
    public void After_the_update_the_game_scene_replaces_the_first_one_and_the_scripts_start_and_bind_it()
    {
        PublishGame();
        var bootLoader = StartWithBootLoader();

        // Both conditions are needed: Inited speaks for the scripts, the adaptor for the binding
        // of the scene's object.
        _flow.RunUntil(() => Init.Inited && SceneObject.Find("GameRoot")?.GetComponent<BehaviourAdapter.Adaptor>() is not null);

        // The boot loader has done its work and is switched off, but unlike the update object it
        // outlives the change of scene.
        Assert.False(bootLoader.Enabled);
        Assert.True(EngineObject.IsAlive(bootLoader));
        Assert.False(EngineObject.IsAlive(_flow.Updater), "the first scene went away with the game scene's load");
        var messages = _flow.Screen.Messages;
        Assert.Equal(["Update complete", "Initializing", "Loading the game scene"], messages.SkipWhile(m => m != "Update complete"));
        // Drops the update's own progress up to and including its first 1; the rest belongs to the
        // scene. From 0.4, 1, 0, 0.5, 1 it leaves 0, 0.5, 1.
        var sceneProgress = _flow.Screen.Progress.SkipWhile(p => p < 1).Skip(1).ToList();
        Assert.Equal(0f, sceneProgress[0]);
        // Equal to its own sorted copy, so the progress never falls back.
        Assert.Equal(sceneProgress.Order(), sceneProgress);
        var script = SceneObject.Find("GameRoot")!.GetComponent<BehaviourAdapter.Adaptor>()!.Instance!;
        // The field is read by reflection, because the script is held here only as an instance
        // without its compile-time type.
        Assert.Equal("bound in the game scene", script.GetType().GetField("text")!.GetValue(script));
        // A script's Log.Print carries its stack trace after the text, in the same entry.
        Assert.Contains(_flow.Engine.Log, e => e.Message.StartsWith("[Velkor] shell scripts started\n", StringComparison.Ordinal));
        // Here the plain error list has to be empty, without the exception UpdateErrors makes,
        // since a game is published for the hand-over to open.
        Assert.Empty(_flow.Engine.Errors);
    }

    [Fact]
    public void The_log_says_once_when_the_game_scene_has_had_its_first_frame_drawn()
    {
        PublishGame();
        StartWithBootLoader();
        long? activated = null;
        var said = new List<long>();
        // Keeps the frame of the first load of Game. Another scene assigns null, so the next load
        // is still looked at.
        void OnLoaded(Scene scene, LoadSceneMode mode) => activated ??= scene.Name == "Game" ? Runtime.Current.FrameCount : null;
        void OnLogged(LogEntry entry)
        {
            if (entry.Message.StartsWith("First frame of the game scene", StringComparison.Ordinal))
            {
                said.Add(Runtime.Current.FrameCount);
            }
        }
        // These events are static and outlive the test, so the handlers are removed in the finally
        // block even when the flow times out.
        SceneManager.SceneLoaded += OnLoaded;
        Debug.MessageLogged += OnLogged;
        try
        {
            _flow.RunUntil(() => said.Count > 0);
            // Five more frames give a repeated message the chance to show up as a second entry in
            // said.
            _flow.Frames(5);
        }
        finally
        {
            SceneManager.SceneLoaded -= OnLoaded;
            Debug.MessageLogged -= OnLogged;
        }

        // Opened at the end of one frame, drawn in the next, said at the start of the one after, with the scripts running.
        Assert.Equal([activated!.Value + 2], said);
        Assert.True(Init.Inited);
        Assert.Contains(_flow.Engine.Log, e => e.Message == "First frame of the game scene Game drawn");
    }

    /// <summary>Either answer ends the app; only the second reports the end as a failure to whoever started it.</summary>
    [Theory]
    [InlineData("Ok", false)]
    [InlineData("No", true)]
    public void A_manifest_that_cannot_be_read_shows_the_initialization_box_and_either_button_quits(string button, bool failed)
    {
        PublishGame("manifest.bundle");
        StartWithBootLoader();

        _flow.RunUntil(() => UpdateFlow.Box("Notice") is { ActiveSelf: true });

        var box = UpdateFlow.Box("Notice")!;
        Assert.StartsWith("Initialization exception：", UpdateFlow.BoxText(box, "Content/Text"));
        Assert.Equal(("确定", "取消"), (UpdateFlow.BoxText(box, "Buttons/Ok/Text"), UpdateFlow.BoxText(box, "Buttons/No/Text")));
        // The box alone ends nothing; the quit is requested only after an answer.
        Assert.False(_flow.Engine.Runtime.IsQuitRequested);
        UpdateFlow.Press(box, button);
        _flow.Frames(2);
        Assert.True(_flow.Engine.Runtime.IsQuitRequested);
        Assert.Equal(failed, _flow.Engine.Runtime.IsQuitOnFailure);
        Assert.False(Init.Inited);
    }

    [Fact]
    public void A_game_scene_whose_bundle_fails_says_so_and_offers_to_try_again_or_exit()
    {
        PublishGame("scene.bundle");
        StartWithBootLoader();

        _flow.RunUntil(() => UpdateFlow.Box("Notice") is { ActiveSelf: true });
        var box = UpdateFlow.Box("Notice")!;
        Assert.StartsWith("Failed to open the game scene Game.scene.json：", UpdateFlow.BoxText(box, "Content/Text"));
        Assert.Contains("scene.bundle", UpdateFlow.BoxText(box, "Content/Text"));
        Assert.Equal(("retry", "exit"), (UpdateFlow.BoxText(box, "Buttons/Ok/Text"), UpdateFlow.BoxText(box, "Buttons/No/Text")));
        Assert.False(Init.Inited, "the scripts must not start on the update screen");
        // The game scene was never opened, so the first scene and its update object are still
        // there to show the box.
        Assert.True(EngineObject.IsAlive(_flow.Updater));

        UpdateFlow.Press(box, "Ok");
        // The box is hidden rather than destroyed, so waiting for it to exist would end at once;
        // the wait below asks for an active one.
        Assert.False(box.ActiveSelf);
        // Only a new attempt at the scene shows the box again.
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is { ActiveSelf: true });
        Assert.False(_flow.Engine.Runtime.IsQuitRequested);
        UpdateFlow.Press(UpdateFlow.Box("Notice")!, "No");
        _flow.Frames(30);
        Assert.True(_flow.Engine.Runtime.IsQuitRequested);
        Assert.True(_flow.Engine.Runtime.IsQuitOnFailure);
        // "exit" ends the attempts: no third attempt fails behind the quitting app and asks again.
        Assert.False(UpdateFlow.Box("Notice") is { ActiveSelf: true });
    }

    [Fact]
    public void Clearing_the_downloaded_data_also_forgets_the_asset_managers_manifest()
    {
        // The broken scene bundle stops the hand-over after the manifest has been loaded and while
        // the update object is still alive to be cleared.
        PublishGame("scene.bundle");
        StartWithBootLoader();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is { ActiveSelf: true });
        // Without this check the empty list at the end could just mean that no manifest had been
        // loaded.
        Assert.Contains(AssetWorld.Root + "/Dll/HotUpdateScripts.bytes", Assets.GetAllAssetPaths());

        // Called directly, the clearing runs without the confirmation box that Clear opens first.
        _flow.Updater!.OnClear();

        Assert.Empty(Assets.GetAllAssetPaths());
    }
}
