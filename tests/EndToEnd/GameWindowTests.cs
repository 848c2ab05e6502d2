using System.Diagnostics;
using System.Security.Cryptography;
using Velkor.Core;
using Velkor.Engine;
using Xunit.Abstractions;
using zarn;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// The sample game end to end, in a window on a virtual display: versions 1, 2 and 3 built from the repository's
/// game the way the demo builds them, with a script key of this run given in the environment; version 1 as the
/// resources inside a copy of the player, version 2 and then 3 on `velkor serve` at a port chosen at run time. A
/// first start updates and plays, a second start on the same data directory takes version 3. Where the game draws
/// its objects comes from its own scene document, laid out headless.
/// </summary>
public sealed class GameWindowTests(ITestOutputHelper output)
{
    static readonly (int, int, int) Cream = (0xfb, 0xf3, 0xe4);
    static readonly (int, int, int) Gold = (0xff, 0xd2, 0x4a);
    static readonly (int, int, int) StartColour = (0xe0, 0xa8, 0x4a);
    static readonly (int, int, int) SideButtonColour = (0x8f, 0xc1, 0xd4);
    static readonly (int, int, int) LabelColour = (0x1b, 0x14, 0x06);

    const int Width = 1280, Height = 720;

    sealed record Layout(Dictionary<string, Rect> Rects, Dictionary<string, float> Widths);

    /// <summary>
    /// The game's widgets on a 1280×720 window, from the laid-out version's copy of the game scene
    /// (game/Assets/HotUpdateResources/Scene/Game.scene.json), and how wide some of its texts are in its own font.
    /// </summary>
    static Layout Measure(string game) => SceneLayout.Read("Game", () =>
    {
        ShowInterface();
        var rects = new[]
        {
            "Backdrop/Panorama", "Canvas/Logo", "Canvas/Title", "Canvas/Score", "Canvas/Time",
            "Canvas/StartButton", "Canvas/LanguageButton", "Canvas/HelpButton",
        }.ToDictionary(p => p, SceneLayout.Of);
        // The crate waits hidden for the round.
        rects["Canvas/Crate"] = SceneLayout.OfHidden("Canvas", "Crate");
        var font = SceneObject.Find("Canvas/Title")!.GetComponent<Text>()!.Font!;
        float Wide(string text, float size) => TextLayout.Compute(text, new TextStyle(font, size, HorizontalOverflow: HorizontalWrapMode.Overflow,
            VerticalOverflow: VerticalWrapMode.Overflow, WholePixels: true), System.Numerics.Vector2.Zero).Width;
        var widths = new Dictionary<string, float>
        {
            ["Catch the crate"] = Wide("Catch the crate", 44),
            ["接住木箱"] = Wide("接住木箱", 44),
            ["中文"] = Wide("中文", 24),
            ["English"] = Wide("English", 24),
            ["Start"] = Wide("Start", 24),
            ["开始"] = Wide("开始", 24),
        };
        return new Layout(rects, widths);
    }, Width, Height, new DevelopmentLoader(game));

    /// <summary>The game's script switches its interface on once it has set it; laid out without the script, this does.</summary>
    internal static void ShowInterface() => SceneObject.Find("Canvas")!.GetComponent<Canvas>()!.Enabled = true;

