namespace Velkor.Engine;

/// <summary>
/// A web page in a panel over the game. On the desktop it fetches the address through the engine's web requests
/// (http, https, and files among the app's own) and shows the page's title and readable text, with a close button;
/// nothing on the page runs, pages past <see cref="MaxPageBytes"/> are refused and a page still loading after
/// <see cref="LoadTimeLimit"/> is given up. Set the address and the look,
/// then <see cref="Load()"/> and <see cref="Show"/>; <see cref="Hide"/> or the close button take the panel away.
/// The panel goes with the component: hidden while it is disabled or inactive, destroyed with it.
/// </summary>
public sealed class WebView : Behaviour
{
    /// <summary>Addresses of files among a phone app's built-in assets start so; they are read from the built-in resources.</summary>
    public const string AndroidAssetPrefix = "file:///android_asset/";

    public const int MaxPageBytes = 2 << 20;

    /// <summary>Text beyond this is cut: the panel is for reading, not for whole books.</summary>
    public const int MaxShownCharacters = 20_000;

    /// <summary>A page still loading after this long is given up: a server may trickle a page for ever.</summary>
    public static readonly TimeSpan LoadTimeLimit = TimeSpan.FromSeconds(30);

    WebViewPanel? _panel;
    WebRequest? _request;
    PageDownloadHandler? _handler;
    string? _loadedAddress;
    double _loadStarted;
    EdgeInsets _insets;
    bool _immersive;

    /// <summary>The address <see cref="Load()"/> opens.</summary>
    public string? Url { get; set; }

    /// <summary>The frame's distances from the screen's edges, in pixels; negative ones count as 0.</summary>
    public EdgeInsets Insets
    {
        get => _insets;
        set
        {
            _insets = value;
            _panel?.Place(this);
        }
    }

    /// <summary>Whether a loading indicator shows while a page loads.</summary>
    public bool ShowSpinnerWhileLoading { get; set; }

    /// <summary>Full screen: the page covers the whole window and the insets are set aside.</summary>
    public bool ImmersiveMode
    {
        get => _immersive;
        set
        {
            _immersive = value;
            _panel?.Place(this);
        }
    }

    public bool IsLoading => _request is not null;

    /// <summary>Whether the panel is to be seen; it shows while the component is active and enabled.</summary>
    public bool IsShown { get; private set; }

    /// <summary>The loaded page's title; null before a page has loaded, or when it has none.</summary>
    public string? Title { get; private set; }

    /// <summary>The loaded page's readable text; empty before a page has loaded.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Why the last page could not be shown; null while loading and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised on the main thread when a load has ended, shown or failed (see <see cref="Error"/>).</summary>
    public event Action<WebView>? PageFinished;

    /// <summary>Raised when the user closes the panel with its close button.</summary>
    public event Action<WebView>? Closed;

    /// <summary>Loads <see cref="Url"/>. A load that is still running is given up.</summary>
    public void Load() => Load(Url);

    public void Load(string? address)
    {
        Url = address;
        Abandon();
        Title = null;
        Text = "";
        Error = null;
        _loadedAddress = address;
        if (PageAddress.Resolve(address, out var problem) is not { } target)
        {
            Fail(problem!);
            return;
        }
        _handler = new PageDownloadHandler(MaxPageBytes);
        _request = WebRequest.Get(target, _handler).Send();
        _loadStarted = Time.RealTime;
        _panel?.Refresh(this);
    }

    public void Show()
    {
        IsShown = true;
        if (IsActiveAndEnabled)
        {
            // A panel made before this object was kept across scene loads went with its old scene.
            if (_panel is not { IsAlive: true })
            {
                _panel = new WebViewPanel(this);
            }
            _panel.SetVisible(true);
            _panel.Refresh(this);
        }
    }

    public void Hide()
    {
        IsShown = false;
        _panel?.SetVisible(false);
    }

    /// <summary>What the close button does: the panel goes, a running load is given up.</summary>
    public void Close()
    {
        Abandon();
        Hide();
        Closed?.Invoke(this);
    }

    protected override void OnEnable()
    {
        if (IsShown)
        {
            Show();
        }
    }

    protected override void OnDisable() => _panel?.SetVisible(false);

    protected override void OnDestroy()
    {
        Abandon();
        _panel?.Destroy();
        _panel = null;
    }

    protected override void Update()
    {
        if (_request is not { IsDone: true } request)
        {
            if (_request is not null && Time.RealTime - _loadStarted >= LoadTimeLimit.TotalSeconds)
            {
                // An aborted file read may still be stuck in opening what is no file (a pipe); it is left behind.
                Abandon();
                Fail($"it did not load within {LoadTimeLimit.TotalSeconds:0} s");
                return;
            }
            _panel?.Animate(this);
            return;
        }
        _request = null;
        if (request.Error is { } error)
        {
            Fail(error);
            return;
        }
        try
        {
            (Title, Text) = PageReader.Read(_handler!.Data!, _handler.ContentType, _loadedAddress ?? "", MaxShownCharacters);
        }
        catch (InvalidDataException e)
        {
            Fail(e.Message);
            return;
        }
        _panel?.Refresh(this);
        PageFinished?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        if (IsShown && _panel is not { IsAlive: true })
        {
            Show();
        }
        _panel?.FitContent();
    }

    void Fail(string reason)
    {
        Error = $"The page could not be opened: {reason}.";
        Debug.LogWarning($"Web view '{Name}': {PageAddress.ForLog(_loadedAddress ?? "")}: {Error}");
        _panel?.Refresh(this);
        PageFinished?.Invoke(this);
    }

    void Abandon()
    {
        _request?.Abort();
        _request = null;
        _handler = null;
    }
}
