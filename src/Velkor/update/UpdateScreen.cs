using Velkor.Core;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// The update controller's screen: the app and resource version, the controller's current message and progress,
/// and the start button, hidden while an update runs. It also opens the native side's chat conversations.
/// </summary>
public sealed class UpdateScreen : Behaviour, IUpdater
{
    /// <summary>The native activity that hosts the game; its static methods are the app's native calls.</summary>
    public const string PlayerActivity = "com.velkor.app.PlayerActivity";

    /// <summary>The activity's static method that shows the chat conversations, given one JSON text or null.</summary>
    public const string FreeChatConversations = "freeChatConversations";

    public Button? buttonStart;
    public Slider? progressBar;
    public Text? progressText;
    public Text? version;

    protected override void Start()
    {
        try
        {
            var resources = Versions.LoadVersion(string.Format("{0}/DLC/{1}", Application.DataDirectory, Versions.Filename));
            version!.Value = "Version: v" + Application.Version + "res" + resources;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            if (version is not null)
            {
                version.Value = "V";
            }
        }
        // Notifications the controller sent before this point reached no screen.
        if (SceneObject.FindComponent<Updater>() is { } updater)
        {
            updater.listener = this;
        }
    }

    public void OnStart() => buttonStart?.SceneObject.SetActive(false);

    public void OnMessage(string msg)
    {
        if (progressText is not null)
        {
            progressText.Value = msg;
        }
    }

    public void OnProgress(float progress)
    {
        if (progressBar is not null)
        {
            progressBar.Value = progress;
        }
    }

    /// <summary>The controller shows the version line once the resources are current; the log says so too, which
    /// tells support (and a start-up measurement) when the update ended.</summary>
    public void OnVersion(string ver)
    {
        Debug.Log("Update complete, " + ver);
        if (version is not null)
        {
            version.Value = ver;
        }
    }

    public void OnClear() => buttonStart?.SceneObject.SetActive(true);

    /// <summary>Asks the native side to show its chat conversations; what the native call throws passes on.</summary>
    public void showConversations(object? options)
    {
        var json = options is null ? null : JsonMapper.ToJson(options);
        NativeBridge.CallStatic(PlayerActivity, FreeChatConversations, [json]);
    }

    public void serverClick() => showConversations(null);
}
