using Velkor.Engine;

namespace Velkor.Player.Native;

/// <summary>The desktop's chat panel over the screen: the options it was opened with, and a close button.</summary>
public sealed class ChatPanel : Behaviour
{
    public Text? options;

    public void Show(string? json)
    {
        if (options is not null)
        {
            options.Value = "options: " + (json ?? "null");
        }
    }

    /// <summary>Bound to the panel's close button.</summary>
    public void Close() => Destroy(SceneObject);
}
