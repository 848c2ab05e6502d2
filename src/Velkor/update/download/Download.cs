using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// One file to fetch: an HTTP GET into a partial file named by the expected hash, resumed with a byte range from
/// the partial file's length, and a final check of length and hash that moves the file into place.
/// </summary>
/// <remarks>
/// An attempt runs on the pool from start to end (<see cref="RunAsync"/>): its request is sent outside the frame,
/// and its body is taken on the network's pool thread through a small handler of its own per attempt (the engine's
/// handlers serve one request each, and a job may be started again). The handler hands each chunk to a writer that
/// puts it in the partial file on a thread of its own and computes the content's CRC on the way, so the body never
/// passes through the main thread: a download runs at the network's speed whatever the frame rate, the final check
/// does not read the file again, and the next job can start the moment this one ends. The main thread only reads
/// the progress and, through the manager, takes up the end.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "An attempt lets go of its writer as it ends, on its own thread; its stop token ends it.")]
public sealed class Download
{
    public int id;

    /// <summary>The error text of the last attempt; none while all is well.</summary>
    public string? error => failure?.Text;

    /// <summary>
    /// Why the last attempt failed; none while all is well. A failure of this device (the disk is full, the file
    /// cannot be written) is told apart, so the user is not sent to check a network that is fine.
    /// </summary>
    public DownloadFailure? failure { get; set; }

    public long len;
    public string hash = "";
    public string url = "";
    public string name = "";
    public string savePath = "";
    public Action<Download>? completed;

    /// <summary>The length and SHA-256 the signed release gives the file; none for a release taken unsigned.</summary>
    public FileDigest? digest;

    /// <summary>
    /// Set when this job fetches a patch (its url, hash, len and digest are the patch's): how to make the file from
    /// it, and the whole file the job turns into when that fails.
    /// </summary>
    public PatchPlan? patch;

    /// <summary>
    /// Told, on the attempt's thread, how many bytes more the job must fetch when it turns from a patch into the
    /// whole file.
    /// </summary>
    public Action<long>? grown;

    /// <summary>Bytes the partial file holds: while an attempt runs, what it has taken so far. Safe on any thread.</summary>
    public long position
    {
        get => _body is { } body ? body.Position : Interlocked.Read(ref _position);
        set => Interlocked.Exchange(ref _position, value);
    }

    long _position;
    volatile WebRequest? _request;
    volatile Body? _body;
    volatile DownloadFailure? _stoppedFor;
    bool _refusedByServer;
    bool _turnedWhole;
    PartialFileWriter? _stream;
    bool _running;
    bool _finished;
    string? _writtenHash;
    byte[]? _writtenSha256;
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

    /// <summary>
    /// Whether the two jobs would use one partial file, told without making either path: the download slots ask it
    /// of every queued job they pass over.
    /// </summary>
    internal bool SharesPartialFileWith(Download other) =>
        hash.Equals(other.hash, StringComparison.OrdinalIgnoreCase)
        && Path.GetDirectoryName(savePath.AsSpan()).SequenceEqual(Path.GetDirectoryName(other.savePath.AsSpan()));

    /// <summary>The hash names a file, so it must be nothing but a hash, whatever the caller was handed.</summary>
    internal bool HasSafeHash => RecordFormat.IsHash(hash);

    /// <summary>
    /// Runs one attempt to its end on the calling thread and the pool: the request, the writer, the final check, and
    /// on success the move into place. <paramref name="stop"/> ends the transfer from any thread, the partial file
    /// kept for the next attempt. The <see cref="completed"/> callback is left to the manager, which takes up the
    /// end on the main thread.
    /// </summary>
    internal async Task RunAsync(CancellationToken stop)
    {
        // A patch that fails turns the job into the whole file, fetched by the same run at once.
        do
        {
            _turnedWhole = false;
            if (Start() is not { } transfer)
            {
                continue;
            }
            // Registered once the request is sent: a stop that came before ends it at once.
            using (stop.Register(static request => ((WebRequest)request!).Abort(), _request))
            {
                await transfer.ConfigureAwait(false);
            }
            End();
        }
        while (_turnedWhole && !stop.IsCancellationRequested);
    }

