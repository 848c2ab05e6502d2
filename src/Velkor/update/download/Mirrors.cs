using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// The resource servers of one update, in the order they are tried: the version list comes from the first that gives
/// one, the files from that server, and a transfer that fails there (or runs below the download manager's least
/// speed) goes on with a byte range from the next. Every other server is asked for its version list (and release
/// document) once the list is taken: only one that serves the very same bytes is used for files, since its files
/// must be those the list names; one that serves another list is skipped and logged. A server whose transfers keep
/// failing is set aside until the update starts again from its list.
/// </summary>
public sealed class Mirrors
{
    /// <summary>Failed transfers in a row, with no good one between, after which a server is set aside.</summary>
    public const int SetAsideAfter = 3;

    readonly string[] _servers;
    readonly string? _platform;
    readonly MirrorState[] _states;
    readonly int[] _failures;
    readonly List<MirrorCheck> _checks = [];
    (byte[] List, byte[]? ReleaseDocument)? _unchecked;

    /// <param name="servers">Base addresses, each ending with "/", the first tried first.</param>
    /// <param name="platform">The platform folder appended to each; none for a platform the servers do not serve.</param>
    public Mirrors(IReadOnlyList<string> servers, string? platform)
    {
        if (servers.Count == 0)
        {
            throw new ArgumentException("At least one resource server is needed.", nameof(servers));
        }
        _servers = [.. servers];
        _platform = platform;
        _states = new MirrorState[_servers.Length];
        _failures = new int[_servers.Length];
    }

    public int Count => _servers.Length;

    /// <summary>The server the version list was taken from; the first until one was.</summary>
    public int Source { get; private set; }

    /// <summary>Where a server serves a file of this platform.</summary>
    public string UrlOf(int mirror, string filename) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}", _servers[mirror], _platform, filename);

    /// <summary>
    /// The servers a file may come from in this update: those serving the list taken and those still being compared
    /// (one at least, so a single server keeps its tries), not those skipped for another list.
    /// </summary>
    public int Serving => Math.Max(1, _states.Count(state => state is MirrorState.Same or MirrorState.Checking));

    /// <summary>Whether the server's files may be fetched: it serves the list taken and has not been set aside.</summary>
    public bool IsUsable(int mirror) => _states[mirror] == MirrorState.Same && _failures[mirror] < SetAsideAfter;

    /// <summary>
    /// The version list was taken from <paramref name="mirror"/>, with the signed release document when there was
    /// one. Every other server is asked for its own once files are to be fetched, beside the downloads, to learn
    /// whether it serves the same; an update with nothing to fetch asks none of them.
    /// </summary>
    public void Accept(int mirror, byte[] list, byte[]? releaseDocument)
    {
        CancelChecks();
        Source = mirror;
        for (var i = 0; i < _servers.Length; i++)
        {
            _states[i] = i == mirror ? MirrorState.Same : MirrorState.Checking;
        }
        _unchecked = (list, releaseDocument);
    }

    /// <summary>Starts the checks, then takes up those that have ended; called once per frame while files are fetched.</summary>
    public void Update()
    {
        if (_unchecked is (var list, var releaseDocument))
        {
            _unchecked = null;
            for (var i = 0; i < _servers.Length; i++)
            {
                if (i != Source)
                {
                    _checks.Add(new MirrorCheck(i, list, releaseDocument, this));
                }
            }
        }
        for (var i = 0; i < _checks.Count; i++)
        {
            if (_checks[i].Verdict() is { } verdict)
            {
                var check = _checks[i];
                _checks.RemoveAt(i--);
                check.Dispose();
                _states[check.Mirror] = verdict.Same ? MirrorState.Same : MirrorState.Skipped;
                if (verdict.Same)
                {
                    Debug.Log($"Mirror {_servers[check.Mirror]} serves the same release; it takes over when a transfer fails.");
                }
                else
                {
                    Debug.LogWarning($"Mirror {_servers[check.Mirror]} is skipped for files: {verdict.Why}.");
                }
            }
        }
    }

    /// <summary>The server a file's address points at; -1 for an address on none of them.</summary>
    public int Of(string url)
    {
        var best = -1;
        for (var i = 0; i < _servers.Length; i++)
        {
            if (url.StartsWith(_servers[i], StringComparison.Ordinal) && (best < 0 || _servers[i].Length > _servers[best].Length))
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// The address to fetch the file from: its own while that server is usable, else the same file on the next
    /// usable one after it. When none is, the address stays: the job's own tries, with their pauses, then decide,
    /// as they do with a single server.
    /// </summary>
    public string Route(string url)
    {
        var mirror = Of(url);
        return mirror >= 0 && FirstUsable(mirror) is var usable and >= 0 ? Moved(url, mirror, usable) : url;
    }

    /// <summary>
    /// A job failed: when its server is to blame (the transfer broke off or was too slow, or the bytes were not the
    /// listed ones) that server's failures count, and the job's address moves on to the next usable server, where
    /// its partial file goes on with a byte range. A failure of this device moves nothing.
    /// </summary>
    public void FailOver(Download download)
    {
        var mirror = Of(download.url);
        if (mirror < 0 || download.failure?.Kind is not (DownloadFailureKind.Network or DownloadFailureKind.Length
            or DownloadFailureKind.Hash or DownloadFailureKind.Signature))
        {
            return;
        }
        if (++_failures[mirror] == SetAsideAfter)
        {
            Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
                $"Mirror {_servers[mirror]} failed {SetAsideAfter} transfers in a row: it is set aside for this update."));
        }
        if (FirstUsable((mirror + 1) % _servers.Length) is var next and >= 0)
        {
            download.url = Moved(download.url, mirror, next);
        }
    }

    /// <summary>The first usable server from <paramref name="from"/> on, round the list; -1 when none is.</summary>
    int FirstUsable(int from)
    {
        for (var step = 0; step < _servers.Length; step++)
        {
            if (IsUsable((from + step) % _servers.Length))
            {
                return (from + step) % _servers.Length;
            }
        }
        return -1;
    }

    string Moved(string url, int from, int to) => from == to ? url : _servers[to] + url[_servers[from].Length..];

    /// <summary>A transfer from the server at this address arrived whole: its failures start counting again.</summary>
    public void Succeeded(string url)
    {
        if (Of(url) is var mirror and >= 0 && _failures[mirror] < SetAsideAfter)
        {
            _failures[mirror] = 0;
        }
    }

    /// <summary>Ends the checks still under way; the mirrors they were for are not used.</summary>
    public void CancelChecks()
    {
        _unchecked = null;
        foreach (var check in _checks)
        {
            check.Dispose();
        }
        _checks.Clear();
    }

    enum MirrorState
    {
        /// <summary>The list has not been taken yet; no server serves files.</summary>
        Unknown,

        /// <summary>The server's own list is being fetched to compare it.</summary>
        Checking,

        /// <summary>The server serves the list taken, byte for byte.</summary>
        Same,

        /// <summary>The server serves another list, or could not say: it is not used for files.</summary>
        Skipped,
    }
}
