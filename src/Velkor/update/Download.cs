using Velkor.Engine;

namespace zarn;

/// <summary>
/// One file to fetch: an HTTP GET into a partial file named by the expected hash, resumed with a byte range from
/// the partial file's length, and a final check of length and hash that moves the file into place.
/// </summary>
/// <remarks>
/// The job takes its request's body on the main thread through a small handler of its own per attempt (the
/// engine's handlers serve one request each, and a job may be started again). The content's CRC is computed while
/// the chunks are written, so the final check does not read the file again.
/// </remarks>
public sealed class Download
{
    public int id;
    public string? error;
    public long len;
    public string hash = "";
    public string url = "";
    public long position;
    public string name = "";
    public string savePath = "";
    public Action<Download>? completed;

    WebRequest? _request;
    FileStream? _stream;
    bool _running;
    bool _finished;
    CRC32? _crc;
    long _crcLength;

    public bool finished => _finished;

    /// <summary>The job's check passed: the file lies at <see cref="savePath"/>.</summary>
    internal bool Succeeded { get; private set; }

    /// <summary>Beside the final file, named by the expected hash, so a restart of the app finds it again.</summary>
    public string tempPath => $"{Path.GetDirectoryName(savePath)}/{hash}";

    public void Start()
    {
        if (_running)
        {
            return;
        }
        error = null;
        _running = true;
        _finished = false;
        _crc = null;
        _crcLength = 0;
        Directory.CreateDirectory(Path.GetDirectoryName(tempPath)!);
        _stream = new FileStream(tempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1 << 16);
        position = _stream.Length;
        if (position < len)
        {
            HashPrefix();
            _stream.Seek(position, SeekOrigin.Begin);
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

    /// <summary>The length of the body; the job knows its length from the version list.</summary>
    public void ReceiveContentLength(int contentLength)
    {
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
        _stream!.Write(buffer, 0, dataLength);
        _crc?.TransformBlock(buffer, 0, dataLength, null, 0);
        _crcLength += dataLength;
        position += dataLength;
        return _running;
    }

    public void CompleteContent()
    {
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
        _stream!.SetLength(0);
        position = 0;
        _crc = new CRC32();
        _crcLength = 0;
    }

    public float GetProgress() => len > 0 ? (float)position / len : 0;

    public byte[]? GetData() => null;

    public void Dispose()
    {
        if (_stream is not null)
        {
            _stream.Flush(flushToDisk: false);
            _stream.Dispose();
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
        if (!File.Exists(tempPath))
        {
            error = "文件不存在";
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
            Debug.Log("Complete Download：" + url);
            Succeeded = true;
            var callback = completed;
            completed = null;
            callback?.Invoke(this);
        }
        else
        {
            File.Delete(tempPath);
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

    /// <summary>Starts the running CRC with the bytes an earlier attempt left in the partial file.</summary>
    void HashPrefix()
    {
        _crc = new CRC32();
        _crcLength = 0;
        _stream!.Seek(0, SeekOrigin.Begin);
        var buffer = new byte[1 << 16];
        int read;
        while (_crcLength < position && (read = _stream.Read(buffer, 0, (int)Math.Min(buffer.Length, position - _crcLength))) > 0)
        {
            _crc.TransformBlock(buffer, 0, read, null, 0);
            _crcLength += read;
        }
    }

    /// <summary>The hash of what the partial file holds: the running CRC when it saw every byte, else read from the file.</summary>
    string ContentHash(long length)
    {
        if (_crc is not null && _crcLength == length)
        {
            _crc.TransformFinalBlock([], 0, 0);
            return Utility.ToHash(_crc.Hash!);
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

        public override void ReceiveContentLength(long contentLength) => job.ReceiveContentLength((int)Math.Min(contentLength, int.MaxValue));

        public override bool ReceiveData(byte[] buffer, int dataLength) => job.ReceiveData(buffer, dataLength);

        public override void CompleteContent() => job.CompleteContent();
    }
}
