namespace Velkor.Engine;

public enum PointerEventKind
{
    /// <summary>The pointer moved to the event's position.</summary>
    Move,

    /// <summary>A button went down at the event's position.</summary>
    Down,

    /// <summary>A button came up at the event's position.</summary>
    Up,

    /// <summary>The wheel turned by the event's amount (notches; positive away from the user) at its position.</summary>
    Wheel,
}
