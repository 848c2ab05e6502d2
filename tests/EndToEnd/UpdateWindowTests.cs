using Velkor.Engine;
using zarn;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// The player's first scene in a window against `velkor serve` on the update controller's default address,
/// throttled so the download can be watched, with a fresh data directory: pictures of the window are read back
/// from the display while the player runs.
/// </summary>
public class UpdateWindowTests
{
    static readonly (int, int, int) Fill = (0xf0, 0xb4, 0x4c);
    static readonly (int, int, int) MessageColour = (0xf4, 0xf1, 0xea);
    static readonly (int, int, int) VersionColour = (0xdf, 0xe5, 0xee);
    static readonly (int, int, int) StartColour = (0xe0, 0xa8, 0x4a);
    static readonly (int, int, int) BoxHeader = (0x21, 0x2b, 0x3d);
    static readonly (int, int, int) BoxContent = (0xd3, 0xda, 0xe4);
    static readonly (int, int, int) OkLabel = (0x1b, 0x14, 0x06);
    static readonly (int, int, int) NoLabel = (0xe8, 0xed, 0xf4);
    static readonly (int, int, int) ChatAccent = (0xe0, 0xa8, 0x4a);

    /// <summary>Where the pictures are kept after the run, for a person to look at.</summary>
    static readonly string Pictures = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    sealed record Layout(Dictionary<string, Rect> Rects, Dictionary<string, float> Widths);

    static Layout Measure() => SceneLayout.Read("Update", () =>
    {
        SceneLayout.Show("MessageBox");
        SceneLayout.Show("ChatPanel");
        var rects = new[]
        {
            "Canvas/Progress", "Canvas/Message", "Canvas/Version", "Canvas/Start", "Canvas/Clear", "Canvas/Service",
            "MessageBox/Panel/Header", "MessageBox/Title", "MessageBox/Content/Text", "MessageBox/Buttons/Ok", "MessageBox/Buttons/No",
            "ChatPanel/Window/Accent", "ChatPanel/Window/Header/Close",
        }.ToDictionary(p => p, SceneLayout.Of);
        var widths = new Dictionary<string, float>
        {
            ["downloading"] = SceneLayout.TextWidth(string.Format("downloading...{0}/{1}, speed：{2}",
                Downloader.GetDisplaySize(1_100_000), Downloader.GetDisplaySize(2_100_000), Downloader.GetDisplaySpeed(150 * 1024)), 24),
            ["Notice"] = SceneLayout.TextWidth("Notice", 30),
            ["确定"] = SceneLayout.TextWidth("确定", 26),
            ["cleared"] = SceneLayout.TextWidth("数据清除完毕", 24),
            ["version-1"] = SceneLayout.TextWidth("Version: v0.1.0res-1", 20),
            ["提示"] = SceneLayout.TextWidth("提示", 30),
            ["content"] = SceneLayout.TextWidth("清除数据后所有数据需要重新下载，请确认！", 24),
            ["清除"] = SceneLayout.TextWidth("清除", 26),
            ["取消"] = SceneLayout.TextWidth("取消", 26),
        };
        return new Layout(rects, widths);
    });

