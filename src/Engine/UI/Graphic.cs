namespace Velkor.Engine;

/// <summary>
/// A widget that draws into its object's rectangle: <see cref="Image"/> and <see cref="Text"/>. A graphic that is
/// a raycast target takes the pointer where it is drawn; its events go to the handlers on its object or the
/// nearest ancestor that has one.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Serialized] Color color = Color.White;
    [Serialized] bool raycastTarget = true;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>A colour laid over <see cref="Color"/> by the widget that drives this graphic (a button's tint).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour the graphic is drawn in.</summary>
    public Color DrawColor => color * Tint;

    public RectTransform RectTransform => Transform as Velkor.Engine.RectTransform
        ?? throw new InvalidOperationException($"'{Name}' needs a RectTransform to show a {GetType().Name}.");

    protected override void OnCreate()
    {
        if (Transform is not Velkor.Engine.RectTransform)
        {
            SceneObject.AddComponent<Velkor.Engine.RectTransform>();
        }
    }

    /// <summary>Adds what the graphic draws, placed as the layout pass found it.</summary>
    internal abstract void Populate(DrawList list, in UiPlacement placement);
}
