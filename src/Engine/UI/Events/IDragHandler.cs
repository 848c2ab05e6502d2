namespace Velkor.Engine;

/// <summary>
/// A component that takes drags: the button went down over this object or a child and the pointer moved past a
/// few pixels. It then gets every move until the button comes up.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);

    void OnDrag(PointerEventData e);

    void OnEndDrag(PointerEventData e);
}
