using Velkor.Engine;

namespace Velkor.Core;

/// <summary>
/// Shows the text of <see cref="key"/> in the current language on the text widget of its own scene object, and
/// shows it anew after every language change. Each refresh waits 100 ms on a timer and then runs on the main thread.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    static readonly TimeSpan RefreshDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>The key of the text in the table.</summary>
    public string key = "";

    Text? _text;

    /// <summary>Starts a refresh and returns at once; each call starts its own.</summary>
    public void SetText()
    {
        // Posted to the runtime that asked for it: a refresh due after that runtime has ended never runs.
        var runtime = Runtime.Current;
        _ = Task.Delay(RefreshDelay).ContinueWith(_ => runtime.Post(Refresh), TaskScheduler.Default);
    }

    protected override void Start()
    {
        Localization.AddText(this);
        _text = GetComponent<Text>();
        SetText();
    }

    // The list of texts must not keep a destroyed scene alive, nor, through its objects, the scripts that made it.
    protected override void OnDestroy() => Localization.RemoveText(this);

    void Refresh()
    {
        if (!IsAlive(this))
        {
            return;
        }
        // A text registered or refreshed by a script before its own start has not looked for its widget yet.
        if (!IsAlive(_text))
        {
            _text = GetComponent<Text>();
        }
        if (!IsAlive(_text))
        {
            Debug.LogError($"The localized text \"{key}\" on {SceneObject.Name} has no text widget to show it.");
            return;
        }
        try
        {
            _text!.Value = Localization.GetString(key);
        }
        catch (Exception e)
        {
            // The widget keeps what it showed; the reason goes to the log.
            Debug.LogException(e);
        }
    }
}