    /// <summary>Starts the attempt; the request's task, or null when the job ended at once (a bad hash, a partial
    /// file that is already whole, a device that cannot take it).</summary>
    Task? Start()
    {
        if (_running)
        {
            return null;
        }
        failure = null;
        _stoppedFor = null;
        _refusedByServer = false;
        _running = true;
        _finished = false;
        _writtenHash = null;
        _writtenSha256 = null;
        _writtenLength = -1;
        _bodyComplete = false;
        _windowStart = -1;
        if (!HasSafeHash)
        {
            failure = DownloadFailure.BadHash(hash);
            Release();
            return null;
        }
        try
        {
            var partial = tempPath;
            Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
            _stream = new PartialFileWriter(partial, withSha256: digest is not null, len);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = DownloadFailure.Device("Cannot open the partial file of " + name, e.Message);
            Release();
            return null;
        }
        position = _stream.Length;
        if (position >= len)
        {
            Release();
            CheckError();
            return null;
        }
        var body = new Body(this, _stream, position);
        var request = new WebRequest(url, body);
        request.SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={position}-"));
        _body = body;
        _request = request;
        Debug.Log("Start Download：" + url);
        return request.SendOffFrame();
    }

    /// <summary>The attempt's request has ended: the job's outcome is decided and its partial file let go.</summary>
    void End()
    {
        var request = _request!;
        var body = _body!;
        position = body.Position;
        // The body's handler stops the transfer on a fault of its own; a device that cannot take the bytes ends
        // it at once, not after the rest has been fetched (the writer's own failure is told on release).
        if (body.Failure is { } oversized)
        {
            failure = oversized;
        }
        else if (!_stream!.HasFailed && !_bodyComplete)
        {
            // A request that has ended without its body being complete has failed; the check below keeps what the
            // partial file holds, so the next attempt goes on from it (its final check still decides).
            failure = _stoppedFor ?? DownloadFailure.Network(string.IsNullOrEmpty(request.Error) ? "unknown error: downloadedBytes < len" : request.Error);
            _refusedByServer = _stoppedFor is null && request.ResponseCode >= 400;
        }
        Release();
        CheckError();
    }

    /// <summary>
    /// The length of the body (-1 when the server does not say); more than the listed length fails the job. This
    /// and <see cref="ReceiveData"/> hand a body to the running attempt's handler, as its request does on the
    /// network's thread, so they are safe on any thread; the main thread sees the outcome in the next
    /// <see cref="Update"/>.
    /// </summary>
    public void ReceiveContentLength(int contentLength) => _body?.ReceiveBodyLength(contentLength);

    /// <summary>
    /// Queues the chunk for the partial file, waiting while the writer is behind. False ends the transfer: the
    /// device failed, the chunk would pass the listed length, or the job was ended meanwhile.
    /// </summary>
    public bool ReceiveData(byte[] buffer, int dataLength) => _body?.Take(buffer, dataLength) ?? false;

    /// <summary>
    /// Called by the download manager once per frame while the attempt runs: fails the transfer when fewer than
    /// <paramref name="minSpeed"/> bytes a second arrived over the last <paramref name="window"/> seconds, so a
    /// body that trickles in (each read just within the request's stall limit) ends like any other fault. Time in
    /// which this job's own writer is behind does not count: then the device is slow, not the network.
    /// </summary>
    internal void CheckSpeed(float now, float minSpeed, float window)
    {
        var request = _request;
        var stream = _stream;
        if (request is null || _bodyComplete || _stoppedFor is not null || minSpeed <= 0 || window <= 0)
        {
            return;
        }
        var received = request.DownloadedBytes;
        if (_windowStart < 0 || stream is { HasRoom: false })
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
        // The attempt ends on its own thread, which tells this reason rather than the request's "aborted".
        _stoppedFor = DownloadFailure.Network(string.Format(CultureInfo.InvariantCulture,
            "Request timeout: {0} bytes in {1:0.#} s, below the least speed of {2} bytes/s", received - _windowBytes, elapsed, minSpeed));
        request.Abort();
    }

