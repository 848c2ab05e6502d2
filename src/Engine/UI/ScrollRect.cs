using System.Numerics;

namespace Velkor.Engine;

/// <summary>
/// A scroll view: its content rectangle moves inside the viewport (by default the scroll view's own rectangle),
/// dragged with the pointer or turned with the wheel, and whatever lies outside the viewport is neither drawn nor
/// hit. The content is kept from leaving the viewport: it cannot be pulled past its ends, and content smaller
/// than the viewport stays at the top (or the left).
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    [Serialized] RectTransform? content;
    [Serialized] RectTransform? viewport;
    [Serialized] bool horizontal = true;
    [Serialized] bool vertical = true;
    [Serialized] float scrollSensitivity = 40;

    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    /// <summary>The rectangle the content shows through; null means the scroll view's own.</summary>
    public RectTransform? Viewport
    {
        get => viewport;
        set => viewport = value;
    }

    public bool Horizontal
    {
        get => horizontal;
        set => horizontal = value;
    }

    public bool Vertical
    {
        get => vertical;
        set => vertical = value;
    }

    /// <summary>Canvas units the content moves per wheel notch.</summary>
    public float ScrollSensitivity
    {
        get => scrollSensitivity;
        set => scrollSensitivity = value;
    }

    internal RectTransform ViewportRect => IsAlive(viewport) ? viewport! : (RectTransform)Transform;

    /// <summary>Moves the content by a distance in canvas units (y up), then keeps it inside its bounds.</summary>
    public void ScrollBy(System.Numerics.Vector2 canvasDelta)
    {
        if (!IsAlive(content))
        {
            return;
        }
        var delta = new System.Numerics.Vector2(horizontal ? canvasDelta.X : 0, vertical ? canvasDelta.Y : 0);
        var world = content!.WorldRect;
        delta += KeepInside(new Rect(world.X + delta.X, world.Y + delta.Y, world.Width, world.Height), ViewportRect.WorldRect);
        var scale = content.Parent is RectTransform parent ? parent.ToCanvas().Scale : System.Numerics.Vector2.One;
        if (scale.X != 0 && scale.Y != 0)
        {
            content.AnchoredPosition += delta / scale;
        }
    }

    void IDragHandler.OnBeginDrag(PointerEventData e)
    {
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        ScrollBy(new System.Numerics.Vector2(e.Delta.X, -e.Delta.Y) / ViewportRect.CanvasScale());
    }

    void IDragHandler.OnEndDrag(PointerEventData e)
    {
    }

    void IScrollHandler.OnScroll(PointerEventData e)
    {
        var step = -e.ScrollDelta * scrollSensitivity;
        ScrollBy(vertical ? new System.Numerics.Vector2(0, step) : new System.Numerics.Vector2(-step, 0));
    }

    /// <summary>The move, in canvas units, that brings content back inside its bounds on the scrolling axes.</summary>
    System.Numerics.Vector2 KeepInside(Rect moved, Rect view)
    {
        var fix = System.Numerics.Vector2.Zero;
        if (horizontal)
        {
            fix.X = moved.Width <= view.Width || moved.XMin > view.XMin ? view.XMin - moved.XMin
                : moved.XMax < view.XMax ? view.XMax - moved.XMax : 0;
        }
        if (vertical)
        {
            fix.Y = moved.Height <= view.Height || moved.YMax < view.YMax ? view.YMax - moved.YMax
                : moved.YMin > view.YMin ? view.YMin - moved.YMin : 0;
        }
        return fix;
    }
}
