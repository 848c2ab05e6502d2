/*
 * Keeps one number between 0 and 1 and turns it into the anchors of a fill rectangle. Code
 * assignments, enabling and pointer input all end in Set, which clamps, stores, moves the fill and
 * only then may raise the event. Pointer input first passes through SetFromPointer, which converts
 * a screen point into a fraction of the fill area along the direction.
 */
using System.Numerics;

namespace Velkor.Engine;

/// <summary>
/// A value from 0 to 1 shown as a fill: the fill rectangle's anchors cover that fraction of its parent (the fill
/// area). When interactable, pressing or dragging on the slider sets the value from the pointer; a progress bar is
/// a slider that is not interactable.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler
{
    [Serialized] RectTransform? fillRect;
    [Serialized] SliderDirection direction = SliderDirection.LeftToRight;
    [Serialized] float value;
    [Serialized] bool interactable = true;

    /// <summary>Raised with the new value when <see cref="Value"/> changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Clamped to 0…1; the fill follows at once.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateFill();
        }
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateFill();
        }
    }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <summary>
    /// Clamps the serialized value and places the fill without raising the event.
    /// </summary>
    protected override void OnEnable() => Set(value, notify: false);

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);

    void IDragHandler.OnBeginDrag(PointerEventData e)
    {
    }

    void IDragHandler.OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    void IDragHandler.OnEndDrag(PointerEventData e)
    {
    }

    void SetFromPointer(System.Numerics.Vector2 screenPoint)
    {
        if (!interactable)
        {
            return;
        }
        // Measured against the fill's parent, since the fill's own rectangle changes with the
        // value; without such a parent the slider's own rectangle serves.
        var area = (fillRect?.Parent as RectTransform ?? Transform as RectTransform)?.ScreenRect;
        // A missing or empty rectangle stops here, so the divisions below never see a zero size.
        if (area is not { IsEmpty: false } r)
        {
            return;
        }
        var across = (screenPoint.X - r.X) / r.Width;
        // Screen y points down, so height is counted from the bottom edge: with r.Y 100 and height
        // 200, a pointer at 150 gives (300 - 150) / 200 = 0.75.
        var up = (r.YMax - screenPoint.Y) / r.Height;
        Set(direction switch
        {
            SliderDirection.LeftToRight => across,
            SliderDirection.RightToLeft => 1 - across,
            SliderDirection.BottomToTop => up,
            _ => 1 - up,
        }, notify: true);
    }

    void Set(float newValue, bool notify)
    {
        // Math.Clamp passes NaN through, so it is replaced first.
        newValue = float.IsNaN(newValue) ? 0 : Math.Clamp(newValue, 0, 1);
        var changed = newValue != value;
        value = newValue;
        UpdateFill();
        if (changed && notify)
        {
            // An exception from a handler is logged and does not reach the caller; the value and
            // fill are already updated.
            try
            {
                ValueChanged?.Invoke(value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>
    /// Writes anchors only, so the fill's SizeDelta still adds to its size. RightToLeft at 0.25
    /// spans x from 0.75 to 1.
    /// </summary>
    void UpdateFill()
    {
        if (!IsAlive(fillRect))
        {
            return;
        }
        (fillRect!.AnchorMin, fillRect.AnchorMax) = direction switch
        {
            SliderDirection.LeftToRight => (System.Numerics.Vector2.Zero, new System.Numerics.Vector2(value, 1)),
            SliderDirection.RightToLeft => (new System.Numerics.Vector2(1 - value, 0), System.Numerics.Vector2.One),
            SliderDirection.BottomToTop => (System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1, value)),
            _ => (new System.Numerics.Vector2(0, 1 - value), System.Numerics.Vector2.One),
        };
    }
}
