using Velkor.Engine;
using zarn;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// The player's first scene in a window of each size a player may use, against `velkor serve` on a port chosen at
/// run time and given to the player with --server, throttled so the download can be watched, with a fresh data
/// directory. Clicks are quick, as a person's are: press and release with no pause. Pictures of the window are
/// read back from the display while the player runs.
/// </summary>
public class UpdateWindowTests
{
    static readonly (int, int, int) Fill = (0xf0, 0xb4, 0x4c);
    static readonly (int, int, int) MessageColour = (0xf4, 0xf1, 0xea);
    static readonly (int, int, int) RemainingColour = (0xcd, 0xd3, 0xde);
    static readonly (int, int, int) VersionColour = (0xdf, 0xe5, 0xee);
    static readonly (int, int, int) LabelColour = (0xf0, 0xe6, 0xd2);
    static readonly (int, int, int) StartColour = (0xe0, 0xa8, 0x4a);
    static readonly (int, int, int) StartHovered = (0xe7, 0xbb, 0x72);
    static readonly (int, int, int) BoxHeader = (0x21, 0x2b, 0x3d);
    static readonly (int, int, int) BoxContent = (0xd3, 0xda, 0xe4);
    static readonly (int, int, int) OkLabel = (0x1b, 0x14, 0x06);
    static readonly (int, int, int) NoLabel = (0xe8, 0xed, 0xf4);
    static readonly (int, int, int) ChatAccent = (0xe0, 0xa8, 0x4a);
    static readonly (int, int, int) ChatWindow = (0x0f, 0x16, 0x24);

    sealed record Layout(Dictionary<string, Rect> Rects, Dictionary<string, float> Widths);

