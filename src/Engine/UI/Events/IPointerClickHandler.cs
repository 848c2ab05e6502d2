namespace Velkor.Engine;

/// <summary>A component told when the button goes down and comes up over the same raycast target, which is this object or a child.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}
