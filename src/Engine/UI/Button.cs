/*
 * Turns pointer events into a click event and a tint. The handlers record hovering and pressing
 * through SetState, which ends in ApplyTint; that computes CurrentTint from the two flags and
 * interactable, and writes it to the target graphic. Clicks arrive as an event of their own and do
 * not depend on the recorded press.
 */
namespace Velkor.Engine;

/// <summary>
/// A button: a click (press and release over it) raises <see cref="OnClick"/> while it is interactable. Its target
/// graphic (by default the graphic on its own object) is tinted by state: normal, highlighted under the pointer,
/// pressed, or disabled when not interactable.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Serialized] UiEvent onClick = new();
    [Serialized] bool interactable = true;
    [Serialized] Graphic? targetGraphic;
    [Serialized] Color normalColor = Color.White;
    [Serialized] Color highlightedColor = new(0.9f, 0.9f, 0.9f);
    [Serialized] Color pressedColor = new(0.7f, 0.7f, 0.7f);
    [Serialized] Color disabledColor = new(0.7f, 0.7f, 0.7f, 0.5f);
    bool _hovered;
    /// <summary>
    /// Stays true when the pointer leaves during a press: the tint goes from pressedColor to
    /// highlightedColor, and back if the pointer returns before release.
    /// </summary>
    bool _pressed;

    public UiEvent OnClick => onClick;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyTint();
        }
    }

    public Graphic? TargetGraphic
    {
        // Looks the graphic up again when none is set or the stored one is no longer alive, and
        // remembers the result. Setting null therefore falls back to the graphic on the button's
        // own object.
        get => IsAlive(targetGraphic) ? targetGraphic : targetGraphic = GetComponent<Graphic>();
        set
        {
            if (IsAlive(targetGraphic))
            {
                // The old graphic would otherwise keep the tint of the button's last state.
                targetGraphic!.Tint = Color.White;
            }
            targetGraphic = value;
            ApplyTint();
        }
    }

    public Color NormalColor
    {
        get => normalColor;
        set => normalColor = value;
    }

    public Color HighlightedColor
    {
        get => highlightedColor;
        set => highlightedColor = value;
    }

    public Color PressedColor
    {
        get => pressedColor;
        set => pressedColor = value;
    }

    public Color DisabledColor
    {
        get => disabledColor;
        set => disabledColor = value;
    }

    /// <summary>The tint the button's state asks for now.</summary>
    public Color CurrentTint =>
        !interactable ? disabledColor : _pressed && _hovered ? pressedColor : _hovered || _pressed ? highlightedColor : normalColor;

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        // Forgets the pointer, so a button enabled again does not start out highlighted or
        // pressed.
        _hovered = _pressed = false;
        ApplyTint();
    }

    /// <summary>
    /// A press on a button that is not interactable is not recorded, so making it interactable
    /// before release does not show it pressed.
    /// </summary>
    void IPointerDownHandler.OnPointerDown(PointerEventData e) => SetState(_hovered, pressed: interactable);

    void IPointerUpHandler.OnPointerUp(PointerEventData e) => SetState(_hovered, pressed: false);

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) => SetState(hovered: true, _pressed);

    void IPointerExitHandler.OnPointerExit(PointerEventData e) => SetState(hovered: false, _pressed);

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (interactable)
        {
            onClick.Invoke();
        }
    }

    void SetState(bool hovered, bool pressed)
    {
        _hovered = hovered;
        _pressed = pressed;
        ApplyTint();
    }

    void ApplyTint()
    {
        if (TargetGraphic is { } graphic)
        {
            graphic.Tint = CurrentTint;
        }
    }
}