    [Fact]
    public void The_sample_game_updates_plays_switches_to_Chinese_and_takes_its_next_version_fetching_only_what_changed()
    {
        // The script project of each version is built where it finds the engine: below the repository.
        var work = Directory.CreateDirectory(Path.Combine(Repository.Root, "out", $"e2e-game-{Guid.NewGuid():N}")).FullName;
        output.WriteLine($"Screenshots: {PlayerWindow.Pictures}/game-*.png");
        using var display = VirtualDisplay.Start();
        try
        {
            // The key the scripts are packed with, of this run only; the build and the player take it from the environment.
            var key = new Dictionary<string, string> { [DLLMgr.PackKeyVariable] = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 32) };
            // A player on an English desktop: the game's first language is the system's.
            var englishDesktop = new Dictionary<string, string>(key) { ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = "en_US.UTF-8" };
            var builds = new[] { 1, 2, 3 }.ToDictionary(v => v, v => Build(work, v, key));
            var player = Path.Combine(work, "player");
            Repository.CopyDirectory(AppProcess.PlayerDirectory, player);
            Publish(builds[1], "--out", Path.Combine(work, "shipped"), "--builtin", Path.Combine(player, "builtin"));
            var served = Path.Combine(work, "server");
            Publish(builds[2], "--out", served);
            var layout = Measure(Path.Combine(work, "game-v2"));
            var rects = layout.Rects;

            using var server = AppProcess.Tool("serve", served, "--port", "0");
            var address = server.ServedAddress();
            var data = Path.Combine(work, "data");
            string[] arguments = ["--data-dir", data, "--server", address, "--window", $"{Width}x{Height}"];
            var dll = Path.Combine(player, "velkor-player.dll");

            // First start on a fresh data directory: the built-in version 1 is copied, and of version 2 only the
            // bundles whose content differs are fetched: the panorama, the badge's, the localization's and the manifest.
            // The server was given no version before 2, so it has no patches: the index is asked for and not there.
            var firstChanges = ChangedFiles(builds[1], builds[2]);
            Assert.Equal(["manifest.bundle", "textasset.bundle", "ui.bundle", "ui_backgrounds.bundle"], firstChanges);
            Screenshot twoCatches;
            using (var game = AppProcess.PlayerAt(dll, display.Name, englishDesktop, arguments))
            {
                game.WaitForLine("Update complete: resources of version 2", 120);
                AssertFetched(server, 0, ["ver", PatchIndex.Filename, .. firstChanges]);
                // The hand-over called the script assembly's entry point, and the scene's binding made the game.
                game.WaitForLine("CrateGame created", 120);
                Assert.Contains("HotUpdateScripts started", game.Output);
                var window = PlayerWindow.Find(display.Name, "game-v2", "Catch the crate");
                var crate = new Screenshot(Asset(work, 2, "UI/crate.png"));

                // The scene is drawn where its document puts it: the panorama and the badge of version 2, the
                // title, the score, the start button with its label and the buttons below. The interface shows once
                // the script has taken it over, the crate hidden, waiting for the round.
                var panorama = new Screenshot(Asset(work, 2, "UI/Backgrounds/panorama.png"));
                var ready = window.CaptureUntil("ready", s => StartShown(s, layout)
                    && s.DistanceTo(panorama, rects["Backdrop/Panorama"]) < 30 && FindCrate(s, crate, layout) is null);
                Assert.True(ready.DistanceTo(new Screenshot(Asset(work, 2, "UI/logo.png")), rects["Canvas/Logo"]) < 30,
                    "the badge of version 2 is not drawn where the scene puts it");
                AssertTextWidth(ready, rects["Canvas/Title"], Cream, layout.Widths["Catch the crate"], "the title");
                Assert.NotNull(ready.ColumnsOf(rects["Canvas/Score"], Cream));
                AssertTextWidth(ready, rects["Canvas/StartButton"], LabelColour, layout.Widths["Start"], "the start button's label");
                Assert.True(ready.Share(rects["Canvas/HelpButton"], SideButtonColour) > 0.5, "the help button is not drawn");
                Assert.True(ready.Share(rects["Canvas/LanguageButton"], SideButtonColour) > 0.5, "the language button is not drawn");
                AssertTextWidth(ready, rects["Canvas/LanguageButton"], LabelColour, layout.Widths["中文"], "the language button's label 中文");

                // The language button switches the texts to Chinese, and back to English.
                window.Click(rects["Canvas/LanguageButton"]);
                var chinese = window.CaptureUntil("chinese", s => s.ChangedFrom(ready, rects["Canvas/Title"]) > 100);
                AssertTextWidth(chinese, rects["Canvas/Title"], Cream, layout.Widths["接住木箱"], "the title 接住木箱");
                AssertTextWidth(chinese, rects["Canvas/StartButton"], LabelColour, layout.Widths["开始"], "the start button's label 开始");
                AssertTextWidth(chinese, rects["Canvas/LanguageButton"], LabelColour, layout.Widths["English"], "the language button's label English");
                Assert.True(chinese.ChangedFrom(ready, rects["Canvas/Score"]) > 30, "the score is not in Chinese");
                Assert.True(chinese.ChangedFrom(ready, rects["Canvas/Time"]) > 30, "the time is not in Chinese");
                window.Click(rects["Canvas/LanguageButton"]);
                var english = window.CaptureUntil("english-again", s => s.ChangedFrom(ready, rects["Canvas/Title"]) < 20
                    && s.ChangedFrom(ready, rects["Canvas/Score"]) < 20);
                AssertTextWidth(english, rects["Canvas/LanguageButton"], LabelColour, layout.Widths["中文"], "the language button's label 中文 again");

                // Start begins the round: the button goes, the crate shows and the time counts down.
                window.Click(rects["Canvas/StartButton"]);
                var started = window.CaptureUntil("started", s => s.Flatness(rects["Canvas/StartButton"]) < 0.5
                    && FindCrate(s, crate, layout) is not null && s.ChangedFrom(ready, rects["Canvas/Time"]) > 30);
                window.CaptureUntil("counting-down", s => s.ChangedFrom(started, rects["Canvas/Time"]) > 30, seconds: 20);

                // Each crate caught scores: the score changes on screen, and two catches read differently from one.
                var oneCatch = Catch(window, crate, layout, "one-catch");
                Assert.True(oneCatch.ChangedFrom(ready, rects["Canvas/Score"]) > 30, "the score did not change on screen");
                twoCatches = Catch(window, crate, layout, "two-catches");
                Assert.True(Mismatch(oneCatch, twoCatches, rects["Canvas/Score"]) > 0.08, "one and two catches read the same");

                window.Close();
                game.WaitForSuccess(30);
                AssertNoErrors(game.Output);
            }

            // Version 3 on the same server; the next start on the same data directory fetches only what changed.
            var secondChanges = ChangedFiles(builds[2], builds[3]);
            Assert.Equal(["dll.bundle", "manifest.bundle", "ui.bundle"], secondChanges);
            // Published with the scripts' key, so the scripts' bundle gets a patch between decrypted images too.
            Publish(builds[3], "--out", served, "--script-key", key[DLLMgr.PackKeyVariable]);
            var logged = server.Output.Split('\n').Length;
            using (var game = AppProcess.PlayerAt(dll, display.Name, englishDesktop, arguments))
            {
                game.WaitForLine("Update complete: resources of version 3", 120);
                // Each changed bundle comes as its patch from version 2's copy, which the device holds, where publish
                // kept one, else whole.
                AssertFetched(server, logged, ["ver", PatchIndex.Filename, .. secondChanges.Select(name => PatchOf(served, name) ?? name)]);
                Assert.Equal(3, Versions.LoadVersion(Path.Combine(data, "DLC", "ver")));
                game.WaitForLine("CrateGame created", 120);
                var window = PlayerWindow.Find(display.Name, "game-v3", "Catch the crate");

                // The script colours the score gold once it takes the scene over.
                var ready = window.CaptureUntil("ready", s => StartShown(s, layout)
                    && s.ColumnsOf(rects["Canvas/Score"], Gold) is not null);
                Assert.Null(ready.ColumnsOf(rects["Canvas/Score"], Cream));

                // The round shows the blue crate, never the old one, and one crate counts two: the score reads as
                // two catches did in version 2, in gold.
                window.Click(rects["Canvas/StartButton"]);
                var blue = new Screenshot(Asset(work, 3, "UI/crate.png"));
                var round = window.CaptureUntil("blue-crate", s => FindCrate(s, blue, layout) is not null);
                Assert.Null(FindCrate(round, new Screenshot(Asset(work, 2, "UI/crate.png")), layout));
                var caught = Catch(window, blue, layout, "one-catch");
                Assert.True(Mismatch(twoCatches, caught, rects["Canvas/Score"]) < 0.04,
                    "one catch of version 3 does not read as two catches did in version 2");
                Assert.NotNull(caught.ColumnsOf(rects["Canvas/Score"], Gold));

                window.Close();
                game.WaitForSuccess(30);
                AssertNoErrors(game.Output);
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Lays out a version of the sample game and builds it with its scripts, as the demo does.</summary>
    internal static string Build(string work, int version, IReadOnlyDictionary<string, string> key)
    {
        var game = Path.Combine(work, $"game-v{version}");
        var layout = new ProcessStartInfo("python3", [Repository.File("game/make_sample.py"), "--version", $"{version}", "--out", game])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using (var python = Process.Start(layout)!)
        {
            var errors = python.StandardError.ReadToEndAsync();
            python.StandardOutput.ReadToEnd();
            Assert.True(python.WaitForExit(120_000) && python.ExitCode == 0, $"make_sample.py failed: {errors.Result}");
        }
        var built = Path.Combine(work, $"build-v{version}");
        using var build = AppProcess.Tool(key, "build", game, "--version", $"{version}", "--out", built,
            "--scripts", Path.Combine(game, "HotUpdateScripts", "HotUpdateScripts.csproj"));
        Assert.True(build.WaitForExit(300) == 0, build.Output);
        Assert.DoesNotContain(key[DLLMgr.PackKeyVariable], build.Output);
        return built;
    }

    internal static void Publish(string built, params string[] arguments)
    {
        using var publish = AppProcess.Tool(["publish", built, .. arguments]);
        Assert.True(publish.WaitForExit() == 0, publish.Output);
    }

    /// <summary>A file of the laid-out version's assets, by its path below Assets/HotUpdateResources.</summary>
    internal static string Asset(string work, int version, string path) =>
        Path.Combine([work, $"game-v{version}", "Assets", "HotUpdateResources", .. path.Split('/')]);

    /// <summary>
    /// Whether the start button shows: the sky behind it is much its colour, but grainy where the button is flat.
    /// </summary>
    static bool StartShown(Screenshot shot, Layout layout) =>
        shot.Share(layout.Rects["Canvas/StartButton"], StartColour) > 0.5 && shot.Flatness(layout.Rects["Canvas/StartButton"]) > 0.8;

    /// <summary>Where the crate's picture is drawn, at the size the scene gives the crate; null when it is not.</summary>
    static Rect? FindCrate(Screenshot shot, Screenshot crate, Layout layout) =>
        shot.Find(crate, (int)layout.Rects["Canvas/Crate"].Width, (int)layout.Rects["Canvas/Crate"].Height);

    /// <summary>
    /// The files of the newer build's list whose content differs from the older's, by name; the list's "res", the
    /// disk all bundles are packed in, is left out: a device builds its own from the bundles it has.
    /// </summary>
    static string[] ChangedFiles(string older, string newer)
    {
        var before = Versions.LoadVersions(Path.Combine(older, "ver"), update: false).ToDictionary(f => f.name, f => f.hash);
        return [.. Versions.LoadVersions(Path.Combine(newer, "ver"), update: false)
            .Where(f => !before.TryGetValue(f.name, out var hash) || !string.Equals(hash, f.hash, StringComparison.OrdinalIgnoreCase))
            .Select(f => f.name).Where(n => n != "res").Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// Waits for the server's log, from that line on, to show the files fetched from the update directory; the
    /// log is written as each answer ends, a moment after the player has its file. Asserts exactly those were.
    /// </summary>
    /// <summary>The served patch of a file, below the platform folder; none when publish kept none for it.</summary>
    static string? PatchOf(string served, string name)
    {
        var index = PatchIndex.Parse(File.ReadAllBytes(Path.Combine(served, "DLC", "Linux", PatchIndex.Filename)));
        return index.Files.TryGetValue(name, out var file) ? PatchIndex.PatchName(Assert.Single(file.Sources).Patch) : null;
    }

    static void AssertFetched(AppProcess server, int fromLine, string[] expected)
    {
        const string Prefix = "GET /DLC/Linux/";
        string[] Fetched() => [.. server.Output.Split('\n').Skip(fromLine).Where(l => l.StartsWith(Prefix, StringComparison.Ordinal))
            .Select(l => l[Prefix.Length..].Split(' ')[0]).Distinct().Order(StringComparer.Ordinal)];
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!expected.All(Fetched().Contains) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }
        Assert.Equal(expected.Order(StringComparer.Ordinal), Fetched());
    }

    /// <summary>
    /// Clicks the crate until the score changes on screen: the crate hops away now and then, so a click may come
    /// late and miss; a missed click scores nothing, so trying again cannot count twice.
    /// </summary>
    static Screenshot Catch(PlayerWindow window, Screenshot crate, Layout layout, string name)
    {
        var score = layout.Rects["Canvas/Score"];
        var buttons = new[] { "Canvas/LanguageButton", "Canvas/HelpButton" }.Select(p => layout.Rects[p]).ToArray();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            var before = window.Capture();
            // A crate over a button is left alone: if it hopped away first, the click would press the button.
            if (FindCrate(before, crate, layout) is not { } found || buttons.Any(b => b.Contains(found.Center)))
            {
                Thread.Sleep(100);
                continue;
            }
            window.Click(found);
            var scored = window.CaptureWithin(3, s => s.ChangedFrom(before, score) > 30);
            if (scored is not null)
            {
                window.Keep(scored, name);
                return scored;
            }
        }
        Assert.Fail($"no click on the crate scored within 20 s; see {window.Keep(window.Capture(), name)}");
        return null!;
    }

    /// <summary>
    /// How differently the score reads in two pictures: the share of its text pixels not in both. Either score
    /// colour is full red and the sky behind is dark, so the red channel gives the text's shape in both colours.
    /// </summary>
    double Mismatch(Screenshot a, Screenshot b, Rect area)
    {
        static bool Text((int R, int G, int B) colour) => colour.R > 170;
        var (first, second) = (a.Mask(area, Text), b.Mask(area, Text));
        var either = first.Zip(second).Count(p => p.First || p.Second);
        Assert.True(either > 30, $"no text in {area}");
        var mismatch = (double)first.Zip(second).Count(p => p.First != p.Second) / either;
        output.WriteLine($"The score's text differs in {mismatch:P0} of its pixels.");
        return mismatch;
    }

    static void AssertTextWidth(Screenshot shot, Rect area, (int, int, int) colour, float expected, string what)
    {
        var columns = shot.ColumnsOf(area, colour, tolerance: 120);
        var found = columns is { } c ? c.Last - c.First + 1 : 0;
        Assert.True(Math.Abs(found - expected) <= Math.Max(6, expected * 0.08),
            $"{what}: expected about {expected:0} pixels of text in {area}, found {found}");
    }

    static void AssertNoErrors(string log) =>
        Assert.DoesNotContain(log.Split('\n'), l => l.Contains("ERROR", StringComparison.Ordinal));
}
