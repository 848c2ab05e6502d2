using Velkor.Engine;

namespace Velkor.Player.Native;

/// <summary>
/// The desktop's chat panel over the screen: a list of conversations beside a dimmed screen. Its close button, the
/// Escape key or a click on the dimmed screen outside it closes it; while a message box asks something, Escape is
/// the box's.
/// </summary>
public sealed class ChatPanel : Behaviour, IPointerClickHandler
{
    /// <summary>The dimmed layer under the panel; a click that lands on it is a click outside.</summary>
    public Image? backdrop;

    /// <summary>Bound to the panel's close button.</summary>
    public void Close() => Destroy(SceneObject);

    protected override void Update()
    {
        if (MessageBox.Shown.Count == 0 && Input.TakeKeyDown(Key.Escape))
        {
            Close();
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (backdrop is not null && e.Hovered == backdrop.SceneObject)
        {
            Close();
        }
    }
}
