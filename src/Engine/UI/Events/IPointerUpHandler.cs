namespace Velkor.Engine;

/// <summary>A component told when the button that went down over this object comes up, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}
