using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// One file to fetch: an HTTP GET into a partial file named by the expected hash, resumed with a byte range from
/// the partial file's length, and a final check of length and hash that moves the file into place.
/// </summary>
/// <remarks>
/// The job takes its request's body on the main thread through a small handler of its own per attempt (the
/// engine's handlers serve one request each, and a job may be started again). It hands each chunk to a writer
/// that puts it in the partial file on a pool thread and computes the content's CRC on the way, so a fast
/// download leaves the frame alone and the final check does not read the file again.
/// </remarks>
public sealed class Download
{
    public int id;
    public string? error;

    /// <summary>
    /// Set when the job failed on this device rather than on the network or the server (the disk is full, the file
    /// cannot be written): the text says what went wrong, so the user is not sent to check a network that is fine.
    /// </summary>
    public string? localError;
    public long len;
    public string hash = "";
    public string url = "";
    public long position;
    public string name = "";
    public string savePath = "";
    public Action<Download>? completed;

    WebRequest? _request;
    PartialFileWriter? _stream;
    bool _running;
    bool _finished;
    string? _writtenHash;
    long _writtenLength = -1;
    bool _bodyComplete;
    float _windowStart = -1;
    long _windowBytes;

    public bool finished => _finished;

    /// <summary>The job's check passed: the file lies at <see cref="savePath"/>.</summary>
    internal bool Succeeded { get; private set; }

    /// <summary>
    /// Beside the final file, named by the expected hash, so a restart of the app finds it again. The hash is
    /// written in lower case: it is compared without regard to case, so two spellings are one partial file.
    /// Only a job whose hash is eight hexadecimal digits (<see cref="HasSafeHash"/>) ever touches this path.
    /// </summary>
    public string tempPath => $"{Path.GetDirectoryName(savePath)}/{hash.ToLowerInvariant()}";

    /// <summary>The hash names a file, so it must be nothing but a hash, whatever the caller was handed.</summary>
    internal bool HasSafeHash => RecordFormat.IsHash(hash);

    string BadHash => $"the hash text \"{RecordFormat.Shown(hash)}\" is not eight hexadecimal digits";

    public void Start()
    {
        if (_running)
        {
            return;
        }
        error = null;
        localError = null;
        _running = true;
        _finished = false;
        _writtenHash = null;
        _writtenLength = -1;
        _bodyComplete = false;
        _windowStart = -1;
        if (!HasSafeHash)
        {
            error = BadHash;
            Dispose();
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(tempPath)!);
            _stream = new PartialFileWriter(tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailOnDevice("Cannot open the partial file of " + name, e.Message);
            Dispose();
            return;
        }
        position = _stream.Length;
        if (position < len)
        {
            _request = new WebRequest(url, new Body(this));
            _request.SetRequestHeader("Range", "bytes=" + position + "-");
            _request.Send();
            Debug.Log("Start Download：" + url);
        }
        else
        {
            Dispose();
            CheckError();
        }
    }

    /// <summary>Called by the download manager once per frame while the job runs.</summary>
    public void Update()
    {
        if (!_running || _request is null)
        {
            return;
        }
        if (_bodyComplete)
        {
            FinishWhenWritten();
            return;
        }
        if (_request.IsDone && _request.DownloadedBytes < len)
        {
            error = "unknown error: downloadedBytes < len";
        }
        if (!string.IsNullOrEmpty(_request.Error))
        {
            error = _request.Error;
        }
        // A request that has ended without its body being complete has failed; the check below deletes the
        // partial file so that the next attempt starts from byte 0.
        if (_request.IsDone)
        {
            Dispose();
            CheckError();
        }
    }

    /// <summary>The length of the body (-1 when the server does not say); more than the listed length fails the job.</summary>
    public void ReceiveContentLength(int contentLength) => ReceiveBodyLength(contentLength);

    void ReceiveBodyLength(long contentLength)
    {
        if (_running && contentLength > len - position)
        {
            FailOversized(position + contentLength);
        }
    }

    public bool ReceiveData(byte[] buffer, int dataLength)
    {
        if (_request is { Error.Length: > 0 })
        {
            error = _request.Error;
            Dispose();
            CheckError();
            return true;
        }
        // A device that cannot take the bytes ends the transfer at once, not after the rest has been fetched.
        if (_stream!.HasFailed)
        {
            Dispose();
            CheckError();
            return false;
        }
        // The listed length is all the file may hold: a server that sends more is not written to the device.
        if (dataLength > len - position)
        {
            FailOversized(position + dataLength);
            return false;
        }
        _stream.Write(buffer, dataLength);
        position += dataLength;
        return _running;
    }

    void FailOversized(long length)
    {
        error = "下载文件长度异常:" + length;
        Dispose();
        CheckError();
    }

