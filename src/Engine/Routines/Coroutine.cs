using System.Collections;
using System.Runtime.CompilerServices;

namespace Velkor.Engine;

/// <summary>
/// A running stepwise routine. It keeps a stack of enumerators: yielding an <see cref="IEnumerator"/> runs it as a
/// nested step that the routine waits on while its <c>MoveNext()</c> returns true, which is how requests, async
/// operations and message boxes act as wait objects. Another routine can yield this one to wait for its end.
/// </summary>
/// <remarks>
/// Pending work (<see cref="IPendingWork"/>: requests, async operations, boxes) is waited on by its
/// <see cref="IPendingWork.IsDone"/> alone, with no frame in between: a routine goes on at its next turn after the
/// work is done, which is the routine step of the same frame when the work finished earlier in it (a request whose
/// transfer ended while the updates ran, say), even if the routine yielded it in that frame's updates.
/// </remarks>
public sealed class Coroutine
{
    readonly Stack<IEnumerator> _stack = new();
    readonly Runtime _runtime;

    long _resumeFrame;
    double _resumeGameTime = double.NegativeInfinity;
    double _resumeRealTime = double.NegativeInfinity;
    Coroutine? _awaited;
    Task? _awaitedTask;
    IPendingWork? _awaitedWork;
    List<Coroutine>? _waiters;

    internal Coroutine(Runtime runtime, Behaviour owner, IEnumerator routine)
    {
        _runtime = runtime;
        Owner = owner;
        Root = routine;
        _stack.Push(routine);
    }

    internal Behaviour Owner { get; }

    internal IEnumerator Root { get; }

    public bool IsFinished { get; private set; }

    /// <summary>Ends the routine and whatever it is waiting on: nested steps and awaited routines.</summary>
    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }
        IsFinished = true;
        while (_stack.TryPop(out var step))
        {
            // Iterator methods run their finally blocks on Dispose; other wait objects (requests, boxes) are
            // shared with their owners, so stopping a routine must not dispose them.
            if (step is IDisposable disposable && IsIterator(step.GetType()))
            {
                disposable.Dispose();
            }
        }
        _awaited?.Stop();
        _awaited = null;
        _awaitedTask = null;
        _awaitedWork = null;
    }

    /// <summary>
    /// Whether the enumerator comes from an iterator method. The compiler does not mark every state machine it
    /// makes (those nested in closures go unmarked), but it always gives them an unspeakable name.
    /// </summary>
    static bool IsIterator(Type type) =>
        type.Name.StartsWith('<') || type.IsDefined(typeof(CompilerGeneratedAttribute), false);

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    internal void Advance()
    {
        while (!IsFinished)
        {
            if (!IsReady())
            {
                return;
            }
            var step = _stack.Peek();
            bool moved;
            try
            {
                moved = step.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop();
                return;
            }
            if (IsFinished)
            {
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsFinished = true;
                    ResumeWaiters();
                }
                continue;
            }
            if (Wait(step.Current))
            {
                return;
            }
        }
    }

    /// <summary>Routines waiting on this one go on in the same frame it ends, whatever their order in the list.</summary>
    void ResumeWaiters()
    {
        var waiters = _waiters;
        _waiters = null;
        foreach (var waiter in waiters ?? [])
        {
            waiter.Advance();
        }
    }

    bool IsReady()
    {
        if (_runtime.FrameCount < _resumeFrame || Time.GameTime < _resumeGameTime || Time.RealTime < _resumeRealTime)
        {
            return false;
        }
        if (_awaited is { IsFinished: false } || _awaitedTask is { IsCompleted: false } || _awaitedWork is { IsDone: false })
        {
            return false;
        }
        _awaited = null;
        _awaitedTask = null;
        _awaitedWork = null;
        _resumeGameTime = _resumeRealTime = double.NegativeInfinity;
        return true;
    }

    /// <summary>Records what the yielded value asks to wait for; false when the routine can go straight on.</summary>
    bool Wait(object? yielded)
    {
        switch (yielded)
        {
            case IPendingWork work:
                if (work.IsDone)
                {
                    return false;
                }
                _awaitedWork = work;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            case Coroutine other:
                if (other.IsFinished)
                {
                    return false;
                }
                _awaited = other;
                (other._waiters ??= []).Add(this);
                return true;
            case Task task:
                if (task.IsCompleted)
                {
                    return false;
                }
                _awaitedTask = task;
                return true;
            case WaitForSeconds wait:
                _resumeGameTime = Time.GameTime + wait.Seconds;
                break;
            case WaitForSecondsRealtime wait:
                _resumeRealTime = Time.RealTime + wait.Seconds;
                break;
        }
        _resumeFrame = _runtime.FrameCount + 1;
        return true;
    }
}
