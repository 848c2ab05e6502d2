using System.Numerics;

namespace Velkor.Engine;

/// <summary>What a pointer handler is told: where the pointer is and was, in screen pixels (y down), and the wheel.</summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; }

    public System.Numerics.Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event, in screen pixels.</summary>
    public System.Numerics.Vector2 Delta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public System.Numerics.Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches of a scroll event; positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The raycast target the pointer is over, if any.</summary>
    public SceneObject? Hovered { get; internal set; }
}
