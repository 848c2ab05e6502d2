using Velkor.Engine;

/// <summary>
/// Puts a web view on a scene object for the scripts: the object's own web view (or a new one) with its margins,
/// the loading spinner on, immersive mode off and the address set. Loading and showing are the caller's, through
/// the web view. Also answers a few questions about the screen. Main thread only.
/// </summary>
public static class WebViewHelper
{
    /// <summary>The web view of <paramref name="sceneObject"/>, set up; null for an absent object or one that is not active itself.</summary>
    public static WebView? CreateWebView(SceneObject? sceneObject, string url, float top, float left, float bottom, float right)
    {
        // Only the object's own flag counts: a web view can be readied under a parent that is hidden for now.
        if (!EngineObject.IsAlive(sceneObject) || !sceneObject!.ActiveSelf)
        {
            return null;
        }
        var webView = sceneObject.GetComponent<WebView>() ?? sceneObject.AddComponent<WebView>();
        webView.Insets = new EdgeInsets(ConvertPixelToPoint(top, false), ConvertPixelToPoint(left, true),
            ConvertPixelToPoint(bottom, false), ConvertPixelToPoint(right, true));
        webView.ShowSpinnerWhileLoading = true;
        webView.ImmersiveMode = false;
        webView.Url = url;
        return webView;
    }

    /// <summary>The address of a file among the app's built-in assets; the path is appended as it is.</summary>
    public static string streamingAssetURLForPath(string path) => WebView.AndroidAssetPrefix + path;

    public static int screenWidth => Screen.Width;

    public static int screenHeight => Screen.Height;

    /// <summary>Screen pixels per point; web view margins here are in pixels already.</summary>
    public static int screenScale => 1;

    /// <summary>Pixels and points are the same here, so only the fraction goes (toward zero); the axis does not matter.</summary>
    static int ConvertPixelToPoint(float num, bool flag) => (int)num;
}
