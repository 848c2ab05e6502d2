using System.Runtime.CompilerServices;
using Velkor.Core;
using Velkor.Engine;
using zarn;
using Vector2 = System.Numerics.Vector2;

namespace Velkor.Tests.assets;

/// <summary>
/// Development mode's script swap on the sample game run from its loose files: the game is played, new scripts are
/// announced as <c>velkor watch</c> announces them, and the scripts swapped out must be released, not only silenced.
/// </summary>
public sealed class DevelopmentScriptSwapTests : IDisposable
{
    const string GameScene = AssetWorld.Root + "/Scene/Game.scene.json";

    readonly AssetWorld _world = new();
    readonly string _game;

    public DevelopmentScriptSwapTests()
    {
        _game = Path.Combine(_world.Engine.DataDirectory, "game");
        var assets = Path.Combine(Repository(), "game", "Assets", "HotUpdateResources");
        foreach (var file in Directory.GetFiles(assets, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_game, AssetWorld.Root, Path.GetRelativePath(assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        // The large panorama is drawn at build time; any picture stands for it here.
        var panorama = Path.Combine(_game, AssetWorld.Root, "UI", "Backgrounds", "panorama.png");
        Directory.CreateDirectory(Path.GetDirectoryName(panorama)!);
        File.Copy(Path.Combine(assets, "UI", "logo.png"), panorama);
        Announce(Path.Combine(AppContext.BaseDirectory, "scripts", "HotUpdateScripts.dll"));
        Settings.SetString(Localization.LanguageKey, "en");
        DevelopmentLoader.folder = _game;
        DevelopmentLoader.Use();
        _world.Start([.. Directory.GetDirectories(Path.Combine(_game, AssetWorld.Root)).Select(d => AssetWorld.Root + "/" + Path.GetFileName(d))]);
    }

    public void Dispose() => _world.Dispose();

    static string Repository([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    /// <summary>What the watch command writes after a compile: the scripts and their digest.</summary>
    void Announce(string scripts)
    {
        var image = File.ReadAllBytes(scripts);
        Directory.CreateDirectory(DevelopmentChanges.Folder(_game));
        File.WriteAllBytes(Path.Combine(DevelopmentChanges.Folder(_game), DevelopmentChanges.ScriptsName), image);
        new DevelopmentChanges(DevelopmentChanges.DigestOf(image), new Dictionary<string, string>()).Write(_game);
    }

    /// <summary>The game scene opened and its scripts started, as the hand-over does in development mode.</summary>
    void StartGame()
    {
        var boot = new SceneObject("Init");
        Behaviour.DontDestroyOnLoad(boot);
        boot.AddComponent<Init>().Enabled = false;
        var scene = Assets.LoadSceneAsync(GameScene, false)!;
        _world.Until(scene);
        _world.Frames(2);
        Init.Instance = null;
        SceneObject.FindComponent<Init>()!.Load();
        DevelopmentReload.Start(_game, GameScene);
        UntilShown();
    }

    void UntilShown() => _world.Engine.FramesUntil(() => SceneObject.Find("Canvas")?.GetComponent<Canvas>() is { IsActiveAndEnabled: true });

    /// <summary>A round played for a while, so the scripts' objects went through binding, the serializer and the services.</summary>
    void Play()
    {
        var start = ((RectTransform)SceneObject.Find("Canvas/StartButton")!.Transform).ScreenRect.Center;
        _world.Engine.Backend.QueueClick(start);
        _world.Engine.FramesUntil(() => SceneObject.Find("Canvas/Crate") is not null);
        _world.Frames(10);
        var crate = ((RectTransform)SceneObject.Find("Canvas/Crate")!.Transform).ScreenRect.Center;
        _world.Engine.Backend.QueueClick(new Vector2(crate.X, crate.Y));
        _world.Frames(30);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference RunningScripts() => new(Init.appdomain!.Assemblies[0]);

    [Fact]
    public void Scripts_swapped_out_are_released_once_the_new_ones_run()
    {
        StartGame();
        Play();
        var old = RunningScripts();

        Announce(Path.Combine(AppContext.BaseDirectory, "scripts", "v3", "HotUpdateScripts.dll"));
        _world.Engine.FramesUntil(() => _world.Engine.Log.Any(e => e.Message.StartsWith("Development: scripts swapped in", StringComparison.Ordinal)));
        UntilShown();
        Play();

        for (var i = 0; i < 50 && old.IsAlive; i++)
        {
            _world.Frames(1);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(old.IsAlive, "something still holds the scripts swapped out");
        Assert.Empty(_world.Engine.Errors);
    }
}
