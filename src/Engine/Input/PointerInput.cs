using System.Numerics;

namespace Velkor.Engine;

/// <summary>
/// The pointer as the backend reports it: events queued during the frame's first step, then taken in order by the
/// user interface, which keeps the state <see cref="Input"/> shows (position, buttons held, pressed and released
/// this frame, wheel turned this frame).
/// </summary>
internal sealed class PointerInput
{
    const int ButtonCount = 3;

    readonly Queue<PointerEvent> _pending = new();
    readonly bool[] _held = new bool[ButtonCount];
    readonly bool[] _pressed = new bool[ButtonCount];
    readonly bool[] _released = new bool[ButtonCount];

    public System.Numerics.Vector2 Position { get; private set; }

    public float WheelDelta { get; private set; }

    public bool IsHeld(PointerButton button) => _held[(int)button];

    public bool WasPressed(PointerButton button) => _pressed[(int)button];

    public bool WasReleased(PointerButton button) => _released[(int)button];

    /// <summary>Called through the backend's host while the backend polls the platform's events.</summary>
    public void Post(PointerEvent e)
    {
        if ((uint)e.Button >= ButtonCount || !float.IsFinite(e.Position.X) || !float.IsFinite(e.Position.Y) || !float.IsFinite(e.Wheel))
        {
            return;
        }
        _pending.Enqueue(e);
    }

    /// <summary>Forgets last frame's presses, releases and wheel turns.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        WheelDelta = 0;
    }

    /// <summary>Takes the next queued event and applies it to the state.</summary>
    public bool TryTake(out PointerEvent e)
    {
        if (!_pending.TryDequeue(out e))
        {
            return false;
        }
        Position = e.Position;
        var button = (int)e.Button;
        switch (e.Kind)
        {
            case PointerEventKind.Down:
                _held[button] = true;
                _pressed[button] = true;
                break;
            case PointerEventKind.Up:
                _held[button] = false;
                _released[button] = true;
                break;
            case PointerEventKind.Wheel:
                WheelDelta += e.Wheel;
                break;
        }
        return true;
    }
}
