namespace Velkor.Engine;

/// <summary>A graphic that takes the pointer, where it was laid out on screen and the clip it was drawn in.</summary>
internal readonly record struct RaycastTarget(Graphic Graphic, Rect Bounds, Rect Clip)
{
    public bool Contains(System.Numerics.Vector2 point) => Bounds.Contains(point) && Clip.Contains(point);
}
