using System.Reflection;

namespace Velkor.Engine;

/// <summary>
/// An event of a widget, such as a button's click. Listeners come from two places: the document (persistent
/// calls, copied with the object) and code (<see cref="AddListener"/>, not copied). Persistent calls run first,
/// in document order, then code listeners in the order they were added. A listener that throws is logged and the
/// others still run.
/// </summary>
public sealed class UiEvent
{
    [Serialized] List<PersistentCall> calls = [];
    readonly List<Action> _listeners = [];

    public IReadOnlyList<PersistentCall> PersistentCalls => calls;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the most recently added occurrence of the listener; nothing happens when it is not there.</summary>
    public void RemoveListener(Action listener)
    {
        var index = _listeners.LastIndexOf(listener);
        if (index >= 0)
        {
            _listeners.RemoveAt(index);
        }
    }

    /// <summary>Removes the code listeners; the document's persistent calls stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void AddPersistentCall(Component target, string method) => calls.Add(new PersistentCall(target, method));

    public void Invoke()
    {
        foreach (var call in calls.ToArray())
        {
            Guard(call.Invoke);
        }
        foreach (var listener in _listeners.ToArray())
        {
            Guard(listener);
        }
    }

    static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Debug.LogException(e.InnerException);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