    static Layout Measure(int width, int height) => SceneLayout.Read("Update", () =>
    {
        SceneLayout.Show("MessageBox");
        SceneLayout.Show("ChatPanel");
        var rects = new[]
        {
            "Canvas/Progress", "Canvas/Message", "Canvas/Remaining", "Canvas/Version", "Canvas/Start", "Canvas/Clear", "Canvas/Service",
            "Canvas/Clear/Text", "Canvas/Service/Text",
            "MessageBox/Panel/Header", "MessageBox/Title", "MessageBox/Content/Text", "MessageBox/Buttons/Ok", "MessageBox/Buttons/No",
            "ChatPanel/Window", "ChatPanel/Window/Accent", "ChatPanel/Window/Header/Close",
        }.ToDictionary(p => p, SceneLayout.Of);
        // Texts are drawn at the canvas's scale in the window.
        var scale = Math.Min(width / 1280f, height / 720f);
        var widths = new Dictionary<string, float>
        {
            ["cleared"] = SceneLayout.TextWidth("数据清除完毕", 24, scale),
            ["version-1"] = SceneLayout.TextWidth("Version: v0.1.0res-1", 20, scale),
            ["Notice"] = SceneLayout.TextWidth("Notice", 30, scale),
            ["确定"] = SceneLayout.TextWidth("确定", 26, scale),
            ["Clear"] = SceneLayout.TextWidth("Clear data · 清除数据", 20, scale),
            ["Support"] = SceneLayout.TextWidth("Support · 客服", 20, scale),
            ["提示"] = SceneLayout.TextWidth("提示", 30, scale),
            ["content"] = SceneLayout.TextWidth("清除数据后所有数据需要重新下载，请确认！", 24, scale),
            ["清除"] = SceneLayout.TextWidth("清除", 26, scale),
            ["取消"] = SceneLayout.TextWidth("取消", 26, scale),
        };
        return new Layout(rects, widths);
    }, width, height);

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1600, 1000)]
    [InlineData(1920, 1080)]
    [InlineData(2000, 1200)]
    public void The_update_screen_shows_the_download_the_chat_panel_the_Chinese_clear_box_and_its_end_handing_over_to_the_game(int width, int height)
    {
        var layout = Measure(width, height);
        var rects = layout.Rects;
        var size = $"{width}x{height}";
        var work = Directory.CreateTempSubdirectory("velkor-e2e-update-").FullName;
        using var display = VirtualDisplay.Start(2100, 1300);
        try
        {
            // Version 2 of the resources on the server; the app ships none, so the first start fetches the whole disk.
            var built = Directory.CreateDirectory(Path.Combine(work, "built")).FullName;
            // Large enough that the chat panel and the clear box are tried while the download still runs.
            for (var i = 0; i < 6; i++)
            {
                var bytes = new byte[900_000];
                new Random(i).NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(built, $"part{i}.bytes"), bytes);
            }
            using (var publish = AppProcess.Tool("publish", built, "--version", "2", "--out", Path.Combine(work, "server")))
            {
                publish.WaitForSuccess();
            }
            using var server = AppProcess.Tool("serve", Path.Combine(work, "server"), "--port", "0", "--throttle", "150");
            var address = server.ServedAddress();
            var data = Path.Combine(work, "data");
            using var player = AppProcess.Player(display.Name, "--data-dir", data, "--server", address, "--window", size);
            player.WaitForLine("Start Download");
            var window = PlayerWindow.Find(display.Name, "update");

            // Part-way: the bar is partly filled, the line reads like "downloading...1.05MB/2.10MB, speed：200.00KB/s",
            // and once the speed is steady the time left shows beside it.
            var during = window.CaptureUntil($"{size}-running", s => s.Share(rects["Canvas/Progress"], Fill) >= 0.05
                && s.ColumnsOf(RightPart(rects["Canvas/Remaining"]), RemainingColour) is not null);
            Assert.InRange(during.Share(rects["Canvas/Progress"], Fill), 0.05, 0.95);
            Assert.NotNull(during.ColumnsOf(rects["Canvas/Message"], MessageColour));
            AssertTextWidth(during, rects["Canvas/Version"], VersionColour, layout.Widths["version-1"], "the version line at start");
            Assert.True(during.Share(rects["Canvas/Start"], StartColour) < 0.05, "the start button shows during the update");
            // The two buttons' labels fit inside them at every size.
            AssertTextWidth(during, rects["Canvas/Clear"], LabelColour, layout.Widths["Clear"], "the label Clear data · 清除数据");
            AssertTextWidth(during, rects["Canvas/Service"], LabelColour, layout.Widths["Support"], "the label Support · 客服");

            // The support button opens the chat panel, opaque over the screen; Escape closes it, and so does a
            // click outside it.
            window.Click(rects["Canvas/Service"]);
            player.WaitForLine("[chat] freeChatConversations(null)");
            var chat = window.CaptureUntil($"{size}-chat", s => s.Share(rects["ChatPanel/Window/Accent"], ChatAccent) > 0.9);
            Assert.True(chat.Share(Inset(rects["ChatPanel/Window"], bottom: 0.25f), ChatWindow, tolerance: 12) > 0.85,
                "the panel's lower part is not its own opaque colour");
            window.Key("Escape");
            window.CaptureUntil($"{size}-chat-closed", s => s.Share(rects["ChatPanel/Window/Accent"], ChatAccent) < 0.05);
            window.Click(rects["Canvas/Service"]);
            window.CaptureUntil($"{size}-chat-again", s => s.Share(rects["ChatPanel/Window/Accent"], ChatAccent) > 0.9);
            window.Click(new Rect(width * 0.1f, height * 0.5f, 4f, 4f));
            window.CaptureUntil($"{size}-chat-outside", s => s.Share(rects["ChatPanel/Window/Accent"], ChatAccent) < 0.05);

            // Clear asks in Chinese; Enter confirms: the update directory goes, the start button comes back and
            // the version line no longer names the cleared resources.
            window.Click(rects["Canvas/Clear"]);
            var box = window.CaptureUntil($"{size}-clear-box", s => s.Share(rects["MessageBox/Panel/Header"], BoxHeader) > 0.6);
            AssertTextWidth(box, rects["MessageBox/Title"], MessageColour, layout.Widths["提示"], "the box title 提示");
            AssertTextWidth(box, rects["MessageBox/Content/Text"], BoxContent, layout.Widths["content"], "the box's question");
            AssertTextWidth(box, rects["MessageBox/Buttons/Ok"], OkLabel, layout.Widths["清除"], "the Ok label 清除");
            AssertTextWidth(box, rects["MessageBox/Buttons/No"], NoLabel, layout.Widths["取消"], "the No label 取消");
            Assert.True(Directory.Exists(Path.Combine(data, "DLC")));
            window.Key("Return");
            var cleared = window.CaptureUntil($"{size}-cleared", s => s.Share(rects["Canvas/Start"], StartColour) > 0.5
                && Near(s.ColumnsOf(rects["Canvas/Version"], VersionColour, SmallText), layout.Widths["version-1"]));
            Assert.True(cleared.Share(rects["MessageBox/Panel/Header"], BoxHeader) < 0.1, "the box is still shown");
            AssertTextWidth(cleared, rects["Canvas/Message"], MessageColour, layout.Widths["cleared"], "the line 数据清除完毕");
            Assert.False(Directory.Exists(Path.Combine(data, "DLC")), "the update directory is still there");

            // The start button lights up under the pointer.
            var start = rects["Canvas/Start"];
            window.MoveTo(new(start.X + 12, start.Y + 8));
            window.CaptureUntil($"{size}-start-hovered", s => s.Share(start, StartHovered, tolerance: 20) > 0.4);

            // Started again, the update runs to its end (version 2 on the device) and the game's hand-over follows
            // at once; this release holds no game, so its box says the resources cannot be initialized, and either
            // button quits: its second one with the failure status. The box's backdrop dims the screen behind it, so the bar and the version line are read
            // from the device and the log rather than from their colours.
            window.Click(start);
            var complete = window.CaptureUntil($"{size}-complete", s => s.Share(rects["MessageBox/Panel/Header"], BoxHeader) > 0.6);
            Assert.Equal(2, Versions.LoadVersion(Path.Combine(data, "DLC", "ver")));
            Assert.Contains("Update complete: resources of version 2", player.Output);
            AssertTextWidth(complete, rects["MessageBox/Title"], MessageColour, layout.Widths["Notice"], "the box title Notice");
            AssertTextWidth(complete, rects["MessageBox/Buttons/Ok"], OkLabel, layout.Widths["确定"], "the Ok label 确定");
            window.Click(rects["MessageBox/Buttons/No"]);
            Assert.Equal(3, player.WaitForExit(30));
            // The one error is the hand-over's: the release has no manifest bundle to open.
            Assert.All(player.Output.Split('\n').Where(l => l.Contains("ERROR", StringComparison.Ordinal)),
                l => Assert.Contains("The manifest bundle could not be opened", l));
            Assert.DoesNotContain("sampled once a frame", player.Output);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public void A_question_answered_with_its_second_button_and_then_a_closed_window_is_no_failure()
    {
        const int width = 1280, height = 720;
        var rects = Measure(width, height).Rects;
        var work = Directory.CreateTempSubdirectory("velkor-e2e-cancel-").FullName;
        using var display = VirtualDisplay.Start(width + 100, height + 100);
        try
        {
            var built = Directory.CreateDirectory(Path.Combine(work, "built")).FullName;
            File.WriteAllBytes(Path.Combine(built, "part.bytes"), new byte[3_000_000]);
            using (var publish = AppProcess.Tool("publish", built, "--version", "2", "--out", Path.Combine(work, "server")))
            {
                publish.WaitForSuccess();
            }
            // Slow enough that the update screen is still there while the question is asked and the window closed.
            using var server = AppProcess.Tool("serve", Path.Combine(work, "server"), "--port", "0", "--throttle", "100");
            var data = Path.Combine(work, "data");
            using var player = AppProcess.Player(display.Name, "--data-dir", data, "--server", server.ServedAddress(), "--window", $"{width}x{height}");
            player.WaitForLine("Start Download");
            var window = PlayerWindow.Find(display.Name, "cancel");

            // "Clear data" asks first; its second button keeps the data.
            window.Click(rects["Canvas/Clear"]);
            window.CaptureUntil("cancel-box", s => s.Share(rects["MessageBox/Panel/Header"], BoxHeader) > 0.6);
            window.Click(rects["MessageBox/Buttons/No"]);
            window.CaptureUntil("cancel-box-gone", s => s.Share(rects["MessageBox/Panel/Header"], BoxHeader) < 0.1);
            Assert.True(Directory.Exists(Path.Combine(data, "DLC")), "the data went although the question was answered no");

            // The user closes the window: a normal end, whatever the last box's answer was.
            window.Close();
            Assert.Equal(0, player.WaitForExit(30));
            Assert.DoesNotContain("stopped on a message box's failure", player.Output);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The right third of a line, where a right-aligned text shows and a left-aligned one does not reach.</summary>
    static Rect RightPart(Rect line) => new(line.X + line.Width * 0.65f, line.Y, line.Width * 0.35f, line.Height);

    static Rect Inset(Rect area, float bottom) => new(area.X + 8, area.Y + area.Height * (1 - bottom), area.Width - 16, area.Height * bottom - 8);

    static bool Near((int First, int Last)? columns, float expected) =>
        columns is { } c && Math.Abs(c.Last - c.First + 1 - expected) <= Math.Max(6, expected * 0.08);

    const int SmallText = 150;

    /// <summary>Text in that colour spans about as many pixels as the layout gives the expected line.</summary>
    static void AssertTextWidth(Screenshot shot, Rect area, (int, int, int) colour, float expected, string what)
    {
        // Small text's thin strokes are blended with what lies under them, so its colour is matched loosely.
        var columns = shot.ColumnsOf(area, colour, tolerance: SmallText);
        Assert.True(Near(columns, expected),
            $"{what}: expected about {expected:0} pixels of text in {area}, found {(columns is { } c ? $"{c.Last - c.First + 1} ({c.First}…{c.Last})" : "none")}");
    }
}
