namespace Velkor.Engine;

/// <summary>A component told when the button goes down over this object or a child.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}
