using System.Numerics;

namespace Velkor.Engine;

/// <summary>Scales the canvas on its object so that a layout made for a reference resolution suits any screen.</summary>
public sealed class CanvasScaler : Component
{
    [Serialized] System.Numerics.Vector2 referenceResolution = new(1280, 720);
    [Serialized] CanvasScaleMode scaleMode = CanvasScaleMode.Fit;

    public System.Numerics.Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = value;
    }

    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set => scaleMode = value;
    }

    /// <summary>Screen pixels per canvas unit on a screen of that size; 1 when the reference resolution is unusable.</summary>
    public float ScaleFor(System.Numerics.Vector2 screen)
    {
        if (!(referenceResolution.X > 0 && referenceResolution.Y > 0) || !(screen.X > 0 && screen.Y > 0))
        {
            return 1;
        }
        var width = screen.X / referenceResolution.X;
        var height = screen.Y / referenceResolution.Y;
        return scaleMode switch
        {
            CanvasScaleMode.MatchWidth => width,
            CanvasScaleMode.MatchHeight => height,
            CanvasScaleMode.Cover => Math.Max(width, height),
            _ => Math.Min(width, height),
        };
    }
}
