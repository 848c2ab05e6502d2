using System.Numerics;

namespace Velkor.Engine;

/// <summary>
/// The transform of a user-interface object: a rectangle placed inside its parent's rectangle by anchors, a pivot,
/// an anchored position and a size delta. Coordinates are canvas units with y pointing up, like the anchors: (0, 0)
/// is the lower left corner of the parent, (1, 1) the upper right.
/// </summary>
/// <remarks>
/// The anchors mark a rectangle in the parent (as fractions of its size); the object's size is that rectangle's
/// size plus <see cref="SizeDelta"/>, and its pivot sits at the point the pivot marks in that rectangle, moved by
/// <see cref="AnchoredPosition"/>. Local scale scales the object and its children around the pivot. Layout ignores
/// local position and rotation: user interfaces here are flat and axis-aligned. The root rectangle of a canvas is
/// the canvas itself, sized by the screen and the canvas scaler. Everything is computed from the current values
/// when asked, so it is never stale, with or without a window.
/// </remarks>
public class RectTransform : Transform
{
    [Serialized] System.Numerics.Vector2 anchorMin = new(0.5f, 0.5f);
    [Serialized] System.Numerics.Vector2 anchorMax = new(0.5f, 0.5f);
    [Serialized] System.Numerics.Vector2 pivot = new(0.5f, 0.5f);
    [Serialized] System.Numerics.Vector2 anchoredPosition;
    [Serialized] System.Numerics.Vector2 sizeDelta = new(100, 100);

    public System.Numerics.Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public System.Numerics.Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    public System.Numerics.Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    public System.Numerics.Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = value;
    }

    public System.Numerics.Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>The computed size in this object's own units (before its local scale).</summary>
    public System.Numerics.Vector2 Size
    {
        get
        {
            if (RootCanvas() is { } canvas)
            {
                return canvas.Size;
            }
            return Parent is RectTransform parent ? SizeIn(parent.Size) : sizeDelta;
        }
    }

    /// <summary>The computed rectangle in this object's own units, relative to its pivot.</summary>
    public Rect Rect => LocalRect(Size);

    /// <summary>The computed rectangle in canvas units (y up, origin at the canvas's lower left corner).</summary>
    public Rect WorldRect => ToCanvas().Apply(Rect);

    /// <summary>The computed rectangle in screen pixels (y down, origin at the top left corner of the screen).</summary>
    public Rect ScreenRect => RootRect().RootCanvas() is { } canvas ? canvas.ToScreen(WorldRect) : WorldRect;

    /// <summary>Anchors that stretch over the whole parent with no margin: the object covers its parent.</summary>
    public void StretchOverParent()
    {
        anchorMin = System.Numerics.Vector2.Zero;
        anchorMax = System.Numerics.Vector2.One;
        sizeDelta = System.Numerics.Vector2.Zero;
        anchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>Screen pixels per canvas unit of the canvas this object is on; 1 off a canvas.</summary>
    internal float CanvasScale() => RootRect().RootCanvas()?.ScaleFactor ?? 1;

    RectTransform RootRect()
    {
        var root = this;
        while (root.Parent is RectTransform up)
        {
            root = up;
        }
        return root;
    }

    internal System.Numerics.Vector2 SizeIn(System.Numerics.Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + sizeDelta;

    internal Rect LocalRect(System.Numerics.Vector2 size) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Where the pivot sits in the parent's local units, given the parent's rectangle.</summary>
    internal System.Numerics.Vector2 PivotIn(Rect parentRect)
    {
        var low = parentRect.Min + parentRect.Size * anchorMin;
        var high = parentRect.Min + parentRect.Size * anchorMax;
        return low + (high - low) * pivot + anchoredPosition;
    }

    /// <summary>Maps this object's local units to canvas units.</summary>
    internal RectMapping ToCanvas()
    {
        return Parent is RectTransform parent ? parent.ToCanvas().Then(PivotIn(parent.Rect), LocalScale) : RootMapping(Size);
    }

    /// <summary>A root rectangle: a canvas fills the screen from its lower left corner; anything else sits at 0.</summary>
    internal RectMapping RootMapping(System.Numerics.Vector2 size) =>
        RootCanvas() is not null ? new RectMapping(pivot * size, System.Numerics.Vector2.One) : new RectMapping(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(LocalScale.x, LocalScale.y));

    /// <summary>The canvas whose root rectangle this is: a live canvas on an object with no rectangle above it.</summary>
    internal Canvas? RootCanvas() =>
        Parent is not RectTransform && SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas ? canvas : null;

    internal override void TakeOver(Transform previous)
    {
        base.TakeOver(previous);
        if (previous is RectTransform rect)
        {
            anchorMin = rect.anchorMin;
            anchorMax = rect.anchorMax;
            pivot = rect.pivot;
            anchoredPosition = rect.anchoredPosition;
            sizeDelta = rect.sizeDelta;
        }
    }
}
