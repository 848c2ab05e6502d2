using System.Diagnostics;
using Velkor.Engine;
using Xunit.Abstractions;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// The live edit loop in a window on a virtual display: a game made by `velkor new`, `velkor watch` on its folder and
/// the player started on the same folder with --dev-assets. A saved picture and a saved script are measured from the
/// save to the first screenshot that shows them; the times are printed, not asserted, since they depend on the machine.
/// </summary>
public sealed class WatchWindowTests(ITestOutputHelper output)
{
    const int Width = 1280, Height = 720;

    // The game's button (280×72 at 0,-60 from the centre of a 1280×720 canvas) and a corner of its background
    // that no text covers.
    static readonly Rect Button = new(Width / 2 - 130, Height / 2 + 60 - 30, 260, 60);
    static readonly Rect Corner = new(20, 20, 200, 120);

    static readonly (int, int, int) FirstRule = (0x3c, 0xb4, 0x4b);
    static readonly (int, int, int) SecondRule = (0xc0, 0x3c, 0xc0);
    static readonly (int, int, int) NewPicture = (0x20, 0x50, 0xd0);

    [Fact]
    public void A_saved_picture_shows_in_place_and_a_saved_script_rule_takes_effect_on_the_reloaded_scene()
    {
        var work = Directory.CreateDirectory(Path.Combine(Repository.Root, "out", $"e2e-watch-{Guid.NewGuid():N}")).FullName;
        var game = Path.Combine(work, "game");
        var clicks = Path.Combine(game, "HotUpdateScripts", "Clicks.cs");
        var picture = Path.Combine(game, "Assets", "HotUpdateResources", "UI", "background.png");
        output.WriteLine($"Screenshots: {PlayerWindow.Pictures}/watch-*.png");
        using var display = VirtualDisplay.Start();
        try
        {
            AppProcess.Tool("new", game).WaitForSuccess(120);
            var template = File.ReadAllText(clicks);
            File.WriteAllText(clicks, WithButtonRule(template, FirstRule));

            using var watch = AppProcess.Tool("watch", game);
            watch.WaitForLine("Watching ", 180);
            using var player = AppProcess.Player(display.Name, "--dev-assets", game, "--data-dir", Path.Combine(work, "data"), "--window", $"{Width}x{Height}");
            var window = PlayerWindow.Find(display.Name, "watch");
            // The scripts the watch compiled at its start run: their rule paints the button.
            var started = window.CaptureUntil("started", s => s.Share(Button, FirstRule) > 0.5, seconds: 120);
            Assert.True(started.Share(Corner, NewPicture) < 0.1);

            var save = Stopwatch.StartNew();
            var rgba = new byte[640 * 360 * 4];
            for (var i = 0; i < rgba.Length; i += 4)
            {
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)NewPicture.Item1, (byte)NewPicture.Item2, (byte)NewPicture.Item3, 255);
            }
            new Screenshot(640, 360, rgba).Save(picture);
            var swapped = window.CaptureUntil("new-picture", s => s.Share(Corner, NewPicture) > 0.9, seconds: 30);
            var pictureTime = save.Elapsed;
            player.WaitForLine("Development: Assets/HotUpdateResources/UI/background.png swapped in", 10);
            // In place: the scene was not reloaded, so the scripts' rule still paints the button.
            Assert.True(swapped.Share(Button, FirstRule) > 0.5, "the button lost its rule when the picture changed");
            Assert.DoesNotContain("reloading the game scene", player.Output);

            save.Restart();
            File.WriteAllText(clicks, WithButtonRule(template, SecondRule));
            var ruled = window.CaptureUntil("new-rule", s => s.Share(Button, SecondRule) > 0.5, seconds: 60);
            var scriptTime = save.Elapsed;
            player.WaitForLine("Development: scripts swapped in", 10);
            // The reloaded scene takes the saved picture from the folder, as the first start would.
            Assert.True(ruled.Share(Corner, NewPicture) > 0.9, "the reloaded scene lost the new picture");
            // The scripts' entry point returns at once; the watch over it must not say otherwise.
            Assert.DoesNotContain("has run for", player.Output);

            output.WriteLine($"save → new picture on screen: {pictureTime.TotalMilliseconds:0} ms");
            output.WriteLine($"save → new script rule on screen: {scriptTime.TotalMilliseconds:0} ms");
            output.WriteLine(watch.Output);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The new game's script with one rule more: the button takes this colour when the game starts.</summary>
    static string WithButtonRule(string script, (int R, int G, int B) colour)
    {
        const string Anchor = "        Show();\n";
        Assert.Contains(Anchor, script);
        var rule = $"        if (clickButton?.GetComponent<Image>() is {{ }} face)\n        {{\n            face.Color = Color.ParseHex(\"#{colour.R:x2}{colour.G:x2}{colour.B:x2}\");\n        }}\n";
        var at = script.IndexOf(Anchor, StringComparison.Ordinal) + Anchor.Length;
        return script[..at] + rule + script[at..];
    }
}
