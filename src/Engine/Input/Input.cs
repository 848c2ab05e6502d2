using System.Numerics;

namespace Velkor.Engine;

/// <summary>The pointer (the mouse on the desktop) as of this frame.</summary>
public static class Input
{
    static PointerInput Pointer => Runtime.Current.Pointer;

    /// <summary>In screen pixels from the top left corner of the window (y down).</summary>
    public static System.Numerics.Vector2 MousePosition => Pointer.Position;

    /// <summary>Wheel notches turned this frame; positive away from the user.</summary>
    public static float MouseScrollDelta => Pointer.WheelDelta;

    /// <summary>Whether the button is held down.</summary>
    public static bool GetMouseButton(PointerButton button) => Pointer.IsHeld(button);

    /// <summary>Whether the button went down this frame.</summary>
    public static bool GetMouseButtonDown(PointerButton button) => Pointer.WasPressed(button);

    /// <summary>Whether the button came up this frame.</summary>
    public static bool GetMouseButtonUp(PointerButton button) => Pointer.WasReleased(button);
}
