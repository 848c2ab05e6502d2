using System.Numerics;

namespace Velkor.Engine;

/// <summary>The pointer (the mouse on the desktop) and the keys as of this frame.</summary>
public static class Input
{
    static PointerInput Pointer => Runtime.Current.Pointer;

    static KeyInput Keys => Runtime.Current.Keys;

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

    /// <summary>Whether the key went down this frame and nobody has taken the press yet.</summary>
    public static bool GetKeyDown(Key key) => Keys.WasPressed(key);

    /// <summary>Takes this frame's press of the key: true for the first caller only.</summary>
    public static bool TakeKeyDown(Key key) => Keys.Take(key);
}
