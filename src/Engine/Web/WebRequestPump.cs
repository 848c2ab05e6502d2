using System.Diagnostics;

namespace Velkor.Engine;

/// <summary>
/// The async step's share for web requests: each frame it hands queued body chunks to streaming handlers and
/// finishes requests whose transfers have ended. One pump serves every request of the running runtime. It runs in
/// the async step and again right before the routines resume, and both passes share the frame's budget: a request
/// whose transfer ended before the routines' turn is finished (its handler completed, then <see cref="WebRequest.IsDone"/>)
/// in that frame, before any routine resumes, so the routine waiting on it goes on in the same frame.
/// </summary>
internal static class WebRequestPump
{
    /// <summary>
    /// Main-thread time per frame for handing chunks over, shared by all requests. Within it every queued chunk is
    /// delivered, so a fast download neither waits a frame per chunk nor takes the whole frame; what is left waits
    /// for the next frame. A handler that writes each chunk to a file needs about this share of a 60 Hz frame to keep
    /// up with a loopback server; the rest of the frame keeps 6 ms.
    /// </summary>
    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(10);

    static readonly long BudgetTicks = (long)(FrameBudget.TotalSeconds * Stopwatch.Frequency);
    static readonly List<WebRequest> Active = [];
    static Runtime? _runtime;
    static int _first;
    static long _frame;
    static long _deadline;

    static WebRequestPump() => ClassWideReset.Register(AbortAll);

    public static void Add(WebRequest request)
    {
        var runtime = Runtime.Current;
        if (_runtime != runtime)
        {
            // A new runtime (tests make one after another) gets its own pump; requests of an ended one are gone.
            _runtime = runtime;
            _frame = -1;
            Active.Clear();
            runtime.AddPump(Pump);
        }
        Active.Add(request);
    }

    static void Pump()
    {
        var count = Active.Count;
        if (count == 0)
        {
            return;
        }
        if (_runtime!.FrameCount != _frame)
        {
            _frame = _runtime.FrameCount;
            _deadline = Stopwatch.GetTimestamp() + BudgetTicks;
            // Start with another request each frame, so one fast download cannot keep the budget from the others.
            _first = (_first + 1) % count;
        }
        var done = false;
        for (var i = 0; i < count; i++)
        {
            done |= Active[(_first + i) % count].Pump(_deadline);
        }
        if (done)
        {
            Active.RemoveAll(static r => r.IsDone);
        }
    }

    static void AbortAll()
    {
        foreach (var request in Active)
        {
            request.Abort();
        }
        Active.Clear();
        _runtime = null;
    }
}
