using System.Numerics;

namespace Velkor.Engine;

/// <summary>
/// The root of a user interface drawn in screen space, over the world. Its rectangle is the whole screen in canvas
/// units (the screen size divided by the scale of a <see cref="CanvasScaler"/> on the same object). Canvases are
/// drawn by <see cref="SortingOrder"/>, then in hierarchy order; inside a canvas, parents are drawn before their
/// children and earlier siblings before later ones, so what comes last is on top and is hit first.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Serialized] int sortingOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>()?.ScaleFor(ScreenSize) ?? 1;

    /// <summary>The canvas's size in canvas units.</summary>
    public System.Numerics.Vector2 Size => ScreenSize / ScaleFactor;

    static System.Numerics.Vector2 ScreenSize => new(Screen.Width, Screen.Height);

    /// <summary>Turns canvas units (y up) into screen pixels (y down).</summary>
    public Rect ToScreen(Rect canvasRect)
    {
        var scale = ScaleFactor;
        return new Rect(canvasRect.X * scale, Screen.Height - canvasRect.YMax * scale, canvasRect.Width * scale, canvasRect.Height * scale);
    }

    /// <summary>Turns a screen point (pixels, y down) into canvas units (y up).</summary>
    public System.Numerics.Vector2 ScreenToCanvas(System.Numerics.Vector2 screenPoint) => new System.Numerics.Vector2(screenPoint.X, Screen.Height - screenPoint.Y) / ScaleFactor;

    protected override void OnCreate()
    {
        if (Transform is not RectTransform)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    protected override void OnEnable() => Runtime.Current.Ui.Add(this);

    protected override void OnDisable() => Runtime.Current.Ui.Remove(this);
}