    /// <summary>The whole body has arrived (on the pool, as the request ends); <see cref="End"/> takes it up.</summary>
    public void CompleteContent() => _bodyComplete = true;

    public float GetProgress() => len > 0 ? (float)position / len : 0;

    public byte[]? GetData() => null;

    /// <summary>
    /// Lets go of the attempt's request and partial file, once the writer has put the last chunks in it; the job
    /// can be started again.
    /// </summary>
    void Release()
    {
        // The request stops first, so the writer is finished with nothing more arriving.
        if (_request is not null)
        {
            _request.Dispose();
            _request = null;
        }
        if (_stream is not null)
        {
            _writtenHash = _stream.Finish(out var writeError);
            _writtenSha256 = _stream.Sha256;
            _writtenLength = _stream.Length;
            if (writeError is not null)
            {
                failure = DownloadFailure.Device("Cannot write the partial file of " + name, writeError);
            }
            _stream = null;
        }
        _body = null;
        _running = false;
        _finished = true;
    }

    /// <summary>The final check: length and hash of the partial file; on success the file moves to its place.</summary>
    public void CheckError()
    {
        if (!HasSafeHash)
        {
            failure ??= DownloadFailure.BadHash(hash);
            return;
        }
        try
        {
            CheckPartialFile(tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = DownloadFailure.Device("Cannot put " + name + " in place", e.Message);
            TryDelete(tempPath);
            return;
        }
        finally
        {
            // The writer's results were made during the attempt, long after the job: kept by it, they would be
            // copied by every young collection until the next older one, and a list of many small files keeps
            // thousands of them.
            _writtenHash = null;
            _writtenSha256 = null;
        }
        // A patch only saves bytes: one the server does not have, or that fails a check, gives way to the whole
        // file at once. A transfer the network broke off is tried again like any other, from what arrived.
        if (failure is not null && patch is not null && (failure.Kind != DownloadFailureKind.Network || _refusedByServer))
        {
            FallBackToWholeFile(failure.Text);
            return;
        }
        if (Succeeded)
        {
            Debug.Log("Complete Download：" + url);
        }
    }

    /// <summary>Main thread, once the manager takes up a success: the <see cref="completed"/> callback, once.</summary>
    internal void ReportCompleted()
    {
        var callback = completed;
        completed = null;
        callback?.Invoke(this);
    }

    void CheckPartialFile(string partial)
    {
        var file = new FileInfo(partial);
        if (!file.Exists)
        {
            // A failure of the device stays what it is: it is the reason the file is not there.
            if (failure is not { Kind: DownloadFailureKind.Device })
            {
                failure = DownloadFailure.Missing;
            }
            return;
        }
        if (failure is null)
        {
            var length = file.Length;
            if (length != len)
            {
                failure = DownloadFailure.Length(length);
            }
            if (Versions.verifyBy == VerifyBy.Hash && !Utility.VerifyCrc32Hash(ContentHash(partial, length), hash))
            {
                failure = DownloadFailure.Hash(hash);
            }
            // A CRC is no proof: four chosen bytes give any CRC. The signed digest is, and it decides last.
            if (failure is null && digest is not null && !digest.Matches(length, ContentSha256(partial, length)))
            {
                failure = DownloadFailure.Signature(name);
            }
        }
        if (failure is null && patch is { } plan)
        {
            // Applied here, on the attempt's thread. The patch stays in its partial file until it is applied, so an
            // app stopped meanwhile applies it at its next start without fetching it again.
            ApplyPatch(plan);
        }
        else if (failure is null)
        {
            // The partial file lies beside the final one, so a rename puts it in place without copying the bytes.
            File.Move(partial, savePath, overwrite: true);
            Succeeded = true;
        }
        else if (failure.Kind != DownloadFailureKind.Network)
        {
            // Bytes that failed a check, or a file this device could not take, start again from nothing; what the
            // network broke off is kept, so a retry does not pay again for what already arrived.
            File.Delete(partial);
        }
    }

    void ApplyPatch(PatchPlan plan)
    {
        if (PatchApplier.Apply(plan, tempPath, savePath) is not { } refusal)
        {
            Debug.Log("Patched：" + name);
            TryDelete(tempPath);
            Succeeded = true;
            return;
        }
        FallBackToWholeFile(refusal);
    }

    void FallBackToWholeFile(string reason)
    {
        Debug.LogWarning($"The patch for {name} is not used ({reason}); the whole file is fetched.");
        TryDelete(tempPath);
        var whole = patch!;
        patch = null;
        grown?.Invoke(whole.Length - len);
        url = whole.Url;
        hash = whole.Hash;
        len = whole.Length;
        digest = whole.Digest;
        position = 0;
        failure = null;
        _turnedWhole = true;
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Cannot delete " + path + ": " + e.Message);
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{url}, size:{len}, hash:{hash}");

    /// <summary>The hash of what the partial file holds: the writer's when it wrote all of it, else read from the file.</summary>
    string ContentHash(string partial, long length)
    {
        if (_writtenHash is not null && _writtenLength == length)
        {
            return _writtenHash;
        }
        using var stream = File.OpenRead(partial);
        return Utility.GetCRC32Hash(stream);
    }

    /// <summary>The SHA-256 of what the partial file holds: the writer's when it wrote all of it, else read from the file.</summary>
    byte[] ContentSha256(string partial, long length)
    {
        if (_writtenSha256 is not null && _writtenLength == length)
        {
            return _writtenSha256;
        }
        using var stream = File.OpenRead(partial);
        return System.Security.Cryptography.SHA256.HashData(stream);
    }

    /// <summary>
    /// One attempt's body, taken on the network's pool thread straight into the attempt's writer. It keeps what the
    /// main thread reads (the position and a failure) to itself, so a late chunk of an ended attempt touches
    /// nothing of the job's next one.
    /// </summary>
    sealed class Body(Download job, PartialFileWriter writer, long start) : BackgroundDownloadHandler
    {
        readonly long _len = job.len;
        long _start = start;
        long _received;
        DownloadFailure? _failure;

        /// <summary>Bytes the partial file holds once what was taken has landed.</summary>
        public long Position => Interlocked.Read(ref _start) + Interlocked.Read(ref _received);

        /// <summary>Why this handler ended the transfer: the server sent more than the listed length.</summary>
        public DownloadFailure? Failure => Volatile.Read(ref _failure);

        /// <summary>
        /// The server sent the whole file where a range was asked for: the partial bytes are dropped and the body
        /// is written from byte 0, so the file is not the old part followed by the whole.
        /// </summary>
        protected override void ReceiveResponse(long responseCode, bool rangeIgnored)
        {
            if (rangeIgnored && Interlocked.Read(ref _start) > 0)
            {
                writer.Truncate();
                Interlocked.Exchange(ref _start, 0);
            }
        }

        protected override void ReceiveContentLength(long contentLength) => ReceiveBodyLength(contentLength);

        public void ReceiveBodyLength(long contentLength)
        {
            var start = Interlocked.Read(ref _start);
            if (contentLength > _len - start)
            {
                FailOversized(start + contentLength);
            }
        }

        protected override bool ReceiveData(byte[] buffer, int dataLength) => Take(buffer, dataLength);

        public bool Take(byte[] buffer, int dataLength)
        {
            if (Failure is not null || writer.HasFailed)
            {
                return false;
            }
            // The listed length is all the file may hold: a server that sends more is not written to the device.
            var position = Position;
            if (dataLength > _len - position)
            {
                FailOversized(position + dataLength);
                return false;
            }
            if (!writer.Write(buffer, dataLength))
            {
                return false;
            }
            Interlocked.Add(ref _received, dataLength);
            return true;
        }

        protected override void CompleteContent() => job.CompleteContent();

        void FailOversized(long length) => Interlocked.CompareExchange(ref _failure, DownloadFailure.Length(length), null);
    }
}
