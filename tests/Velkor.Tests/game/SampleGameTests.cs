using Velkor.Core;
using Velkor.Engine;
using Velkor.Tests.assets;
using Velkor.Tests.update;
using zarn;
using Vector2 = System.Numerics.Vector2;

namespace Velkor.Tests.game;

/// <summary>
/// The sample game of the repository as a player gets it: its assets packed into bundles with its compiled,
/// encrypted script assembly, downloaded by the update, handed over to, and then played with clicks and keys on
/// the 1280×720 headless screen.
/// </summary>
public sealed class SampleGameTests : IDisposable
{
    const string ScriptKey = "SampleGameKey-16";
    static readonly Color Cream = Color.ParseHex("#fbf3e4");
    static readonly Color Gold = Color.ParseHex("#ffd24a");

    readonly UpdateFlow _flow = new();
    readonly string _build = Directory.CreateTempSubdirectory("velkor-sample-").FullName;

    public void Dispose()
    {
        _flow.Dispose();
        Directory.Delete(_build, recursive: true);
    }

    static string GameFolder()
    {
        // Climbs from the test output folder to the first folder that holds Velkor.slnx. Above the
        // drive's root the parent is null, which ends the loop and leads to the exception below.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Velkor.slnx")))
        {
            folder = folder.Parent;
        }
        return Path.Combine(folder?.FullName ?? throw new DirectoryNotFoundException("no repository above the tests"), "game");
    }

