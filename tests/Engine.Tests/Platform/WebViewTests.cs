/*
 * Covers the ordinary behaviour of WebView: loading pages from the network, the built-in assets
 * and the data directory, reporting failures, and keeping its panel in step with the component.
 * The panel is a separate root object in the view's scene, which the helpers Panel and Part look
 * up by name and path. Load starts the work and frames must run for it to finish, while a refused
 * address fails within the call itself. Layout, drawing and clicks are checked through the
 * fixture's backend after a frame has run.
 */
using System.Numerics;
using System.Text;

namespace Velkor.Engine.Tests.Platform;

public sealed class WebViewTests : IDisposable
{
    /// <summary>
    /// Holds an entity, a style, a script and a list, each of which must be decoded, dropped or
    /// turned into plain text.
    /// </summary>
    const string Page = """
        <!DOCTYPE html>
        <html><head><title>Harbour &amp; Hills</title>
        <style>body { color: red }</style>
        <script>document.write("stolen"); alert(1)</script></head>
        <body><h1>Welcome</h1><p>Boats leave at <b>noon</b>.</p><ul><li>Tickets</li><li>Maps</li></ul></body></html>
        """;

    readonly string _builtIn = Directory.CreateTempSubdirectory("velkor-builtin-").FullName;
    readonly TestHttpServer _server = new();
    readonly EngineFixture _f;

    public WebViewTests()
    {
        Directory.CreateDirectory(Path.Combine(_builtIn, "help"));
        File.WriteAllText(Path.Combine(_builtIn, "help", "index.html"), "<title>Help</title><p>Click to play.</p>");
        var scenes = new MemorySceneSource();
        // The scene loaded by the last test; its root object proves that the load really took
        // place.
        scenes.Add("Next", """{ "objects": [ { "name": "next-root" } ] }""");
        _f = new EngineFixture(new RuntimeOptions { BuiltInResourcesDirectory = _builtIn, BuiltInScenes = ["Next"], BuiltInSceneSource = scenes });
        _server.AddFile("page.html", Encoding.UTF8.GetBytes(Page));
    }

    public void Dispose()
    {
        _f.Dispose();
        _server.Dispose();
        Directory.Delete(_builtIn, recursive: true);
    }

    static WebView MakeView(string name = "Page")
    {
        var view = new SceneObject(name).AddComponent<WebView>();
        return view;
    }

    /// <summary>
    /// Null when the panel is gone. It looks in the view's current scene, so the panel is found
    /// only if it is in the same scene as the view.
    /// </summary>
    static SceneObject? Panel(WebView view) => view.SceneObject.Scene!.GetRootObjects().FirstOrDefault(o => o.Name == "WebView " + view.Name);

    static T Part<T>(WebView view, string path) where T : class =>
        Panel(view)!.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    /// <summary>
    /// Does not run a frame after the load ends, so tests that read the panel run one themselves.
    /// </summary>
    void LoadToEnd(WebView view, string? address)
    {
        view.Load(address);
        _f.FramesUntil(() => !view.IsLoading);
    }

    [Fact]
    public void A_page_from_the_network_shows_its_title_and_readable_text_at_the_insets_and_nothing_on_it_runs()
    {
        var view = MakeView();
        view.Insets = new EdgeInsets(Top: 10, Left: 20, Bottom: 30, Right: 40);
        view.ShowSpinnerWhileLoading = true;
        var finished = 0;
        // Subscribed before Load, so that a finish at any moment is counted.
        view.PageFinished += _ => finished++;

        // The load begins before the panel is shown, so showing must pick up a load already under
        // way.
        view.Load(_server.Url("whole/page.html"));
        view.Show();
        _f.Frames(1);
        Assert.True(view.IsLoading);
        Assert.True(Part<Text>(view, "Frame/Body/Spinner").SceneObject.ActiveInHierarchy);
        _f.FramesUntil(() => !view.IsLoading);
        _f.Frames(1);

        Assert.Null(view.Error);
        Assert.Equal(1, finished);
        Assert.Equal("Harbour & Hills", view.Title);
        // Blocks are separated by a blank line and list items by a single line break, each with a
        // bullet. Nothing from the style or the script appears.
        Assert.Equal("Welcome\n\nBoats leave at noon.\n\n• Tickets\n• Maps", view.Text);
        Assert.Equal("Harbour & Hills", Part<Text>(view, "Frame/Bar/Title").Value);
        Assert.Equal(view.Text, Part<Text>(view, "Frame/Body/Content").Value);
        Assert.False(Part<Text>(view, "Frame/Body/Spinner").SceneObject.ActiveInHierarchy);
        // The insets take 20 + 40 from the width and 10 + 30 from the height, which leaves 1220 by
        // 680 at (20, 10).
        Assert.Equal(new Rect(20, 10, 1280 - 60, 720 - 40), Part<RectTransform>(view, "Frame").ScreenRect);
        // The scroll view's content is as tall as the text, and what the page shows is laid out for drawing.
        var content = Part<Text>(view, "Frame/Body/Content");
        Assert.Equal(content.PreferredHeight, ((RectTransform)content.Transform).Size.Y, 0.5f);
        Assert.Contains(_f.Backend.Host.DrawList.Commands, c => c.Kind == DrawCommandKind.Text && c.Bounds.Y > 10 + 52);
        // Clicks on the page stay on the page.
        Assert.Same(Panel(view), Root(_f.Backend.Host.HitTest(new Vector2(640, 400))!.SceneObject));
        Assert.Empty(_f.Errors);
    }

