using System.Collections.Concurrent;

namespace zarn;

/// <summary>
/// Runs the download manager's jobs on the pool, at most <see cref="Count"/> at once. A slot whose job has ended
/// takes the next queued one at once, on the thread that saw the end, so a list of many small files goes at the
/// network's pace rather than one file per slot and frame. The main thread queues jobs, reads what runs, and once a
/// frame takes up the ends in the order they happened. A slot whose job failed waits for that frame.
/// </summary>
/// <remarks>
/// No job starts while another of the same partial file (same hash, same directory) runs, nor while one that failed
/// keeps it until the manager queues it again or stops.
/// </remarks>
/// <param name="beforeStart">Called with each job as it starts, under the slots' lock, on the thread that starts it.</param>
internal sealed class DownloadSlots(Action<Download>? beforeStart = null)
{
    readonly object _gate = new();
    readonly LinkedList<Download> _queued = new();
    /// <summary>The running jobs, each with what stops its attempt.</summary>
    readonly Dictionary<Download, CancellationTokenSource> _running = [];
    readonly List<Download> _held = [];
    readonly ConcurrentQueue<(Download Job, int Run)> _ended = new();
    int _run;

    /// <summary>Transfers at once; a smaller count takes effect as running jobs end.</summary>
    public int Count { get; set; } = 3;

    /// <summary>The run the ends belong to: <see cref="StopAll"/> starts another, so what a stopped run left is told apart.</summary>
    public int Run
    {
        get
        {
            lock (_gate)
            {
                return _run;
            }
        }
    }

    /// <summary>Queues the jobs in their order behind the others, leaving out those queued already.</summary>
    public void Queue(IEnumerable<Download> jobs)
    {
        lock (_gate)
        {
            var present = new HashSet<Download>(_queued);
            foreach (var job in jobs)
            {
                if (present.Add(job))
                {
                    _held.Remove(job);
                    _queued.AddLast(job);
                }
            }
            Fill();
        }
    }

    /// <summary>Queues retries, in their order, before the jobs that never ran.</summary>
    public void QueueFirst(List<Download> retries)
    {
        lock (_gate)
        {
            for (var i = retries.Count - 1; i >= 0; i--)
            {
                _held.Remove(retries[i]);
                _queued.AddFirst(retries[i]);
            }
            Fill();
        }
    }

    /// <summary>The jobs running now, for the frame's progress and speed checks.</summary>
    public void CopyRunning(List<Download> into)
    {
        into.Clear();
        lock (_gate)
        {
            into.AddRange(_running.Keys);
        }
    }

    /// <summary>The next ended job with the run it belongs to, in the order the jobs ended.</summary>
    public bool TryTakeEnded(out Download job, out int run)
    {
        if (_ended.TryDequeue(out var end))
        {
            (job, run) = end;
            return true;
        }
        (job, run) = (null!, 0);
        return false;
    }

    /// <summary>
    /// Empties the queue, ends every running job and returns once each has let go of its partial file, so that the
    /// next run (of this manager or another) can open it. An abort ends a transfer within moments; the wait is for the
    /// writer's last chunks. The ends are still told, under the run that stopped, so a success that came as they
    /// were stopped still counts.
    /// </summary>
    public void StopAll()
    {
        List<CancellationTokenSource> stops;
        lock (_gate)
        {
            _run++;
            _queued.Clear();
            _held.Clear();
            stops = [.. _running.Values];
        }
        // Outside the gate: a stop may end an attempt on this very thread.
        foreach (var stop in stops)
        {
            stop.Cancel();
        }
        lock (_gate)
        {
            while (_running.Count > 0)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Fills the slots a failure left free, once the manager has taken it up.</summary>
    public void Resume()
    {
        lock (_gate)
        {
            Fill();
        }
    }

    /// <summary>Forgets the ends that were not taken up; for a manager that drops its jobs.</summary>
    public void ForgetEnded() => _ended.Clear();

    /// <summary>Starts queued jobs while a slot is free. Under the gate.</summary>
    void Fill()
    {
        while (_running.Count < Count && NextStartable() is { } job)
        {
            var run = _run;
            // Not disposed: a stop may come from another thread as the attempt ends, and it holds no timer.
            var stop = new CancellationTokenSource();
            _running.Add(job, stop);
            beforeStart?.Invoke(job);
            // The start opens files: not on the thread that queued it, which may be the main thread.
            Task.Run(async () =>
            {
                try
                {
                    await job.RunAsync(stop.Token).ConfigureAwait(false);
                }
                finally
                {
                    Ended(job, run);
                }
            });
        }
    }

    /// <summary>Takes the first queued job whose partial file is free out of the queue; under the gate.</summary>
    Download? NextStartable()
    {
        for (var node = _queued.First; node is not null; node = node.Next)
        {
            var job = node.Value;
            if (!PartialFileTaken(job))
            {
                _queued.Remove(node);
                return job;
            }
        }
        return null;
    }

    /// <summary>Whether a running or held job has the job's partial file; under the gate.</summary>
    bool PartialFileTaken(Download job)
    {
        foreach (var other in _running.Keys)
        {
            if (job.SharesPartialFileWith(other))
            {
                return true;
            }
        }
        foreach (var other in _held)
        {
            if (job.SharesPartialFileWith(other))
            {
                return true;
            }
        }
        return false;
    }

    void Ended(Download job, int run)
    {
        lock (_gate)
        {
            _running.Remove(job);
            if (!job.Succeeded && run == _run)
            {
                _held.Add(job);
            }
            // Told before the next job starts, so the ends come in the order the jobs ended.
            _ended.Enqueue((job, run));
            // A failure leaves its slot to the manager's next frame, which counts it against its server first:
            // started at once, the next jobs would go to a server that is failing before it could be set aside.
            if (job.Succeeded || run != _run)
            {
                Fill();
            }
            Monitor.PulseAll(_gate);
        }
    }
}
