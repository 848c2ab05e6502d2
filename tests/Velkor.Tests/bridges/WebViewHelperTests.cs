/*
 * Pins down what WebViewHelper promises: which objects get a web view, how its margins and
 * settings are filled in, how asset addresses are built and what the screen size properties
 * return. Most of the cases only call CreateWebView and read the view's properties, because
 * creating a view starts no loading. The last case goes the whole way, with a page from a local
 * test server that is loaded, shown and measured on screen. The engine fixture is made anew for
 * each case and disposed after it.
 */
using Velkor.Engine;

namespace Velkor.Tests.bridges;

public sealed class WebViewHelperTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(10.9f, 0.2f, -0.7f, 48.0f, 10, 0, 0, 48)]
    [InlineData(-1.9f, 99.99f, 0f, 3.5f, -1, 99, 0, 3)]
    public void The_margins_are_truncated_toward_zero_in_the_order_top_left_bottom_right(
        float top, float left, float bottom, float right, int t, int l, int b, int r)
    {
        var obj = new SceneObject("Help");

        var view = WebViewHelper.CreateWebView(obj, "https://example.invalid/help", top, left, bottom, right);

        Assert.NotNull(view);
        Assert.Same(view, obj.GetComponent<WebView>());
        Assert.Equal(new EdgeInsets(t, l, b, r), view.Insets);
        Assert.True(view.ShowSpinnerWhileLoading);
        Assert.False(view.ImmersiveMode);
        Assert.Equal("https://example.invalid/help", view.Url);
        // Setting up neither loads nor shows: that is the caller's next step.
        Assert.False(view.IsLoading);
        Assert.False(view.IsShown);
    }

    [Fact]
    public void An_absent_destroyed_or_inactive_object_gets_no_web_view()
    {
        var inactive = new SceneObject("Inactive");
        inactive.SetActive(false);
        var destroyed = new SceneObject("Destroyed");
        // The variable still holds a reference after this, so the helper must recognise a
        // destroyed object as well as a plain null.
        EngineObject.DestroyImmediate(destroyed);

        Assert.Null(WebViewHelper.CreateWebView(null, "http://a/", 0, 0, 0, 0));
        Assert.Null(WebViewHelper.CreateWebView(destroyed, "http://a/", 0, 0, 0, 0));
        Assert.Null(WebViewHelper.CreateWebView(inactive, "http://a/", 0, 0, 0, 0));
        // A refusal must also leave the object as it was, with no component added.
        Assert.Null(inactive.GetComponent<WebView>());
    }

    [Fact]
    public void An_object_active_itself_under_an_inactive_parent_still_gets_one()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        // This turns off only the parent. The child's own flag stays on, and that flag is what
        // decides here, even though the child is not active in the hierarchy.
        parent.SetActive(false);

        var view = WebViewHelper.CreateWebView(child, "http://a/", 1, 2, 3, 4);

        Assert.NotNull(view);
        Assert.Same(view, child.GetComponent<WebView>());
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void A_second_call_reuses_the_web_view_and_overwrites_its_settings()
    {
        var obj = new SceneObject("Help");
        var first = WebViewHelper.CreateWebView(obj, "http://first/", 1, 1, 1, 1)!;
        // Both settings are moved away from what the helper sets, so the comparison below passes
        // only if the second call writes them again.
        first.ShowSpinnerWhileLoading = false;
        first.ImmersiveMode = true;

        var second = WebViewHelper.CreateWebView(obj, "http://second/", 5, 6, 7, 8);

        Assert.Same(first, second);
        Assert.Single(obj.GetComponents<WebView>());
        Assert.Equal((new EdgeInsets(5, 6, 7, 8), true, false, "http://second/"),
            (first.Insets, first.ShowSpinnerWhileLoading, first.ImmersiveMode, first.Url));
    }

    [Theory]
    [InlineData("help/index.html", "file:///android_asset/help/index.html")]
    [InlineData("/help/index.html", "file:///android_asset//help/index.html")]
    [InlineData("", "file:///android_asset/")]
    public void Built_in_asset_addresses_append_the_path_as_it_is(string path, string url)
    {
        Assert.Equal(url, WebViewHelper.streamingAssetURLForPath(path));
    }

    [Fact]
    public void The_screen_questions_are_answered_in_pixels()
    {
        _f.Backend.ScreenWidth = 1920;
        _f.Backend.ScreenHeight = 1080;

        Assert.Equal((1920, 1080, 1), (WebViewHelper.screenWidth, WebViewHelper.screenHeight, WebViewHelper.screenScale));
    }

    [Fact]
    public void A_web_view_made_by_the_helper_loads_and_shows_a_page_at_its_margins()
    {
        using var server = new TestHttpServer();
        server.AddFile("news.html", "<title>News</title><p>New boats.</p>"u8.ToArray());
        var view = WebViewHelper.CreateWebView(new SceneObject("News"), server.Url("whole/news.html"), 40.6f, 0, 0, 0)!;

        view.Load();
        view.Show();
        // Loading goes on over later frames, so title, text and error are read only once it has
        // ended.
        _f.FramesUntil(() => !view.IsLoading);

        Assert.Equal(("News", "New boats.", null), (view.Title, view.Text, view.Error));
        // The visible page hangs under a separate root object of the same scene, not under the
        // object that carries the component. Single also fails if more than one such root exists.
        var frame = view.SceneObject.Scene!.GetRootObjects().Single(o => o.Name == "WebView News").Transform.Find("Frame")!;
        // The top margin 40.6 is cut to 40, so the frame starts at y = 40 and has 720 - 40 = 680
        // of the screen's height left, at the full width of 1280.
        Assert.Equal(new Rect(0, 40, 1280, 680), ((RectTransform)frame).ScreenRect);
    }
}
