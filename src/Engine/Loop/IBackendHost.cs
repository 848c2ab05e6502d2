namespace Velkor.Engine;

/// <summary>
/// The side of a running runtime that its backend sees: the platform's events go in while the backend polls, and
/// the frame to show comes out when it draws. The runtime hands its host to the backend in every call of
/// <see cref="IBackend"/>, so a backend in any assembly needs nothing else of the engine's inside.
/// </summary>
public interface IBackendHost
{
    /// <summary>The product's name, for a window's title.</summary>
    string ProductName { get; }

    /// <summary>The frame's user interface, laid out, in painting order; read it in <see cref="IBackend.Draw"/>.</summary>
    DrawList DrawList { get; }

    /// <summary>Whether the pointer rests over something that answers a click, so a window can show a hand.</summary>
    bool IsPointerOverClickable { get; }

    /// <summary>Reports that the application gained (true) or lost focus; a report that changes nothing is ignored.</summary>
    void SetFocus(bool focused);

    /// <summary>Queues a pointer event for this frame's widgets, in order; one with a position or wheel that is not a
    /// finite number, or an unknown button, is dropped.</summary>
    void PostPointer(PointerEvent pointerEvent);

    /// <summary>Queues a key press for this frame.</summary>
    void PostKey(Key key);

    /// <summary>Asks the loop to end after this frame, as a window's close button does.</summary>
    void Quit();

    /// <summary>The topmost graphic that takes the pointer at a screen point, as the interface is laid out now; null
    /// where nothing does.</summary>
    Graphic? HitTest(System.Numerics.Vector2 screenPoint);
}
