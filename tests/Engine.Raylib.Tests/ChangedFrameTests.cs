/*
 * Drives the Raylib backend on a virtual X display and compares three things: the backend's own
 * saved picture, the pixels read back from the X server, and its running counts of painted and
 * shown pixels. Each test starts a display, points the process at it, creates the backend and
 * runtime, and only then builds the scene, which it never passes to the runtime. It then edits
 * scene objects and steps frames by hand. The counts only grow, so every measurement is the
 * difference between two readings taken around the frames in question.
 */
namespace Velkor.Engine.Raylib.Tests;

/// <summary>
/// A real window that paints again only what a frame changes: the picture it keeps must come out, pixel for pixel,
/// as the same interface painted whole, whatever changed, and the display must show exactly that picture; frames
/// that change nothing paint nothing.
/// </summary>
public sealed class ChangedFrameTests : IDisposable
{
    /// <summary>
    /// Given to the runtime as its product name and searched for as the whole window title, so both
    /// uses must stay the same.
    /// </summary>
    const string Title = "Velkor changed frames";
    const int Width = 1000, Height = 700;

    readonly string _data = Directory.CreateTempSubdirectory("velkor-raylib-").FullName;
    /// <summary>
    /// Lies beside the test binaries and is not removed by Dispose, so the pictures named in a
    /// failure message can still be opened.
    /// </summary>
    readonly string _pictures = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    public ChangedFrameTests() => Debug.WriteToConsole = false;

    /// <summary>
    /// xUnit calls this after the test method, whose using declarations have by then disposed the
    /// runtime that was given this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>A backdrop picture, a translucent box over it, a text, and a full-screen cover that is off.</summary>
    sealed class Scene
    {
        public Scene()
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<RectTransform>();
            // Must be set before the first call of Box, which parents every new object to this
            // canvas.
            Canvas = canvas.AddComponent<Canvas>();
            Picture = new Texture2D("gradient", 64, 64, Gradient(0));
            Backdrop = Box("Backdrop", 0, 0, Width - 100, Height - 100).AddComponent<Image>();
            Backdrop.Texture = Picture;
            Shade = Box("Shade", -200, 50, 180, 120).AddComponent<Image>();
            Shade.Color = new Color(0.1f, 0.3f, 0.9f, 0.5f);
            Label = Box("Label", 100, -150, 400, 80).AddComponent<Text>();
            Label.Value = "Waiting for the server";
            Label.FontSize = 32;
            Label.Color = new Color(1, 1, 0.8f, 1);
            Cover = Box("Cover", 0, 0, Width, Height).AddComponent<Image>();
            Cover.Color = new Color(0, 0, 0, 0.3f);
            Cover.SceneObject.SetActive(false);
        }

        public Canvas Canvas { get; }
        public Texture2D Picture { get; }
        public Image Backdrop { get; }
        public Image Shade { get; }
        public Text Label { get; }
        public Image Cover { get; }