    /// <summary>
    /// Every asset of that version of the game (the kept ones with the changes of each later version up to it laid
    /// over them) in one bundle, the version's scripts encrypted in place of the stand-in.
    /// </summary>
    void PublishSampleGame(int version)
    {
        var game = GameFolder();
        var assets = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string[] roots = [game, .. Enumerable.Range(2, version - 1).Select(v => Path.Combine(game, "Versions", $"{v}"))];
        foreach (var root in roots)
        {
            var folder = Path.Combine(root, "Assets", "HotUpdateResources");
            foreach (var file in Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories) : [])
            {
                assets[Path.GetRelativePath(root, file).Replace('\\', '/')] = file;
            }
        }
        var set = new BundleSet().Bundle("game.bundle");
        foreach (var (path, file) in assets)
        {
            if (path.EndsWith(".scene.json", StringComparison.Ordinal))
            {
                set.Scene(path, File.ReadAllText(file));
            }
            else if (path.EndsWith(".png", StringComparison.Ordinal))
            {
                set.File(path, File.ReadAllBytes(file), typeof(Texture2D));
            }
            else if (path.EndsWith("HotUpdateScripts.bytes", StringComparison.Ordinal))
            {
                var scripts = version >= 3 ? Path.Combine("scripts", "v3") : "scripts";
                var image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, scripts, "HotUpdateScripts.dll"));
                set.File(path, CryptoHelper.AesEncrypt(image, ScriptKey)!, typeof(TextAsset));
            }
            else if (!path.EndsWith(".template.json", StringComparison.Ordinal))
            {
                set.File(path, File.ReadAllBytes(file), typeof(TextAsset));
            }
        }
        // The large panorama is drawn at build time; any picture stands for it here.
        set.File("Assets/HotUpdateResources/UI/Backgrounds/panorama.png", File.ReadAllBytes(Path.Combine(game, "Assets", "HotUpdateResources", "UI", "logo.png")), typeof(Texture2D));
        var names = set.WriteTo(_build);
        _flow.Serve(_flow.Publish(3, [.. names.Select(n => (n, File.ReadAllBytes(Path.Combine(_build, n))))]));
    }

    /// <summary>Updates to that version of the game and hands over to it, in English, the scripts opened with that key.</summary>
    void StartGame(int version, string key = ScriptKey)
    {
        PublishSampleGame(version);
        Settings.SetString(Localization.LanguageKey, "en");
        new SceneObject("Init").AddComponent<Init>().Key = key;
        _flow.Start();
    }

    /// <summary>Runs until the game's interface is drawn: its canvas is switched on once the script has taken over.</summary>
    void StartAndWaitForInterface(int version)
    {
        StartGame(version);
        _flow.RunUntil(() => InterfaceShown);
    }

    static bool InterfaceShown => SceneObject.Find("Canvas")?.GetComponent<Canvas>() is { IsActiveAndEnabled: true };

    static Text TextAt(string path) => SceneObject.Find(path)!.GetComponent<Text>()!;

    static string TextOf(string path) => TextAt(path).Value;

    static Rect RectOf(string path) => ((RectTransform)SceneObject.Find(path)!.Transform).ScreenRect;

    void ClickAt(Vector2 point)
    {
        _flow.Engine.Backend.QueueClick(point);
        _flow.Frames(1);
    }

    void Click(string path) => ClickAt(RectOf(path).Center);

    void Press(Key key)
    {
        _flow.Engine.Backend.QueueKey(key);
        _flow.Frames(1);
    }

    /// <summary>Game time passes: frames of 20 ms for that many seconds.</summary>
    void Play(double seconds) => _flow.Frames((int)Math.Round(seconds / 0.02));

    static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>A point of the hop area away from the crate: a click there misses.</summary>
    static Vector2 BesideTheCrate()
    {
        var area = RectOf("Canvas/HopArea");
        var crate = RectOf("Canvas/Crate");
        Vector2[] corners = [new(area.X + 8, area.Y + 8), new(area.XMax - 8, area.Y + 8), new(area.X + 8, area.YMax - 8), new(area.XMax - 8, area.YMax - 8)];
        return corners.MaxBy(c => Vector2.Distance(c, crate.Center));
    }

    [Fact]
    public void The_game_scores_clicks_shows_what_each_did_switches_to_Chinese_pauses_under_help_and_ends_the_round_with_a_box()
    {
        StartAndWaitForInterface(1);
        Assert.Equal("Catch the crate", TextOf("Canvas/Title"));
        Assert.Equal(("Score: 0", "Time: 30s", "Best: 0"), (TextOf("Canvas/Score"), TextOf("Canvas/Time"), TextOf("Canvas/Best")));
        Assert.Equal("Velkor sample game", TextOf("Canvas/Hint"));
        Assert.Equal("Catch the crate", WindowTitle.Current);
        Assert.Null(SceneObject.Find("Canvas/Crate"));

        Click("Canvas/StartButton");
        Assert.Null(SceneObject.Find("Canvas/StartButton"));
        var start = RectOf("Canvas/Crate");
        for (var i = 1; i <= 3; i++)
        {
            Click("Canvas/Crate");
            Assert.Equal($"Score: {i}", TextOf("Canvas/Score"));
            // A catch says so where the click was, and the crate hops somewhere inside the area kept for it.
            Assert.Equal("+1", TextOf("Canvas/Flash"));
            Assert.True(Inside(RectOf("Canvas/Crate"), RectOf("Canvas/HopArea")), $"the crate hopped to {RectOf("Canvas/Crate")}");
        }
        Assert.NotEqual(start, RectOf("Canvas/Crate"));
        ClickAt(BesideTheCrate());
        Assert.Equal(("Missed", "Score: 3"), (TextOf("Canvas/Flash"), TextOf("Canvas/Score")));
        // The word fades and goes.
        Play(1);
        Assert.Null(SceneObject.Find("Canvas/Flash"));

        Click("Canvas/LanguageButton");
        // Each localized text refreshes on a timer of its own, so the title and the button's label may change in
        // different frames; the script's own texts change at once.
        _flow.RunUntil(() => TextOf("Canvas/Title") == "接住木箱" && TextOf("Canvas/LanguageButton/Text") == "English");
        Assert.Equal(("得分：3", "最高：0"), (TextOf("Canvas/Score"), TextOf("Canvas/Best")));
        Assert.Equal("接住木箱", WindowTitle.Current);

        // Under the help page the round stands still: neither the time nor the crate moves; Escape closes it.
        Click("Canvas/HelpButton");
        var help = SceneObject.Find("Canvas/HelpPanel")!.GetComponent<WebView>()!;
        Assert.Equal("file:///android_asset/help/index.html", help.Url);
        Assert.True(help.IsShown);
        var (time, crate) = (TextOf("Canvas/Time"), RectOf("Canvas/Crate"));
        Play(5);
        Assert.Equal((time, crate), (TextOf("Canvas/Time"), RectOf("Canvas/Crate")));
        Press(Key.Escape);
        Assert.False(help.IsShown);
        // The crate sat the pause out where it was, rather than hopping the moment the page closed.
        _flow.Frames(2);
        Assert.Equal(crate, RectOf("Canvas/Crate"));
        Play(2);
        Assert.NotEqual(time, TextOf("Canvas/Time"));

        _flow.RunUntil(() => UpdateFlow.Box("时间到") is { ActiveSelf: true }, limit: 3000);
        var box = UpdateFlow.Box("时间到")!;
        Assert.StartsWith("你接住了 3 个木箱，得 3 分。最高：3 分", UpdateFlow.BoxText(box, "Content/Text"));
        Assert.Null(SceneObject.Find("Canvas/Crate"));
        UpdateFlow.Press(box, "No");
        // Back on the main screen: the next round's time and the best score show.
        Assert.True(SceneObject.Find("Canvas/StartButton")!.ActiveSelf);
        Assert.Equal(("时间：30秒", "最高：3"), (TextOf("Canvas/Time"), TextOf("Canvas/Best")));
        Assert.Empty(_flow.Engine.Errors);
    }

    [Fact]
    public void Version_3_counts_two_points_a_crate_in_gold_and_its_box_tells_crates_apart_from_points()
    {
        StartAndWaitForInterface(3);
        Assert.Equal(Gold, TextAt("Canvas/Score").Color);
        Click("Canvas/StartButton");
        Click("Canvas/Crate");
        Click("Canvas/Crate");
        Assert.Equal(("Score: 4", "+2"), (TextOf("Canvas/Score"), TextOf("Canvas/Flash")));

        _flow.RunUntil(() => UpdateFlow.Box("Time's up") is { ActiveSelf: true }, limit: 3000);
        Assert.StartsWith("You caught 2 crates for 4 points. Best: 4 points", UpdateFlow.BoxText(UpdateFlow.Box("Time's up")!, "Content/Text"));
        Assert.Empty(_flow.Engine.Errors);
    }

    /// <summary>What the interface shows of the game's state, read the way the screen draws it.</summary>
    static (string Score, Color ScoreColour, string Time, string Best, string Hint, bool Crate) Shown() =>
        (TextOf("Canvas/Score"), TextAt("Canvas/Score").Color, TextOf("Canvas/Time"), TextOf("Canvas/Best"), TextOf("Canvas/Hint"),
            SceneObject.Find("Canvas/Crate") is not null);

    [Fact]
    public void The_interface_is_never_drawn_in_another_state_than_the_script_gives_it()
    {
        StartGame(3);
        var drawn = new List<(string, Color, string, string, string, bool)>();
        // Every frame from the update on, what the canvas shows whenever it is drawn at all.
        _flow.RunUntil(() =>
        {
            if (InterfaceShown)
            {
                drawn.Add(Shown());
            }
            return drawn.Count >= 5;
        });
        Assert.All(drawn, state => Assert.Equal(("Score: 0", Gold, "Time: 30s", "Best: 0", "Velkor sample game", false), state));
        Assert.NotEqual(Cream, Gold);
    }

    [Fact]
    public void Escape_asks_before_quitting_a_round_and_the_round_waits_for_the_answer()
    {
        StartAndWaitForInterface(1);
        Click("Canvas/StartButton");
        Play(1);
        Press(Key.Escape);
        var box = UpdateFlow.Box("Quit the game?");
        Assert.True(box is { ActiveSelf: true });
        var time = TextOf("Canvas/Time");
        Play(5);
        Assert.Equal(time, TextOf("Canvas/Time"));
        // Escape answers the box, "keep playing", and the round goes on.
        Press(Key.Escape);
        Assert.False(box.ActiveSelf);
        Assert.False(Application.IsQuitting);
        Play(2);
        Assert.NotEqual(time, TextOf("Canvas/Time"));

        Click("Canvas/QuitButton");
        Assert.True(box.ActiveSelf);
        Assert.Equal(("Quit", "Keep playing"), (UpdateFlow.BoxText(box, "Buttons/Ok/Text"), UpdateFlow.BoxText(box, "Buttons/No/Text")));
        UpdateFlow.Press(box, "Ok");
        Assert.True(Application.IsQuitting);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("quit button")]
    public void Between_rounds_escape_and_the_quit_button_quit_at_once(string how)
    {
        StartAndWaitForInterface(1);
        if (how == "escape")
        {
            Press(Key.Escape);
        }
        else
        {
            Click("Canvas/QuitButton");
        }
        Assert.True(Application.IsQuitting);
        Assert.Null(UpdateFlow.Box("Quit the game?"));
    }

    /// <summary>A sound device that keeps the names of the clips it is given: this machine has no audio device.</summary>
    sealed class SoundsPlayed : ISoundOutput
    {
        public List<string> Names { get; } = [];

        public void Play(AudioClip clip) => Names.Add(clip.Name);

        public void Dispose()
        {
        }
    }

    [Fact]
    public void A_catch_and_a_miss_each_play_their_sound_where_there_is_a_device()
    {
        StartAndWaitForInterface(1);
        var played = new SoundsPlayed();
        Sound.Output = played;
        Click("Canvas/StartButton");

        Click("Canvas/Crate");
        ClickAt(BesideTheCrate());

        Assert.Equal(["catch.wav", "miss.wav"], played.Names);
        Assert.Empty(_flow.Engine.Errors);
    }

    /// <summary>A panel over the game, such as the desktop's chat, that closes on Escape in its own update.</summary>
    sealed class PanelClosedByEscape : Behaviour
    {
        protected override void Update()
        {
            if (Input.TakeKeyDown(Key.Escape))
            {
                Destroy(SceneObject);
            }
        }
    }

    [Fact]
    public void Escape_closes_a_panel_over_the_game_before_the_game_sees_it()
    {
        StartAndWaitForInterface(1);
        new SceneObject("Panel").AddComponent<PanelClosedByEscape>();

        Press(Key.Escape);
        Assert.Null(SceneObject.Find("Panel"));
        Assert.False(Application.IsQuitting);
        // With nothing over it, the next Escape is the game's: between rounds it quits.
        Press(Key.Escape);
        Assert.True(Application.IsQuitting);
    }

    [Theory]
    [InlineData("", "there is no script key. Start the player with the key in the environment variable VELKOR_SCRIPT_KEY")]
    [InlineData("AnotherGameKey16", "cannot be decrypted with this script key")]
    public void Without_the_scripts_key_the_player_says_so_in_a_box_instead_of_a_game_that_never_moves(string key, string said)
    {
        var inherited = Environment.GetEnvironmentVariable(DLLMgr.PackKeyVariable);
        Environment.SetEnvironmentVariable(DLLMgr.PackKeyVariable, null);
        try
        {
            StartGame(1, key);
            _flow.RunUntil(() => UpdateFlow.Box("Notice") is { ActiveSelf: true });
        }
        finally
        {
            Environment.SetEnvironmentVariable(DLLMgr.PackKeyVariable, inherited);
        }
        var box = UpdateFlow.Box("Notice")!;
        Assert.Contains(said, UpdateFlow.BoxText(box, "Content/Text"));
        Assert.False(InterfaceShown);
        // Trying again cannot help with the same key: the box comes back (once the script's file was fetched
        // again, for a key that does not fit: a damaged file fails the same way); exit quits.
        UpdateFlow.Press(box, "Ok");
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is { ActiveSelf: true });
        UpdateFlow.Press(UpdateFlow.Box("Notice")!, "No");
        Assert.True(Application.IsQuitting);
    }
}
