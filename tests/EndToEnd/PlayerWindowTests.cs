/*
 * Runs the player as a process of its own and judges it by its exit code, its output lines and the
 * pixels of its window. Most tests start a virtual display and compare pictures, which come either
 * from the player's --screenshot file, read once the process has ended, or live from the display
 * through PlayerWindow. Where widgets must be found, SceneLayout lays the same scene out headless
 * and gives their rectangles. Each test works in a temporary folder; players and servers are
 * declared inside the try, so they are disposed before the finally deletes that folder.
 */
namespace Velkor.EndToEnd.Tests;

public class PlayerWindowTests
{
    /// <summary>
    /// The UI sample's colours: text is counted against the first two, and the swatch is Red before
    /// the click and Green after it.
    /// </summary>
    static readonly (int, int, int) Background = (0x1e, 0x24, 0x30);
    static readonly (int, int, int) ButtonBlue = (0x3a, 0x6e, 0xa5);
    static readonly (int, int, int) Red = (0xc0, 0x39, 0x2b);
    static readonly (int, int, int) Green = (0x27, 0xae, 0x60);

    /// <summary>
    /// The portrait case keeps its width and takes its height from it: 1000 × 3/4 = 750. 1600x1000
    /// meets both rules and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("640x480", 800, 600)] // below the smallest size
    [InlineData("1000x1400", 1000, 750)] // portrait: brought back to 4:3
    [InlineData("1600x1000", 1600, 1000)]
    public void The_window_keeps_a_smallest_size_and_a_landscape_shape(string asked, int width, int height)
    {
        var work = Directory.CreateTempSubdirectory("velkor-e2e-size-").FullName;
        // Larger than every size asked for, so the display's own edges do not limit the window.
        using var display = VirtualDisplay.Start(1700, 1500);
        try
        {
            var picture = Path.Combine(work, "window.png");
            using (var player = AppProcess.Player(display.Name, "--scene", "SampleUi", "--window", asked, "--frames", "20",
                "--screenshot", picture, "--data-dir", Path.Combine(work, "data")))
            {
                player.WaitForSuccess();
            }
            var shot = new Screenshot(picture);
            Assert.Equal((width, height), (shot.Width, shot.Height));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public void The_player_window_shows_the_UI_sample_reports_focus_and_a_click_on_its_button_changes_the_swatch()
    {
        // The rectangles must be read inside the delegate, while the headless scene is still
        // loaded. The keys leave out "Canvas/".
        var rects = SceneLayout.Read("SampleUi", () => new[] { "Button", "Button/Text", "Swatch", "Title", "Greeting", "Status" }
            .ToDictionary(p => p, p => SceneLayout.Of("Canvas/" + p)));
        var work = Directory.CreateTempSubdirectory("velkor-e2e-").FullName;
        using var display = VirtualDisplay.Start();
        try
        {
            // Without a click the swatch keeps its first colour.
            var before = Path.Combine(work, "before.png");
            using (var player = AppProcess.Player(display.Name, "--scene", "SampleUi", "--frames", "40", "--screenshot", before, "--data-dir", Path.Combine(work, "data")))
            {
                player.WaitForSuccess();
            }
            var still = new Screenshot(before);
            // The rectangles were laid out for 1280×720, so they fit this picture only if the
            // window has that size.
            Assert.Equal((1280, 720), (still.Width, still.Height));
            // Distance adds up the differences of the three channels: 3 off in each gives 9 and
            // passes, 4 off in each gives 12 and fails.
            Assert.True(Screenshot.Distance(still.At((int)rects["Swatch"].Center.X, (int)rects["Swatch"].Center.Y), Red) < 12);

            var after = Path.Combine(work, "after.png");
            // The 3600 frames are only an upper bound: this run is meant to end when its window is
            // closed, which the output is checked for below.
            using (var player = AppProcess.Player(display.Name, "--scene", "SampleUi", "--frames", "3600", "--screenshot", after, "--data-dir", Path.Combine(work, "data")))
            {
                player.WaitForLine("[sample-ui] ready");
                var window = DesktopTools.XDoTool(display.Name, "search", "--sync", "--onlyvisible", "--name", "^Velkor$").Split('\n')[0];
                var button = rects["Button"].Center;
                // A quick click, press and release with no pause: both reach the window between two frames.
                DesktopTools.XDoTool(display.Name, "mousemove", "--window", window, $"{(int)button.X}", $"{(int)button.Y}",
                    "mousedown", "1", "mouseup", "1");
                player.WaitForLine("[sample-ui] clicked 1 time(s)");

                // The loss must be reported before the focus is given back, so that each change is
                // seen on its own.
                X11.FocusRoot(display.Name);
                player.WaitForLine("[sample-ui] the window lost the focus");
                DesktopTools.XDoTool(display.Name, "windowfocus", "--sync", window);
                player.WaitForLine("[sample-ui] the window has the focus again");

                Thread.Sleep(300);
                X11.RequestClose(display.Name, ulong.Parse(window));
                player.WaitForSuccess(30);
                Assert.DoesNotContain("Player stopped after 3600 frames", player.Output);
                Assert.Contains("Screenshot of frame", player.Output);
            }
            var shot = new Screenshot(after);
            var swatch = rects["Swatch"].Center;
            Assert.True(Screenshot.Distance(shot.At((int)swatch.X, (int)swatch.Y), Green) < 12,
                $"the swatch shows {shot.At((int)swatch.X, (int)swatch.Y)} after the click");

            // Text is drawn where the layout put it: Latin and Chinese lines and the button's label are not blank.
            Assert.True(shot.CountDifferent(rects["Title"], Background) > 300, "the title is blank");
            Assert.True(shot.CountDifferent(rects["Greeting"], Background) > 1000, "the Chinese greeting is blank");
            // The label lies on the button, so it is counted against the button's blue; against
            // Background, the bare button itself would count as text.
            Assert.True(shot.CountDifferent(rects["Button/Text"], ButtonBlue) > 300, "the button's label is blank");
            Assert.True(shot.CountDifferent(rects["Status"], Background) > 300, "the click count is blank");
            // The click count changed, so the status line's pixels changed between the two pictures.
            Assert.True(shot.ChangedFrom(still, rects["Status"]) > 50, "the click count did not change on screen");
            // The title serves as the control: it is equal across two separate runs, so the status
            // line's change is not a shift of the whole picture.
            Assert.True(shot.ChangedFrom(still, rects["Title"]) == 0, "the title should look the same in both pictures");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public void A_still_window_that_was_hidden_shows_its_picture_again_when_shown()
    {
        var work = Directory.CreateTempSubdirectory("velkor-e2e-").FullName;
        using var display = VirtualDisplay.Start();
        try
        {
            // A server with no version list: the update screen asks in a box, and then nothing moves.
            using var server = AppProcess.Tool("serve", Directory.CreateDirectory(Path.Combine(work, "empty")).FullName, "--port", "0");
            using var player = AppProcess.Player(display.Name, "--server", server.ServedAddress(), "--data-dir", Path.Combine(work, "data"));
            player.WaitForLine("Message box \"Notice\"");
            var window = PlayerWindow.Find(display.Name, "hidden");
            var previous = window.Capture();
            var shown = window.CaptureUntil("still", s =>
            {
                // Two equal readings are not enough, as a window still black would give them too;
                // more than half the pixels must also differ clearly from black, over 460,800 of
                // them at 1280×720.
                var same = s.ChangedFrom(previous, Whole(s)) == 0 && s.CountDifferent(Whole(s), (0, 0, 0)) > s.Width * s.Height / 2;
                // Moves the reference on, so each reading is compared with the one just before it
                // and not with the first.
                previous = s;
                return same;
            });

            // Nothing changes on the screen, so the window shows no new frame of its own accord: unmapped, the
            // display forgets its pixels, and mapped again they must be shown anew.
            var id = DesktopTools.XDoTool(display.Name, "search", "--sync", "--onlyvisible", "--name", "^Velkor$").Split('\n')[0];
            DesktopTools.XDoTool(display.Name, "windowunmap", "--sync", id);
            DesktopTools.XDoTool(display.Name, "windowmap", "--sync", id);
            var again = window.CaptureWithin(10, s => s.ChangedFrom(shown, Whole(s)) == 0);
            // On a time-out there is no matching picture, so a fresh one is kept for the failure
            // message to point to.
            var kept = window.Keep(again ?? window.Capture(), "shown-again");
            Assert.True(again is not null, $"the window did not show its picture again after it was mapped; see {kept}");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Covers every pixel of the picture. ChangedFrom reads both pictures at the same coordinates,
    /// so they must be of equal size.
    /// </summary>
    static Velkor.Engine.Rect Whole(Screenshot shot) => new(0, 0, shot.Width, shot.Height);

    [Fact]
    public void A_screenshot_of_translucent_layers_is_as_opaque_as_the_window()
    {
        // With no server the update screen shows its error box over a dimming backdrop and a shaded picture.
        var work = Directory.CreateTempSubdirectory("velkor-e2e-").FullName;
        using var display = VirtualDisplay.Start();
        try
        {
            var path = Path.Combine(work, "shot.png");
            using (var player = AppProcess.Player(display.Name, "--frames", "60", "--screenshot", path, "--data-dir", Path.Combine(work, "data")))
            {
                player.WaitForSuccess();
            }

            // One pixel with an alpha below 255 fails this. It has to be the player's own file,
            // since Screenshot.Save writes PNGs without an alpha channel.
            Assert.True(new Screenshot(path).IsOpaque);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Theory]
    [InlineData(":65000", "the display :65000 does not answer")] // no server on that number
    [InlineData("", "DISPLAY is not set")]
    public void Without_a_display_the_player_says_so_and_ends_instead_of_crashing(string display, string reason)
    {
        var work = Directory.CreateTempSubdirectory("velkor-e2e-").FullName;
        try
        {
            using var player = AppProcess.Player(display, "--scene", "SampleUi", "--frames", "10", "--data-dir", Path.Combine(work, "data"));
            // The exit code and the message are both checked, so neither a silent end nor a crash
            // with another code passes.
            Assert.Equal(1, player.WaitForExit());
            Assert.Contains($"No window could be opened: {reason}. Run with --headless to go without one.", player.Output);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
