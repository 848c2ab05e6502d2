namespace Velkor.Engine;

/// <summary>A component told when the wheel turns over this object or a child.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}
