using System.Diagnostics;

namespace Velkor.Engine;

/// <summary>
/// The async step's share for web requests: each frame it hands queued body chunks to streaming handlers and
/// finishes requests whose transfers have ended. Each runtime has one, serving every request sent while it runs. It
/// runs in the async step and again right before the routines resume, and both passes share the frame's budget: a
/// request whose transfer ended before the routines' turn is finished (its handler completed, then
/// <see cref="WebRequest.IsDone"/>) in that frame, before any routine resumes, so the routine waiting on it goes on
/// in the same frame.
/// </summary>
internal sealed class WebRequestPump
{
    /// <summary>
    /// Main-thread time per frame for handing chunks over, shared by all requests. Within it every queued chunk is
    /// delivered, so a fast download neither waits a frame per chunk nor takes the whole frame; what is left waits
    /// for the next frame. A handler that writes each chunk to a file needs about this share of a 60 Hz frame to keep
    /// up with a loopback server; the rest of the frame keeps 6 ms.
    /// </summary>
    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(10);

    static readonly long BudgetTicks = (long)(FrameBudget.TotalSeconds * Stopwatch.Frequency);

    readonly Runtime _runtime;
    readonly List<WebRequest> _active = [];
    int _first;
    long _frame = -1;
    long _deadline;

    public WebRequestPump(Runtime runtime) => _runtime = runtime;

    public void Add(WebRequest request) => _active.Add(request);

    /// <summary>Aborts every request still running; the runtime ends.</summary>
    public void AbortAll()
    {
        foreach (var request in _active)
        {
            request.Abort();
        }
        _active.Clear();
    }

    /// <summary>Hands over what arrived and finishes what ended, within what is left of the frame's budget.</summary>
    public void Pump()
    {
        var count = _active.Count;
        if (count == 0)
        {
            return;
        }
        if (_runtime.FrameCount != _frame)
        {
            _frame = _runtime.FrameCount;
            _deadline = Stopwatch.GetTimestamp() + BudgetTicks;
            // Start with another request each frame, so one fast download cannot keep the budget from the others.
            _first = (_first + 1) % count;
        }
        var done = false;
        for (var i = 0; i < count; i++)
        {
            done |= _active[(_first + i) % count].Pump(_deadline);
        }
        if (done)
        {
            _active.RemoveAll(static r => r.IsDone);
        }
    }
}
