using System.Numerics;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Scales a screen's background so that it covers the whole canvas whatever the screen's shape: the background
/// keeps its aspect ratio and overflows on one axis when the screen is shaped unlike the reference resolution.
/// </summary>
public sealed class BackgroundAdapter : Behaviour
{
    /// <summary>The scaler of the canvas that holds the background; the nearest one above it when not set.</summary>
    [Serialized] CanvasScaler? _scaler;

    /// <summary>Adapts at once, for callers that change the screen between frames.</summary>
    public void OnStart()
    {
        if (!IsAlive(_scaler))
        {
            _scaler = GetComponentInParent<CanvasScaler>();
            if (_scaler is null)
            {
                return;
            }
        }
        if (_scaler!.Transform is not RectTransform canvas)
        {
            return;
        }
        var reference = _scaler.ReferenceResolution;
        if (!(reference.X > 0 && reference.Y > 0))
        {
            // A scaler without a usable reference scales nothing either; an infinite scale would lose the picture.
            return;
        }
        var size = canvas.Size;
        var scale = Math.Max(size.X / reference.X, size.Y / reference.Y);
        Transform.LocalScale = new System.Numerics.Vector3(scale);
    }

    // The window can be resized at any time, so the background follows every frame.
    protected override void Update() => OnStart();
}