    static SceneObject Root(SceneObject obj) => obj.Transform.Parent is { } parent ? Root(parent.SceneObject) : obj;

    [Fact]
    public void Immersive_mode_covers_the_screen_and_negative_insets_count_as_none()
    {
        var view = MakeView();
        // Top -5 and left -1 count as 0, so only the bottom inset of 100 shortens the frame: 720 -
        // 100 = 620.
        view.Insets = new EdgeInsets(-5, -1, 100, 0);
        view.Show();
        _f.Frames(1);
        Assert.Equal(new Rect(0, 0, 1280, 620), Part<RectTransform>(view, "Frame").ScreenRect);

        // The insets are still set, yet the frame fills the screen, so immersive mode overrides
        // them.
        view.ImmersiveMode = true;
        _f.Frames(1);

        Assert.Equal(new Rect(0, 0, 1280, 720), Part<RectTransform>(view, "Frame").ScreenRect);
    }

    /// <summary>
    /// An empty body means that no file is added, which gives the 404. The huge page is three bytes
    /// over the limit, because "&lt;p&gt;" is added to MaxPageBytes characters, and the picture is
    /// recognised as binary from its first bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> FailingPages => new()
    {
        { "whole/missing.html", [], "HTTP 404 Not Found" },
        { "whole/huge.html", Encoding.UTF8.GetBytes("<p>" + new string('x', WebView.MaxPageBytes)), "the page is larger than 2048 KB" },
        { "whole/picture.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 13], "it is not a page but binary data" },
    };

    [Theory]
    [MemberData(nameof(FailingPages))]
    public void A_page_that_cannot_be_shown_says_why_in_the_panel(string path, byte[] body, string reason)
    {
        if (body.Length > 0)
        {
            _server.AddFile(path.Split('/')[1], body);
        }
        var view = MakeView();
        view.Show();

        // The token in the query must not reach the log, although the failure itself is logged.
        LoadToEnd(view, _server.Url(path) + "?token=s3cret");
        _f.Frames(1);

        Assert.Equal($"The page could not be opened: {reason}.", view.Error);
        Assert.Equal(view.Error, Part<Text>(view, "Frame/Body/Content").Value);
        Assert.Equal("", view.Text);
        Assert.Contains(_f.Log, e => e.Level == LogLevel.Warning && e.Message.Contains(reason));
        Assert.DoesNotContain(_f.Log, e => e.Message.Contains("s3cret"));
    }

    [Fact]
    public void A_server_that_is_not_there_is_a_failed_page_not_a_crash()
    {
        var view = MakeView();

        // The port was free a moment ago, so nothing should be listening there. Only the start of
        // the message is compared, as the port changes from run to run.
        LoadToEnd(view, $"http://127.0.0.1:{TestHttpServer.FreePort()}/page.html");

        Assert.StartsWith("The page could not be opened: Cannot connect to 127.0.0.1:", view.Error);
    }

    [Fact]
    public void An_address_among_the_built_in_assets_is_read_from_the_built_in_resources()
    {
        var view = MakeView();

        LoadToEnd(view, "file:///android_asset/help/index.html");

        Assert.Null(view.Error);
        Assert.Equal(("Help", "Click to play."), (view.Title, view.Text));
    }

    /// <summary>
    /// Climbs are tried plain, percent-encoded, from inside a real directory and with backslashes.
    /// A double slash, which would make the rest an absolute path, and the bare prefix are refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("file:///android_asset/../../etc/passwd", "does not name a file among the app's built-in assets")]
    [InlineData("file:///android_asset/%2e%2e/%2e%2e/etc/passwd", "does not name a file among the app's built-in assets")]
    [InlineData("file:///android_asset/help/../../../etc/passwd", "does not name a file among the app's built-in assets")]
    [InlineData("file:///android_asset//etc/passwd", "does not name a file among the app's built-in assets")]
    [InlineData("file:///android_asset/help\\..\\..\\etc\\passwd", "does not name a file among the app's built-in assets")]
    [InlineData("file:///android_asset/", "does not name a file among the app's built-in assets")]
    [InlineData("file:///etc/passwd", "is outside the app's own files")]
    [InlineData("javascript:alert(1)", "is not an http, https or file address")]
    [InlineData("help/index.html", "is not an http, https or file address")]
    [InlineData("", "no address is set")]
    public void Addresses_outside_the_app_s_own_files_are_refused_before_anything_is_read(string address, string reason)
    {
        var view = MakeView();
        view.Show();

        view.Load(address);

        // No frame has run since Load, so the refusal and its message on the panel are there as
        // soon as the call returns.
        Assert.False(view.IsLoading);
        Assert.Contains(reason, view.Error);
        Assert.Equal("", view.Text);
        Assert.Equal(view.Error, Part<Text>(view, "Frame/Body/Content").Value);
    }

    [Fact]
    public void A_file_in_the_data_directory_may_be_shown()
    {
        // Plain text keeps its leading spaces, its "\r\n" becomes "\n", and it has no title, so
        // Title is null.
        File.WriteAllText(Path.Combine(_f.DataDirectory, "news.txt"), "Patch notes:\r\n  faster boats");
        var view = MakeView();

        LoadToEnd(view, new Uri(Path.Combine(_f.DataDirectory, "news.txt")).AbsoluteUri);

        Assert.Null(view.Error);
        Assert.Null(view.Title);
        Assert.Equal("Patch notes:\n  faster boats", view.Text);
    }

    [Fact]
    public void The_close_button_takes_the_panel_away_and_gives_up_the_load()
    {
        var view = MakeView();
        var closed = 0;
        view.Closed += _ => closed++;
        view.Show();
        view.Load(_server.Url("silent"));
        _f.Frames(1);
        // The rectangle is read after a frame because the button has to be laid out before its
        // centre can be clicked.
        var button = Part<RectTransform>(view, "Frame/Bar/Close").ScreenRect;

        _f.Backend.QueueClick(button.Center);
        _f.Frames(1);

        Assert.Equal(1, closed);
        Assert.False(view.IsShown);
        Assert.False(view.IsLoading);
        // Closing hides the panel and keeps the object, so it is still found in the scene.
        Assert.False(Panel(view)!.ActiveSelf);
        Assert.DoesNotContain(_f.Backend.Host.DrawList.Commands, c => c.Kind == DrawCommandKind.Text);
    }

    [Fact]
    public void The_panel_follows_its_component_hidden_while_inactive_and_gone_with_it()
    {
        var view = MakeView();
        view.Show();
        _f.Frames(1);

        // The panel is not a child of the view's object and would not inherit its state, so each
        // change must be passed on to it. These checks run without a frame in between.
        view.SceneObject.SetActive(false);
        Assert.False(Panel(view)!.ActiveSelf);
        view.SceneObject.SetActive(true);
        Assert.True(Panel(view)!.ActiveSelf);
        view.Enabled = false;
        Assert.False(Panel(view)!.ActiveSelf);
        view.Enabled = true;
        view.Hide();
        Assert.False(Panel(view)!.ActiveSelf);
        view.Show();
        // Taken before Destroy, because afterwards the view can no longer be relied on to lead to
        // its scene.
        var scene = view.SceneObject.Scene!;

        EngineObject.Destroy(view.SceneObject);
        _f.Frames(1);

        Assert.DoesNotContain(scene.GetRootObjects(), o => o.Name.StartsWith("WebView"));
    }

    [Fact]
    public void A_shown_page_stays_on_screen_when_its_object_is_kept_across_a_scene_load_after_it_opened()
    {
        var view = MakeView();
        view.Show();
        _f.Frames(1);
        // Called after the panel exists, so the panel has to follow its view at this point or
        // later; otherwise it would be unloaded with the old scene.
        EngineObject.DontDestroyOnLoad(view.SceneObject);

        SceneManager.LoadScene("Next");
        _f.Frames(2);

        Assert.NotNull(SceneObject.Find("next-root"));
        // Looks in the scene where the view now lives, so finding the panel shows that the two
        // moved together.
        var panel = Panel(view);
        Assert.NotNull(panel);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Contains(_f.Backend.Host.DrawList.Commands, c => c.Kind == DrawCommandKind.Text);
    }
}
