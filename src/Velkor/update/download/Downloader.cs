using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Fetches the files of an update into the update directory, <see cref="maxDownloads"/> at a time, resuming partial
/// files, and reports progress and speed. The jobs run off the main thread, each slot going on to its next job as
/// soon as one ends (<see cref="DownloadSlots"/>); each frame takes up the jobs that ended since the last, in order. A job that fails is tried again from byte 0 after a short, growing delay;
/// when it has used its tries the manager stops and reports it through <see cref="onError"/>, so that the update
/// neither waits forever nor completes with files missing.
/// </summary>
public sealed class Downloader : Behaviour
{
    public const float BYTES_2_MB = 1f / 1048576;

    /// <summary>Attempts a job gets before the manager gives up on it.</summary>
    public const int MaxTries = 3;

    /// <summary>Wait before the second attempt; each further attempt waits this much longer again.</summary>
    public const float RetryDelay = 1;

    public int maxDownloads = 3;
    public float sampleTime = 0.5f;

    /// <summary>
    /// Seconds of a frame spent taking up ended jobs; the rest wait, in order, for the next frames. Each frame takes
    /// up at least one. A frame that comes late (the app was busy, or in the background) can find thousands of
    /// small files ended, and taking them all up at once would make it a long one.
    /// </summary>
    public float endsBudget = 0.001f;

    /// <summary>
    /// The least speed a transfer must keep, in bytes a second, averaged over <see cref="speedWindow"/>: below it
    /// the job fails like any other fault and is tried again. 1 KB/s is far below any working mobile link but
    /// catches a server that trickles; 0 turns the check off.
    /// </summary>
    public float minSpeed = 1024;

    /// <summary>Seconds over which <see cref="minSpeed"/> is measured; long enough to ride out a short dead spot.</summary>
    public float speedWindow = 30;

    /// <summary>
    /// The servers a job may go on from when its transfer fails or runs below <see cref="minSpeed"/>; null keeps
    /// every job on its own address. Each server that serves the list gives a job <see cref="MaxTries"/> tries.
    /// </summary>
    public Mirrors? mirrors;

    readonly List<Download> _downloads = [];
    readonly DownloadSlots _slots;
    readonly List<Download> _running = [];
    readonly List<Download> _due = [];
    readonly List<(Download Job, float Due)> _retrying = [];
    readonly Dictionary<int, int> _tries = [];
    // One of each for every job: a delegate per job would be two more objects for each file of a long list.
    readonly Action<Download> _completed;
    readonly Action<long> _grown;

    public Action<long, long, float>? onUpdate;
    public Action? onFinished;

    /// <summary>A job has failed <see cref="MaxTries"/> times; the manager has stopped. <see cref="Restart"/> tries again.</summary>
    public Action<Download>? onError;

    int _finishedIndex;
    float _startTime;
    float _lastTime;
    long _lastSize;
    bool _started;

    public Downloader()
    {
        _completed = OnFinished;
        _grown = extra => Interlocked.Add(ref _size, extra);
        // Each job is sent to the server it is to come from as it starts, on whichever thread starts it. The route
        // reads only the servers' states and failure counts, each a whole value: a stale one at worst sends one job
        // to a server set aside a moment ago, whose failure then moves it on.
        _slots = new DownloadSlots(job =>
        {
            if (mirrors is { } servers)
            {
                job.url = servers.Route(job.url);
            }
        });
    }

    public IReadOnlyList<Download> downloads => _downloads;

    /// <summary>Bytes to fetch; a patch that gives way to its whole file adds the difference from the job's thread.</summary>
    public long size => Interlocked.Read(ref _size);

    long _size;

    /// <summary>Bytes fetched, as of the last progress report or the end of the run.</summary>
    public long position { get; private set; }

    public float speed { get; private set; }

    static float Clock => (float)Time.RealTime;

    /// <param name="digest">What the signed release says the file is; null when the release was taken unsigned.</param>
    /// <param name="patch">Set when the job fetches a patch (url, hash, len and digest being the patch's) to make the file from.</param>
    public void AddDownload(string url, string filename, string savePath, string hash, long len, FileDigest? digest = null,
        PatchPlan? patch = null)
    {
        var download = new Download
        {
            digest = digest,
            id = _downloads.Count,
            url = url,
            name = filename,
            hash = hash,
            len = len,
            savePath = savePath,
            completed = _completed,
            patch = patch,
            grown = _grown,
        };
        _downloads.Add(download);
        // A bad hash names no file; the job fails when it starts.
        var partial = download.HasSafeHash ? new FileInfo(download.tempPath) : null;
        // A job waiting to start counts what its partial file already holds, as the size does.
        download.position = partial is { Exists: true } ? partial.Length : 0;
        Interlocked.Add(ref _size, len - download.position);
    }

    public void StartDownload()
    {
        _finishedIndex = 0;
        _lastSize = 0;
        Restart();
    }

    /// <summary>
    /// Starts again after <see cref="Stop"/>: every job that has not succeeded is queued again in list order, resuming
    /// from its partial file, never more than <see cref="maxDownloads"/> running at once.
    /// </summary>
    public void Restart()
    {
        _startTime = Clock;
        _lastTime = 0;
        _started = true;
        _tries.Clear();
        _slots.Count = Math.Max(0, maxDownloads);
        _slots.Queue(_downloads.Where(download => !download.Succeeded && !_retrying.Exists(r => r.Job == download)));
    }

