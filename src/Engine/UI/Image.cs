namespace Velkor.Engine;

/// <summary>
/// Fills its rectangle with a sprite, a whole texture or, with neither, its colour; a sprite or texture is tinted
/// with the colour. With <see cref="PreserveAspect"/> the picture keeps its shape, centred in the rectangle.
/// </summary>
public sealed class Image : Graphic
{
    [Serialized] Sprite? sprite;
    [Serialized] Texture2D? texture;
    [Serialized] bool preserveAspect;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>Drawn whole when no sprite is set.</summary>
    public Texture2D? Texture
    {
        get => texture;
        set => texture = value;
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set => preserveAspect = value;
    }

    internal override void Populate(DrawList list, in UiPlacement placement)
    {
        var color = DrawColor;
        if (color.A <= 0)
        {
            return;
        }
        var (picture, source) = sprite is { } s && IsAlive(s) && IsAlive(s.Texture)
            ? (s.Texture, new Rect(s.X, s.Y, s.Width, s.Height))
            : texture is { } t && IsAlive(t) ? (t, new Rect(0, 0, t.Width, t.Height)) : (null, default);
        if (picture is null)
        {
            list.Add(new DrawCommand(DrawCommandKind.Rectangle, placement.Screen, placement.Clip, color));
            return;
        }
        var bounds = preserveAspect ? Fit(placement.Screen, source.Width / source.Height) : placement.Screen;
        list.Add(new DrawCommand(DrawCommandKind.Image, bounds, placement.Clip, color, picture, source));
    }

    /// <summary>The largest rectangle of that shape that fits inside <paramref name="area"/>, centred.</summary>
    internal static Rect Fit(Rect area, float aspect)
    {
        if (area.IsEmpty || !(aspect > 0))
        {
            return area;
        }
        var width = Math.Min(area.Width, area.Height * aspect);
        var height = width / aspect;
        return new Rect(area.X + (area.Width - width) / 2, area.Y + (area.Height - height) / 2, width, height);
    }
}
