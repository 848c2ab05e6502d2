using Velkor.Engine;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// The player's window on a virtual display, driven as a person would: quick clicks (press and release with no
/// pause between them) and pictures read back from the display, each one asked for kept under a name in a folder
/// for a person to look at.
/// </summary>
sealed class PlayerWindow
{
    readonly string _display;
    readonly string _window;
    readonly ulong _id;
    readonly string _prefix;

    PlayerWindow(string display, string window, string prefix)
    {
        (_display, _window, _id, _prefix) = (display, window, ulong.Parse(window), prefix);
    }

    /// <summary>Where the pictures are kept after the run, for a person to look at.</summary>
    public static string Pictures { get; } = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    /// <summary>
    /// Waits for the player's window to show on the display under that title (the product's until a game names it);
    /// its pictures are kept as "prefix-name.png".
    /// </summary>
    public static PlayerWindow Find(string display, string prefix, string title = "Velkor") =>
        new(display, DesktopTools.XDoTool(display, "search", "--sync", "--onlyvisible", "--name", $"^{System.Text.RegularExpressions.Regex.Escape(title)}$").Split('\n')[0], prefix);

    public Screenshot Capture() => X11.Capture(_display, _id);

    /// <summary>Writes the picture into the folder under that name and returns where.</summary>
    public string Keep(Screenshot shot, string name)
    {
        var path = Path.Combine(Pictures, $"{_prefix}-{name}.png");
        shot.Save(path);
        return path;
    }

    /// <summary>Reads the window until the picture shows what is asked, keeps it, and fails the test on time-out.</summary>
    public Screenshot CaptureUntil(string name, Func<Screenshot, bool> shows, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var shot = Capture();
            var done = shows(shot);
            if (done || DateTime.UtcNow > deadline)
            {
                var path = Keep(shot, name);
                Assert.True(done, $"the window did not show '{name}' within {seconds} s; see {path}");
                return shot;
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>Reads the window until the picture shows what is asked; null when it does not within the time.</summary>
    public Screenshot? CaptureWithin(double seconds, Func<Screenshot, bool> shows)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        do
        {
            var shot = Capture();
            if (shows(shot))
            {
                return shot;
            }
            Thread.Sleep(50);
        }
        while (DateTime.UtcNow < deadline);
        return null;
    }

    public void Click(Rect area) => Click(area.Center);

    /// <summary>A quick click, as a person's: press and release with no pause between them.</summary>
    public void Click(System.Numerics.Vector2 at) =>
        DesktopTools.XDoTool(_display, "mousemove", "--window", _window, $"{(int)at.X}", $"{(int)at.Y}", "mousedown", "1", "mouseup", "1");

    public void MoveTo(System.Numerics.Vector2 at) => DesktopTools.XDoTool(_display, "mousemove", "--window", _window, $"{(int)at.X}", $"{(int)at.Y}");

    /// <summary>A key pressed and released, such as "Escape" or "Return".</summary>
    public void Key(string key) => DesktopTools.XDoTool(_display, "key", "--window", _window, key);

    /// <summary>What the close button asks of the player.</summary>
    public void Close() => X11.RequestClose(_display, _id);
}
