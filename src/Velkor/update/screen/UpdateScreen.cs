using Velkor.Core;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// The update controller's screen: the app and resource version, the controller's current message and progress,
/// and the start button, hidden while an update runs. It also opens the native side's chat conversations.
/// Between the controller's reports the bar eases towards the last one, a quiet marker runs along the track while
/// the update waits with nothing to report, and once the progress moves steadily an estimate of the time left
/// shows beside the message.
/// </summary>
public sealed class UpdateScreen : Behaviour, IUpdater
{
    /// <summary>The native activity that hosts the game; its static methods are the app's native calls.</summary>
    public const string PlayerActivity = "com.velkor.app.PlayerActivity";

    /// <summary>The activity's static method that shows the chat conversations, given one JSON text or null.</summary>
    public const string FreeChatConversations = "freeChatConversations";

    /// <summary>Seconds without a report after which the screen shows that it is still waiting.</summary>
    public const float QuietAfter = 0.6f;

    /// <summary>How fast the bar closes the gap to the last report: about 95 % of it in 0.3 s.</summary>
    const float EaseRate = 10f;

    /// <summary>Seconds the marker takes to cross the track and back.</summary>
    const float MarkerPeriod = 1.6f;

    const float MarkerWidth = 0.12f;

    public Button? buttonStart;
    public Slider? progressBar;
    public Text? progressText;
    public Text? version;

    /// <summary>Optional: the marker that runs along the bar's track while the update waits.</summary>
    public RectTransform? activity;

    /// <summary>Optional: the estimate of the time left.</summary>
    public Text? remaining;

    readonly RemainingTime _estimate = new();
    float _target;
    float _shown;
    double _lastReport;

    protected override void Start()
    {
        ShowVersionLine();
        _lastReport = Time.RealTime;
        // Notifications the controller sent before this point reached no screen.
        if (SceneObject.FindComponent<Updater>() is { } updater)
        {
            updater.listener = this;
        }
    }

    protected override void Update()
    {
        if (_shown < _target)
        {
            _shown += (_target - _shown) * (1 - MathF.Exp(-EaseRate * Time.UnscaledDeltaTime));
            _shown = _target - _shown < 0.0005f ? _target : _shown;
            progressBar?.SetValueWithoutNotify(_shown);
        }
        ShowActivity();
        if (remaining is not null)
        {
            remaining.Value = _estimate.Text(Time.RealTime);
        }
    }

    public void OnStart()
    {
        buttonStart?.SceneObject.SetActive(false);
        Reported();
        _estimate.Reset();
    }

    public void OnMessage(string msg)
    {
        if (progressText is not null)
        {
            progressText.Value = msg;
        }
        Reported();
    }

    public void OnProgress(float progress)
    {
        Reported();
        _estimate.Add(Time.RealTime, progress);
        _target = progress;
        // Going back (a new phase, a clear) and arriving (complete) show at once; only the way forward is eased.
        if (progress < _shown || progress >= 1 || !float.IsFinite(progress))
        {
            _shown = progress;
            if (progressBar is not null)
            {
                progressBar.Value = progress;
            }
        }
    }

    public void OnVersion(string ver)
    {
        if (version is not null)
        {
            version.Value = ver;
        }
    }

    public void OnClear()
    {
        buttonStart?.SceneObject.SetActive(true);
        _estimate.Reset();
        // The box's button that asks for the clear may be handled after this frame's Update: without this the
        // frame would show the old estimate beside the message that the data is cleared.
        if (remaining is not null)
        {
            remaining.Value = "";
        }
        // The controller deletes the update directory after telling its listener; the line is read again once it has.
        StartCoroutine(ShowVersionLineNextFrame());
    }

    /// <summary>Asks the native side to show its chat conversations; what the native call throws passes on.</summary>
    public void showConversations(object? options)
    {
        var json = options is null ? null : JsonMapper.ToJson(options);
        NativeBridge.CallStatic(PlayerActivity, FreeChatConversations, [json]);
    }

    public void serverClick() => showConversations(null);

    void ShowVersionLine()
    {
        try
        {
            var resources = Versions.LoadVersion(UpdateDirectory.Path + Versions.Filename);
            version!.Value = UpdateDirectory.VersionLine(resources);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            if (version is not null)
            {
                version.Value = "V";
            }
        }
    }

    System.Collections.IEnumerator ShowVersionLineNextFrame()
    {
        yield return null;
        ShowVersionLine();
    }

    void Reported() => _lastReport = Time.RealTime;

    /// <summary>The marker shows while an update runs, nothing has been reported for a while and no box asks the user.</summary>
    void ShowActivity()
    {
        if (activity is null)
        {
            return;
        }
        var running = buttonStart is null || !buttonStart.SceneObject.ActiveSelf;
        var waiting = running && _target < 1 && MessageBox.Shown.Count == 0 && Time.RealTime - _lastReport >= QuietAfter;
        if (activity.SceneObject.ActiveSelf != waiting)
        {
            activity.SceneObject.SetActive(waiting);
        }
        if (waiting)
        {
            // Back and forth along the track, slowing at the ends.
            var phase = (float)((Time.RealTime - _lastReport) / MarkerPeriod % 1);
            var at = (1 - MathF.Cos(phase * 2 * MathF.PI)) / 2 * (1 - MarkerWidth);
            activity.AnchorMin = new System.Numerics.Vector2(at, activity.AnchorMin.Y);
            activity.AnchorMax = new System.Numerics.Vector2(at + MarkerWidth, activity.AnchorMax.Y);
        }
    }
}
