namespace Velkor.Engine;

/// <summary>A component told when the pointer comes over this object or a child.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}
