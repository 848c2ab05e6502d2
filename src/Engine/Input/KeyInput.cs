namespace Velkor.Engine;

/// <summary>
/// The keyboard as the backend reports it: presses queued while it polls, seen by <see cref="Input"/> for the
/// frame they arrive in. A press is taken by the first widget that uses it, so one Enter never answers two dialogs.
/// </summary>
internal sealed class KeyInput
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    readonly Queue<Key> _pending = new();
    readonly bool[] _pressed = new bool[KeyCount];

    /// <summary>Called through the backend's host while the backend polls the platform's events.</summary>
    public void Post(Key key)
    {
        if ((uint)key < KeyCount)
        {
            _pending.Enqueue(key);
        }
    }

    /// <summary>Forgets last frame's presses and takes the ones queued since.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        while (_pending.TryDequeue(out var key))
        {
            _pressed[(int)key] = true;
        }
    }

    public bool WasPressed(Key key) => (uint)key < KeyCount && _pressed[(int)key];

    /// <summary>True once per press: the press is gone for everyone who asks after.</summary>
    public bool Take(Key key)
    {
        if (!WasPressed(key))
        {
            return false;
        }
        _pressed[(int)key] = false;
        return true;
    }
}
