using Velkor.Engine;
using zarn;

namespace Velkor.Player.Native;

/// <summary>
/// The desktop's stand-in for the phone activity's chat view: the native call opens a small chat panel over the
/// screen in the window, and is only logged without one.
/// </summary>
public static class DesktopChat
{
    const string Template = "ChatPanel";

    static ChatPanel? _open;

    public static void Register(bool window) =>
        NativeBridge.Register(UpdateScreen.PlayerActivity, UpdateScreen.FreeChatConversations, arguments => Open(arguments, window));

    static void Open(IReadOnlyList<object?> arguments, bool window)
    {
        var options = arguments.Count > 0 ? arguments[0] as string : null;
        Debug.Log($"[chat] {UpdateScreen.FreeChatConversations}({options ?? "null"})");
        if (!window)
        {
            return;
        }
        if (!EngineObject.IsAlive(_open))
        {
            var template = Resources.Load<TemplateObject>(Template)
                ?? throw new InvalidOperationException($"The player carries no chat panel \"{Template}\" among its resources.");
            var panel = EngineObject.Instantiate(template);
            _open = panel.GetComponent<ChatPanel>();
            if (_open is null)
            {
                EngineObject.DestroyImmediate(panel);
                throw new InvalidOperationException($"The chat panel \"{Template}\" has no {nameof(ChatPanel)}.");
            }
        }
    }
}
