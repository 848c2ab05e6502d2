using System.Security.Cryptography;
using Velkor.Core;
using Velkor.Engine;
using Xunit.Abstractions;
using zarn;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// The sample game in windows of several shapes on a virtual display: the picture covers the whole window, and the
/// badge, the texts and the buttons stay inside it, where the game's scene document lays them out headless at the
/// same size. The pictures are kept for a person to look at, one of the main screen and one just after a catch.
/// </summary>
public sealed class GameLayoutWindowTests(ITestOutputHelper output)
{
    static readonly string[] Interface =
    [
        "Canvas/Logo", "Canvas/Title", "Canvas/Score", "Canvas/Time", "Canvas/Best", "Canvas/StartButton",
        "Canvas/LanguageButton", "Canvas/HelpButton", "Canvas/QuitButton",
    ];

    [Fact]
    public void At_every_window_shape_the_picture_covers_the_window_and_the_interface_stays_on_it()
    {
        var work = Directory.CreateDirectory(Path.Combine(Repository.Root, "out", $"e2e-layout-{Guid.NewGuid():N}")).FullName;
        output.WriteLine($"Screenshots: {PlayerWindow.Pictures}/layout-*.png");
        using var display = VirtualDisplay.Start(1920, 1080);
        try
        {
            var key = new Dictionary<string, string>
            {
                [DLLMgr.PackKeyVariable] = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 32),
                ["LANG"] = "en_US.UTF-8",
                ["LC_ALL"] = "en_US.UTF-8",
            };
            var built = GameWindowTests.Build(work, 2, key);
            var player = Path.Combine(work, "player");
            Repository.CopyDirectory(AppProcess.PlayerDirectory, player);
            var served = Path.Combine(work, "server");
            GameWindowTests.Publish(built, "--out", served, "--builtin", Path.Combine(player, "builtin"));
            using var server = AppProcess.Tool("serve", served, "--port", "0");
            var address = server.ServedAddress();
            var crate = new Screenshot(GameWindowTests.Asset(work, 2, "UI/crate.png"));

            foreach (var (askedWidth, askedHeight) in new[] { (800, 600), (1280, 720), (1600, 500), (1920, 1080) })
            {
                var (width, height) = (askedWidth, askedHeight);
                var rects = LaidOut(work, width, height);
                var data = Path.Combine(work, $"data-{width}x{height}");
                using var game = AppProcess.PlayerAt(Path.Combine(player, "velkor-player.dll"), display.Name, key,
                    "--data-dir", data, "--server", address, "--window", $"{width}x{height}");
                game.WaitForLine("CrateGame created", 120);
                var window = PlayerWindow.Find(display.Name, $"layout-{width}x{height}", "Catch the crate");
                // A window is never made lower than the backend's smallest height: it is laid out at the size it got.
                var shown = window.Capture();
                if ((shown.Width, shown.Height) != (width, height))
                {
                    output.WriteLine($"The window asked as {width}×{height} is {shown.Width}×{shown.Height}.");
                    rects = LaidOut(work, shown.Width, shown.Height);
                    (width, height) = (shown.Width, shown.Height);
                }
                var ready = window.CaptureUntil("ready", s => s.Share(rects["Canvas/StartButton"], (0xe0, 0xa8, 0x4a)) > 0.5);
                // No bars: along each edge of the window the picture's grain shows, never the flat colour behind it.
                var edges = new[] { new Rect(0, 0, width, 8), new Rect(0, height - 8, width, 8), new Rect(0, 0, 40, height), new Rect(width - 40, 0, 40, height) };
                foreach (var edge in edges)
                {
                    Assert.True(ready.Flatness(edge) < 0.5, $"a flat bar along {edge} at {width}×{height}");
                }

                // The help page opens over the game, and Escape closes it.
                var area = rects["Canvas/HopArea"];
                window.Click(rects["Canvas/HelpButton"]);
                window.CaptureUntil("help", s => s.ChangedFrom(ready, area) > area.Width * area.Height / 4, seconds: 20);
                window.Key("Escape");
                window.CaptureUntil("help-closed", s => s.ChangedFrom(ready, area) < 50, seconds: 20);

                window.Click(rects["Canvas/StartButton"]);
                var round = window.CaptureUntil("round", s => s.Find(crate, (int)rects["Canvas/Crate"].Width, (int)rects["Canvas/Crate"].Height) is not null);
                var at = round.Find(crate, (int)rects["Canvas/Crate"].Width, (int)rects["Canvas/Crate"].Height)!.Value;
                // The picture is found to a few pixels.
                Assert.True(Inside(at, rects["Canvas/HopArea"], slack: 4), $"the crate at {at} is outside its area {rects["Canvas/HopArea"]}");
                window.Click(at);
                window.CaptureWithin(2, s => s.ChangedFrom(round, rects["Canvas/Score"]) > 30);
                window.Keep(window.Capture(), "after-a-click");
                window.Close();
                game.WaitForSuccess(30);
                Assert.DoesNotContain(game.Output.Split('\n'), l => l.Contains("ERROR", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Where the game's scene puts its widgets on a screen of that size, headless, asserting that the interface
    /// is inside the screen and clear of the area the crate hops in.
    /// </summary>
    static Dictionary<string, Rect> LaidOut(string work, int width, int height)
    {
        var rects = SceneLayout.Read("Game", () =>
        {
            GameWindowTests.ShowInterface();
            var found = Interface.ToDictionary(p => p, SceneLayout.Of);
            found["Canvas/Crate"] = SceneLayout.OfHidden("Canvas", "Crate");
            found["Canvas/HopArea"] = SceneLayout.Of("Canvas/HopArea");
            return found;
        }, width, height, new DevelopmentLoader(Path.Combine(work, "game-v2")));
        var screen = new Rect(0, 0, width, height);
        foreach (var path in Interface)
        {
            Assert.True(Inside(rects[path], screen), $"{path} at {rects[path]} is not inside the {width}×{height} screen");
            // The start button goes while the crate hops.
            Assert.True(path == "Canvas/StartButton" || rects[path].Intersect(rects["Canvas/HopArea"]).IsEmpty,
                $"the crate can hop over {path} at {width}×{height}");
        }
        Assert.True(Inside(rects["Canvas/HopArea"], screen), $"the crate's area {rects["Canvas/HopArea"]} leaves the {width}×{height} screen");
        return rects;
    }

    static bool Inside(Rect inner, Rect outer, float slack = 1) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;
}
