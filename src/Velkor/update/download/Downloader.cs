using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Fetches the files of an update into the update directory, <see cref="maxDownloads"/> at a time, resuming partial
/// files, and reports progress and speed. A job that fails is tried again from byte 0 after a short, growing delay;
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
    readonly List<Download> _tostart = [];
    readonly List<Download> _progressing = [];
    readonly List<(Download Job, float Due)> _retrying = [];
    readonly Dictionary<int, int> _tries = [];

    public Action<long, long, float>? onUpdate;
    public Action? onFinished;

    /// <summary>A job has failed <see cref="MaxTries"/> times; the manager has stopped. <see cref="Restart"/> tries again.</summary>
    public Action<Download>? onError;

    int _finishedIndex;
    int _downloadIndex;
    float _startTime;
    float _lastTime;
    long _lastSize;
    bool _started;

    public IReadOnlyList<Download> downloads => _downloads;

    public long size { get; private set; }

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
            completed = OnFinished,
            patch = patch,
            grown = extra => size += extra,
        };
        _downloads.Add(download);
        // A bad hash names no file; the job fails when it starts.
        var partial = download.HasSafeHash ? new FileInfo(download.tempPath) : null;
        size += partial is { Exists: true } ? len - partial.Length : len;
    }

    public void StartDownload()
    {
        _tostart.Clear();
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
        _downloadIndex = 0;
        _tries.Clear();
        for (var i = 0; i < Math.Max(0, maxDownloads) && QueueNext(); i++)
        {
        }
    }

    public void Stop()
    {
        _tostart.Clear();
        _retrying.Clear();
        foreach (var running in _progressing)
        {
            running.Dispose();
            _downloads[running.id] = running.Clone();
        }
        _progressing.Clear();
        _started = false;
    }

    public void Clear()
    {
        _started = false;
        size = 0;
        position = 0;
        _startTime = 0;
        _lastTime = 0;
        _lastSize = 0;
        _finishedIndex = 0;
        _downloadIndex = 0;
        foreach (var running in _progressing)
        {
            running.Dispose();
        }
        _progressing.Clear();
        _downloads.Clear();
        _tostart.Clear();
        _retrying.Clear();
        _tries.Clear();
    }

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

    /// <summary>The <c>completed</c> callback of every job: count it, and let the next job take its place.</summary>
    public void OnFinished(Download download)
    {
        mirrors?.Succeeded(download.url);
        QueueNext();
        _finishedIndex++;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "OnFinished:{0}, {1}", _finishedIndex, _downloads.Count));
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
        while (_tostart.Count > 0 && maxDownloads > 0)
        {
            var download = _tostart[0];
            if (mirrors is not null)
            {
                download.url = mirrors.Route(download.url);
            }
            download.Start();
            _tostart.Remove(download);
            _progressing.Add(download);
        }
        for (var i = 0; i < _progressing.Count; i++)
        {
            var download = _progressing[i];
            download.Update();
            download.CheckSpeed(Clock, minSpeed, speedWindow);
            if (download.finished)
            {
                _progressing.RemoveAt(i--);
                if (!download.Succeeded && _started)
                {
                    OnFailed(download);
                }
            }
        }
        position = GetDownloadSize();
        // The last success (or a give-up) may have ended the run within this step; a stopped manager reports
        // nothing, so no progress line follows the completion.
        if (!_started)
        {
            return;
        }
        var elapsed = Clock - _startTime;
        // The interval must also have a length: with a sample time of 0 two reports in one instant would divide by 0.
        if (elapsed - _lastTime >= sampleTime && elapsed > _lastTime)
        {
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

    void StartDueRetries()
    {
        var now = Clock;
        for (var i = 0; i < _retrying.Count; i++)
        {
            if (_retrying[i].Due <= now)
            {
                _tostart.Add(_retrying[i].Job);
                _retrying.RemoveAt(i--);
            }
        }
    }

    /// <summary>
    /// Queues the next job that has not succeeded and is not under way. A job whose partial file another running
    /// job uses (same hash, same directory) waits until that one has finished.
    /// </summary>
    bool QueueNext()
    {
        for (var i = 0; i < _downloads.Count; i++)
        {
            var index = (_downloadIndex + i) % _downloads.Count;
            var candidate = _downloads[index];
            if (candidate.Succeeded || IsUnderWay(candidate) || SharesPartialFile(candidate))
            {
                continue;
            }
            _tostart.Add(candidate);
            _downloadIndex = index + 1;
            return true;
        }
        return false;
    }

    /// <summary>
    /// A job stays under way until the manager's step has taken up its end: one that ended in the frame's network
    /// step, before that, is neither free to start again nor finished with its partial file.
    /// </summary>
    bool IsUnderWay(Download download) =>
        _tostart.Contains(download) || _progressing.Contains(download) || _retrying.Exists(r => r.Job == download);

    bool SharesPartialFile(Download download)
    {
        // A job that succeeded has moved its partial file into place; one that failed still holds it until its retry.
        foreach (var other in _tostart.Concat(_progressing.Where(p => !p.Succeeded)).Concat(_retrying.Select(r => r.Job)))
        {
            if (other != download && other.tempPath == download.tempPath)
            {
                return true;
            }
        }
        return false;
    }
}
