using System.Collections;

namespace Velkor.Engine;

/// <summary>
/// Work that finishes in a later frame (scene loads, bundle opens, asset loads). A routine can yield it and resume
/// when it is done; it is polled on the main thread in the async step of every frame until then.
/// </summary>
public class AsyncOperation : IPendingWork
{
    /// <summary>The error of an operation given up through <see cref="Cancel"/>.</summary>
    public const string CancelledError = "Cancelled";

    Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>Null on success; a clear text of what went wrong otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>Called on the main thread once the operation is done; at once when it already is.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Ends the operation with <see cref="CancelledError"/>; its callbacks run now.</summary>
    public void Cancel()
    {
        if (IsDone)
        {
            return;
        }
        OnCancel();
        Complete(CancelledError);
    }

    /// <summary>Main thread, before a cancelled operation completes: let go of what it started.</summary>
    private protected virtual void OnCancel()
    {
    }

    /// <summary>Called once per frame on the main thread until the operation is done.</summary>
    protected internal virtual void Poll()
    {
    }

    protected void Complete(string? error = null)
    {
        if (IsDone)
        {
            return;
        }
        Error = error;
        Progress = 1;
        IsDone = true;
        var completed = _completed;
        _completed = null;
        try
        {
            completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset() => throw new NotSupportedException();
}