    [Fact]
    public void The_update_screen_shows_the_download_the_chat_panel_the_Chinese_clear_box_and_its_end_handing_over_to_the_game()
    {
        var layout = Measure();
        var rects = layout.Rects;
        var work = Directory.CreateTempSubdirectory("velkor-e2e-update-").FullName;
        using var display = VirtualDisplay.Start();
        try
        {
            // Version 2 of the resources on the server; the app ships none, so the first start fetches the whole disk.
            var built = Directory.CreateDirectory(Path.Combine(work, "built")).FullName;
            for (var i = 0; i < 4; i++)
            {
                var bytes = new byte[550_000];
                new Random(i).NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(built, $"part{i}.bytes"), bytes);
            }
            using (var publish = AppProcess.Tool("publish", built, "--version", "2", "--out", Path.Combine(work, "server")))
            {
                Assert.Equal(0, publish.WaitForExit());
            }
            using var server = AppProcess.Tool("serve", Path.Combine(work, "server"), "--port", "7888", "--throttle", "150");
            server.WaitForLine("Serving ");
            var data = Path.Combine(work, "data");
            using var player = AppProcess.Player(display.Name, "--data-dir", data);
            player.WaitForLine("Start Download");
            var window = Tools.XDoTool(display.Name, "search", "--sync", "--onlyvisible", "--name", "^Velkor$").Split('\n')[0];
            var id = ulong.Parse(window);

            // Part-way: the bar is partly filled and the line reads like "downloading...1.05MB/2.10MB, speed：150.00KB/s".
            var during = CaptureUntil(display.Name, id, "downloading", s => s.Share(rects["Canvas/Progress"], Fill) >= 0.05);
            var fill = during.Share(rects["Canvas/Progress"], Fill);
            Assert.InRange(fill, 0.05, 0.95);
            AssertTextWidth(during, rects["Canvas/Message"], MessageColour, layout.Widths["downloading"], "the download line");
            AssertTextWidth(during, rects["Canvas/Version"], VersionColour, layout.Widths["version-1"], "the version line at start");
            Assert.True(during.Share(rects["Canvas/Start"], StartColour) < 0.05, "the start button shows during the update");

            // The support button opens the desktop chat panel over the screen; its close button takes it away.
            Click(display.Name, window, rects["Canvas/Service"]);
            player.WaitForLine("[chat] freeChatConversations(null)");
            CaptureUntil(display.Name, id, "chat", s => s.Share(rects["ChatPanel/Window/Accent"], ChatAccent) > 0.9);
            Click(display.Name, window, rects["ChatPanel/Window/Header/Close"]);
            CaptureUntil(display.Name, id, "chat-closed", s => s.Share(rects["ChatPanel/Window/Accent"], ChatAccent) < 0.05);

            // Clear asks in Chinese; confirming removes the update directory and brings the start button back.
            Click(display.Name, window, rects["Canvas/Clear"]);
            var box = CaptureUntil(display.Name, id, "clear-box", s => s.Share(rects["MessageBox/Panel/Header"], BoxHeader) > 0.6);
            AssertTextWidth(box, rects["MessageBox/Title"], MessageColour, layout.Widths["提示"], "the box title 提示");
            AssertTextWidth(box, rects["MessageBox/Content/Text"], BoxContent, layout.Widths["content"], "the box's question");
            AssertTextWidth(box, rects["MessageBox/Buttons/Ok"], OkLabel, layout.Widths["清除"], "the Ok label 清除");
            AssertTextWidth(box, rects["MessageBox/Buttons/No"], NoLabel, layout.Widths["取消"], "the No label 取消");
            Assert.True(Directory.Exists(Path.Combine(data, "DLC")));
            Click(display.Name, window, rects["MessageBox/Buttons/Ok"]);
            var cleared = CaptureUntil(display.Name, id, "cleared", s => s.Share(rects["Canvas/Start"], StartColour) > 0.5);
            Assert.True(cleared.Share(rects["MessageBox/Panel/Header"], BoxHeader) < 0.1, "the box is still shown");
            AssertTextWidth(cleared, rects["Canvas/Message"], MessageColour, layout.Widths["cleared"], "the line 数据清除完毕");
            Assert.False(Directory.Exists(Path.Combine(data, "DLC")), "the update directory is still there");

            // Started again, the update runs to its end (version 2 on the device) and the game's hand-over follows
            // at once; this release holds no game, so its box says the resources cannot be initialized, and either
            // button quits. The box's backdrop dims the screen behind it, so the bar and the version line are read
            // from the device and the log rather than from their colours.
            Click(display.Name, window, rects["Canvas/Start"]);
            var complete = CaptureUntil(display.Name, id, "complete", s => s.Share(rects["MessageBox/Panel/Header"], BoxHeader) > 0.6);
            Assert.Equal(2, Versions.LoadVersion(Path.Combine(data, "DLC", "ver")));
            Assert.Contains("Update complete: resources of version 2", player.Output);
            AssertTextWidth(complete, rects["MessageBox/Title"], MessageColour, layout.Widths["Notice"], "the box title Notice");
            AssertTextWidth(complete, rects["MessageBox/Buttons/Ok"], OkLabel, layout.Widths["确定"], "the Ok label 确定");
            Click(display.Name, window, rects["MessageBox/Buttons/No"]);
            Assert.Equal(0, player.WaitForExit(30));
            // The one error is the hand-over's: the release has no manifest bundle to open.
            Assert.All(player.Output.Split('\n').Where(l => l.Contains("ERROR", StringComparison.Ordinal)),
                l => Assert.Contains("The manifest bundle could not be opened", l));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Reads the window until the picture shows what is asked; keeps the picture under the given name.</summary>
    static Screenshot CaptureUntil(string display, ulong window, string name, Func<Screenshot, bool> shows, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var shot = X11.Capture(display, window);
            var done = shows(shot);
            if (done || DateTime.UtcNow > deadline)
            {
                var path = Path.Combine(Pictures, $"update-{name}.png");
                shot.Save(path);
                Assert.True(done, $"the window did not show '{name}' within {seconds} s; see {path}");
                return shot;
            }
            Thread.Sleep(150);
        }
    }

    static bool Near((int First, int Last)? columns, float expected) =>
        columns is { } c && Math.Abs(c.Last - c.First + 1 - expected) <= Math.Max(6, expected * 0.08);

    /// <summary>Text in that colour spans about as many pixels as the layout gives the expected line.</summary>
    static void AssertTextWidth(Screenshot shot, Rect area, (int, int, int) colour, float expected, string what)
    {
        var columns = shot.ColumnsOf(area, colour);
        Assert.True(Near(columns, expected),
            $"{what}: expected about {expected:0} pixels of text in {area}, found {(columns is { } c ? $"{c.Last - c.First + 1} ({c.First}…{c.Last})" : "none")}");
    }

    static void Click(string display, string window, Rect area)
    {
        var at = area.Center;
        // A press held like a finger would: the window polls the button once a frame.
        Tools.XDoTool(display, "mousemove", "--window", window, $"{(int)at.X}", $"{(int)at.Y}", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }
}