    /// <summary>
    /// Called by the download manager once per frame: fails the transfer when fewer than
    /// <paramref name="minSpeed"/> bytes a second arrived over the last <paramref name="window"/> seconds, so a
    /// body that trickles in (each read just within the request's stall limit) ends like any other fault. Time in
    /// which this job's own writer is behind does not count: then the device is slow, not the network.
    /// </summary>
    internal void CheckSpeed(float now, float minSpeed, float window)
    {
        if (!_running || _request is null || _bodyComplete || minSpeed <= 0 || window <= 0)
        {
            return;
        }
        var received = _request.DownloadedBytes;
        if (_windowStart < 0 || _stream is { HasRoom: false })
        {
            _windowStart = now;
            _windowBytes = received;
            return;
        }
        var elapsed = now - _windowStart;
        if (elapsed < window)
        {
            return;
        }
        var speed = (received - _windowBytes) / elapsed;
        if (speed >= minSpeed)
        {
            _windowStart = now;
            _windowBytes = received;
            return;
        }
        error = string.Format(CultureInfo.InvariantCulture, "Request timeout: {0} bytes in {1:0.#} s, below the least speed of {2} bytes/s",
            received - _windowBytes, elapsed, minSpeed);
        Dispose();
        CheckError();
    }

    public void CompleteContent()
    {
        _bodyComplete = true;
        FinishWhenWritten();
    }

    /// <summary>
    /// The check waits until the writer has put the last chunks in the file; until then the manager's per-frame
    /// step asks again, so the frame never waits for the disk.
    /// </summary>
    void FinishWhenWritten()
    {
        if (_stream is { IsIdle: false })
        {
            return;
        }
        Dispose();
        CheckError();
    }

    /// <summary>
    /// The server sent the whole file where a range was asked for: the partial bytes are dropped and the body is
    /// written from byte 0, so the file is not the old part followed by the whole.
    /// </summary>
    void ReceiveWholeFile()
    {
        if (position == 0)
        {
            return;
        }
        _stream!.Truncate();
        position = 0;
    }

    public float GetProgress() => len > 0 ? (float)position / len : 0;

    public byte[]? GetData() => null;

    public void Dispose()
    {
        if (_stream is not null)
        {
            _writtenLength = _stream.Length;
            _writtenHash = _stream.Finish(out var writeError);
            if (writeError is not null)
            {
                FailOnDevice("Cannot write the partial file of " + name, writeError);
            }
            _stream = null;
        }
        if (_request is not null)
        {
            _request.Dispose();
            _request = null;
        }
        _running = false;
        _finished = true;
    }

    /// <summary>The final check: length and hash of the partial file; on success the file moves to its place.</summary>
    public void CheckError()
    {
        if (!HasSafeHash)
        {
            error ??= BadHash;
            return;
        }
        try
        {
            CheckPartialFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailOnDevice("Cannot put " + name + " in place", e.Message);
            TryDelete(tempPath);
            return;
        }
        if (Succeeded)
        {
            Debug.Log("Complete Download：" + url);
            var callback = completed;
            completed = null;
            callback?.Invoke(this);
        }
    }

    void CheckPartialFile()
    {
        if (!File.Exists(tempPath))
        {
            error = localError ?? "文件不存在";
            return;
        }
        if (string.IsNullOrEmpty(error))
        {
            var length = new FileInfo(tempPath).Length;
            if (length != len)
            {
                error = "下载文件长度异常:" + length;
            }
            if (Versions.verifyBy == VerifyBy.Hash && !Utility.VerifyCrc32Hash(ContentHash(length), hash))
            {
                error = "下载文件哈希异常:" + hash;
            }
        }
        if (string.IsNullOrEmpty(error))
        {
            // The partial file lies beside the final one, so a rename puts it in place without copying the bytes.
            File.Move(tempPath, savePath, overwrite: true);
            Succeeded = true;
        }
        else
        {
            File.Delete(tempPath);
        }
    }

    /// <summary>
    /// The job failed on this device (a full disk, a file that cannot be written): <see cref="localError"/> says
    /// so, and <see cref="error"/> too, so the failure is handled like any other.
    /// </summary>
    void FailOnDevice(string what, string reason)
    {
        localError = $"{what}: {reason}";
        error = localError;
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Cannot delete {path}: {e.Message}");
        }
    }

    public void Complete(bool stop)
    {
        Dispose();
        if (!stop)
        {
            CheckError();
        }
    }

    public void Retry()
    {
        Dispose();
        Start();
    }

    public Download Clone() => new()
    {
        id = id,
        hash = hash,
        url = url,
        len = len,
        savePath = savePath,
        completed = completed,
        name = name,
    };

    public override string ToString() => $"{url}, size:{len}, hash:{hash}";

    /// <summary>The hash of what the partial file holds: the writer's when it wrote all of it, else read from the file.</summary>
    string ContentHash(long length)
    {
        if (_writtenHash is not null && _writtenLength == length)
        {
            return _writtenHash;
        }
        using var stream = File.OpenRead(tempPath);
        return Utility.GetCRC32Hash(stream);
    }

    /// <summary>Hands one attempt's body to the job on the main thread.</summary>
    sealed class Body(Download job) : StreamingDownloadHandler
    {
        public override void ReceiveResponse(long responseCode, bool rangeIgnored)
        {
            if (rangeIgnored)
            {
                job.ReceiveWholeFile();
            }
        }

        public override void ReceiveContentLength(long contentLength) => job.ReceiveBodyLength(contentLength);

        public override bool ReceiveData(byte[] buffer, int dataLength) => job.ReceiveData(buffer, dataLength);

        protected override bool ReadyForData => job._stream?.HasRoom ?? true;

        public override void CompleteContent() => job.CompleteContent();
    }
}