    /// <summary>Ends the running jobs, once they have let go of their partial files; <see cref="Restart"/> goes on from them.</summary>
    public void Stop()
    {
        _retrying.Clear();
        _slots.StopAll();
        _started = false;
    }

    public void Clear()
    {
        _started = false;
        Interlocked.Exchange(ref _size, 0);
        position = 0;
        _startTime = 0;
        _lastTime = 0;
        _lastSize = 0;
        _finishedIndex = 0;
        _slots.StopAll();
        _slots.ForgetEnded();
        _downloads.Clear();
        _retrying.Clear();
        _tries.Clear();
    }

    protected override void OnDestroy() => _slots.StopAll();

    /// <summary>Bytes fetched since the jobs were added; jobs waiting to start count with nothing held.</summary>
    public long GetDownloadSize()
    {
        var missing = 0L;
        foreach (var download in _downloads)
        {
            missing += download.len - download.position;
        }
        return size - missing;
    }

    public static string GetDisplaySize(long downloadSize) =>
        downloadSize >= 1048576 ? string.Format(CultureInfo.CurrentCulture, "{0:f2}MB", downloadSize * BYTES_2_MB)
        : downloadSize >= 1024 ? string.Format(CultureInfo.CurrentCulture, "{0:f2}KB", downloadSize / 1024)
        : string.Format(CultureInfo.CurrentCulture, "{0:f2}B", downloadSize);

    public static string GetDisplaySpeed(float downloadSpeed) =>
        downloadSpeed >= 1048576 ? string.Format(CultureInfo.CurrentCulture, "{0:f2}MB/s", downloadSpeed * BYTES_2_MB)
        : downloadSpeed >= 1024 ? string.Format(CultureInfo.CurrentCulture, "{0:f2}KB/s", downloadSpeed / 1024)
        : string.Format(CultureInfo.CurrentCulture, "{0:f2}B/s", downloadSpeed);

    /// <summary>The <c>completed</c> callback of every job: count it.</summary>
    public void OnFinished(Download download)
    {
        mirrors?.Succeeded(download.url);
        _finishedIndex++;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"OnFinished:{_finishedIndex}, {_downloads.Count}"));
        if (_finishedIndex == _downloads.Count)
        {
            onFinished?.Invoke();
            _started = false;
        }
    }

    protected override void Update()
    {
        if (!_started)
        {
            return;
        }
        mirrors?.Update();
        StartDueRetries();
        TakeUpEnds();
        if (_started)
        {
            _slots.Resume();
        }
        _slots.CopyRunning(_running);
        foreach (var download in _running)
        {
            download.CheckSpeed(Clock, minSpeed, speedWindow);
        }
        // The last success (or a give-up) may have ended the run within this step; a stopped manager reports
        // nothing, so no progress line follows the completion.
        if (!_started)
        {
            position = GetDownloadSize();
            return;
        }
        var elapsed = Clock - _startTime;
        // The interval must also have a length: with a sample time of 0 two reports in one instant would divide by 0.
        // The progress is summed over every job only when it is reported: a list of many files makes that a
        // long walk for every frame.
        if (elapsed - _lastTime >= sampleTime && elapsed > _lastTime)
        {
            position = GetDownloadSize();
            speed = (position - _lastSize) / (elapsed - _lastTime);
            onUpdate?.Invoke(position, size, speed);
            _lastTime = elapsed;
            _lastSize = position;
        }
    }

    void OnFailed(Download download)
    {
        var tries = _tries[download.id] = _tries.GetValueOrDefault(download.id) + 1;
        var allowed = MaxTries * (mirrors?.Serving ?? 1);
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"Download failed ({tries} of {allowed} tries): {download} — {download.error}"));
        var from = download.url;
        mirrors?.FailOver(download);
        if (tries < allowed)
        {
            // Another server is asked at once; the same one after a pause that gives it time to come back.
            _retrying.Add((download, download.url == from ? Clock + RetryDelay * tries : Clock));
            return;
        }
        Stop();
        onError?.Invoke(download);
    }

    /// <summary>
    /// The jobs that ended since the last frame, in the order they ended, as many as <see cref="endsBudget"/> allows: a
    /// success is counted, a failure of this run tried again or given up on. The last success, or a give-up, stops
    /// the manager, and the rest waits.
    /// </summary>
    void TakeUpEnds()
    {
        var run = _slots.Run;
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(endsBudget * System.Diagnostics.Stopwatch.Frequency);
        while (_started && _slots.TryTakeEnded(out var download, out var endedIn))
        {
            // A success counts even when it came as its run was stopped.
            if (download.Succeeded)
            {
                download.ReportCompleted();
            }
            else if (endedIn == run)
            {
                OnFailed(download);
            }
            if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline)
            {
                return;
            }
        }
    }

    void StartDueRetries()
    {
        var now = Clock;
        _due.Clear();
        for (var i = 0; i < _retrying.Count; i++)
        {
            if (_retrying[i].Due <= now)
            {
                _due.Add(_retrying[i].Job);
                _retrying.RemoveAt(i--);
            }
        }
        if (_due.Count > 0)
        {
            _slots.QueueFirst(_due);
        }
    }
}