        SceneObject Box(string name, float x, float y, float width, float height)
        {
            var obj = new SceneObject(name);
            var rect = obj.AddComponent<RectTransform>();
            // With anchors and pivot all at the centre, x and y are the offset from the canvas
            // centre and the size is a plain width and height; the tests' pixel bounds rely on
            // Shade being 180 by 120.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new System.Numerics.Vector2(0.5f);
            rect.AnchoredPosition = new System.Numerics.Vector2(x, y);
            rect.SizeDelta = new System.Numerics.Vector2(width, height);
            rect.SetParent(Canvas.Transform);
            return obj;
        }
    }

    static byte[] Gradient(int shift)
    {
        var rgba = new byte[64 * 64 * 4];
        for (var i = 0; i < 64 * 64; i++)
        {
            // Red rises by 4 per column and green by 4 per row. The cast keeps the low byte, so
            // with shift 60 column 48 gives 252 and column 49 wraps from 256 to 0.
            rgba[i * 4] = (byte)(i % 64 * 4 + shift);
            rgba[i * 4 + 1] = (byte)(i / 64 * 4);
            rgba[i * 4 + 2] = (byte)(128 + shift);
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>
    /// Each name must match a case in Change: an unknown one changes nothing, and the theory then
    /// fails because no pixel was painted.
    /// </summary>
    public static TheoryData<string> Changes => ["moved box", "shorter text", "recoloured text", "new pixels", "box off", "cover on"];

    static void Change(Scene scene, string change)
    {
        switch (change)
        {
            case "moved box":
                // Adds to the position, so repeated calls carry the box on; the fractions put its
                // edges between whole pixels.
                scene.Shade.RectTransform.AnchoredPosition += new System.Numerics.Vector2(37.5f, -20.25f);
                break;
            case "shorter text":
                scene.Label.Value = "Wait";
                break;
            case "recoloured text":
                scene.Label.Color = new Color(0.2f, 1, 0.2f, 1);
                break;
            case "new pixels":
                // Replaces the pixels inside the same texture object, so no property of the Image
                // that shows it changes.
                scene.Picture.SetPixels(Gradient(60));
                break;
            case "box off":
                scene.Shade.Enabled = false;
                break;
            case "cover on":
                scene.Cover.SceneObject.SetActive(true);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_that_changes_a_part_shows_what_the_whole_frame_painted_anew_shows(string change)
    {
        using var display = VirtualDisplay.Start(Width + 200, Height + 200);
        // Has to come before the backend is created, so that its window opens on the virtual
        // display.
        display.UseInThisProcess();
        var backend = new RaylibBackend(Width, Height);
        using var runtime = new Runtime(backend, new RuntimeOptions { DataDirectory = _data, ProductName = Title });
        var scene = new Scene();
        Frames(runtime, 3);

        var idleFrom = backend.PaintedPixels;
        Frames(runtime, 5);
        Assert.Equal(idleFrom, backend.PaintedPixels);

        Change(scene, change);
        var changedFrom = backend.PaintedPixels;
        Frames(runtime, 2);
        var painted = backend.PaintedPixels - changedFrom;
        Assert.True(painted > 0, $"the {change} was not painted");
        var partly = Save(backend, change, "changed");
        AssertOnScreen(display, partly);

        // Switching the cover on and off again changes how many things are drawn, which paints the frame whole.
        scene.Cover.SceneObject.SetActive(!scene.Cover.SceneObject.ActiveSelf);
        Frames(runtime, 1);
        // Returns the cover to the state it had when the first picture was saved, on for "cover
        // on" and off otherwise, so both pictures show the same scene.
        scene.Cover.SceneObject.SetActive(!scene.Cover.SceneObject.ActiveSelf);
        var wholeFrom = backend.PaintedPixels;
        Frames(runtime, 1);
        Assert.Equal((long)Width * Height, backend.PaintedPixels - wholeFrom);
        var whole = Save(backend, change, "whole");

        Assert.True(File.ReadAllBytes(partly).AsSpan().SequenceEqual(File.ReadAllBytes(whole)), $"{partly} differs from {whole}");
    }

    [Fact]
    public void A_small_change_paints_only_around_it_whether_it_moves_or_goes()
    {
        using var display = VirtualDisplay.Start(Width + 200, Height + 200);
        display.UseInThisProcess();
        var backend = new RaylibBackend(Width, Height);
        using var runtime = new Runtime(backend, new RuntimeOptions { DataDirectory = _data, ProductName = Title });
        var scene = new Scene();
        Frames(runtime, 3);

        var from = backend.PaintedPixels;
        var shownFrom = backend.ShownPixels;
        for (var i = 0; i < 10; i++)
        {
            Change(scene, "moved box");
            Frames(runtime, 1);
        }
        // One move makes the old and new places span about 217.5 by 140.25, some 30,500 pixels,
        // between the bounds of 21,600 and 41,600.
        var perFrame = (backend.PaintedPixels - from) / 10;
        // The box and where it was, with a pixel of margin: far less than the screen, and only that reaches the window.
        Assert.InRange(perFrame, 180 * 120, 260 * 160);
        Assert.Equal(backend.PaintedPixels - from, backend.ShownPixels - shownFrom);
        AssertOnScreen(display, Save(backend, "moved box", "tenth"));

        // A box that goes takes one command out of the middle of the list: only where it was is painted again.
        from = backend.PaintedPixels;
        Change(scene, "box off");
        Frames(runtime, 1);
        // The upper bound leaves 5 pixels on each side of the box, too little for a repaint that
        // also took in its place before the last move.
        Assert.InRange(backend.PaintedPixels - from, 180 * 120, 190 * 130);
    }

    [Fact]
    public void A_window_that_lost_its_picture_shows_it_whole_again_though_nothing_changed()
    {
        using var display = VirtualDisplay.Start(Width + 200, Height + 200);
        display.UseInThisProcess();
        var backend = new RaylibBackend(Width, Height);
        using var runtime = new Runtime(backend, new RuntimeOptions { DataDirectory = _data, ProductName = Title });
        _ = new Scene();
        Frames(runtime, 3);

        // Hidden and shown again with no window manager keeping its pixels, the window comes back empty.
        var window = DesktopTools.XDoTool(display.Name, "search", "--name", $"^{Title}$").Split('\n')[0];
        DesktopTools.XDoTool(display.Name, "windowunmap", "--sync", window);
        DesktopTools.XDoTool(display.Name, "windowmap", "--sync", window);
        // Read after the window is back and before any step, so the full redraw is counted; three
        // frames adding up to exactly one window's worth means it happens once.
        var shownFrom = backend.ShownPixels;
        Frames(runtime, 3);

        Assert.Equal((long)Width * Height, backend.ShownPixels - shownFrom);
        AssertOnScreen(display, Save(backend, "nothing", "again"));
    }

    string Save(RaylibBackend backend, string change, string how)
    {
        var path = Path.Combine(_pictures, $"changed-frame-{change.Replace(' ', '-')}-{how}.png");
        backend.SaveScreenshot(path);
        return path;
    }

    /// <summary>Whether the window, as the display shows it to a person, holds the saved picture.</summary>
    static unsafe void AssertOnScreen(VirtualDisplay display, string picture)
    {
        var window = DesktopTools.XDoTool(display.Name, "search", "--name", $"^{Title}$").Split('\n')[0];
        var (width, height, shown) = WindowPicture.Read(display.Name, ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        var saved = Raylib_cs.Raylib.LoadImage(picture);
        // Brings the loaded picture to four bytes per pixel, the layout of the bytes read from the
        // window.
        Raylib_cs.Raylib.ImageFormat(ref saved, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        try
        {
            // The sizes must agree before the next check, which reads native memory over a length
            // computed from the window's size.
            Assert.Equal((saved.Width, saved.Height), (width, height));
            Assert.True(new ReadOnlySpan<byte>(saved.Data, width * height * 4).SequenceEqual(shown), $"the window does not show {picture}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(saved);
        }
    }

    static void Frames(Runtime runtime, int count)
    {
        for (var i = 0; i < count; i++)
        {
            runtime.Step();
        }
    }
}
