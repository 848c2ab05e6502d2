using Velkor.Engine;

namespace zarn;

/// <summary>
/// Asks one mirror for its version list (and its release document, when the list was taken with one) and compares
/// them with the bytes taken, as they arrive: a mirror whose files are to be trusted must serve exactly that list.
/// Nothing past the taken length is read, so a mirror that answers with more costs no memory.
/// </summary>
internal sealed class MirrorCheck : IDisposable
{
    readonly Comparison _list;
    readonly Comparison? _release;

    public MirrorCheck(int mirror, byte[] list, byte[]? releaseDocument, Mirrors mirrors)
    {
        Mirror = mirror;
        _list = new Comparison("version list", mirrors.UrlOf(mirror, Versions.Filename), list);
        _release = releaseDocument is null ? null : new Comparison("release document", mirrors.UrlOf(mirror, TrustFiles.Release), releaseDocument);
    }

    public int Mirror { get; }

    /// <summary>Null while a fetch runs; then whether the mirror serves the same bytes, and why not when it does not.</summary>
    public (bool Same, string Why)? Verdict()
    {
        if (!_list.IsDone || _release is { IsDone: false })
        {
            return null;
        }
        return (_list.Difference() ?? _release?.Difference()) is { } why ? (false, why) : (true, "");
    }

    public void Dispose()
    {
        _list.Dispose();
        _release?.Dispose();
    }

    sealed class Comparison : IDisposable
    {
        readonly string _what;
        readonly Matcher _matcher;
        readonly WebRequest _request;

        public Comparison(string what, string url, byte[] expected)
        {
            _what = what;
            _matcher = new Matcher(expected);
            _request = new WebRequest(url, _matcher);
            _request.Send();
        }

        public bool IsDone => _request.IsDone;

        /// <summary>Why the mirror's file is not the one taken; null when it is.</summary>
        public string? Difference() =>
            _matcher.Differs ? $"it serves another {_what} than the one taken"
            : !string.IsNullOrEmpty(_request.Error) ? $"its {_what} cannot be fetched ({_request.Error})"
            : !_matcher.Whole ? $"its {_what} is shorter than the one taken"
            : null;

        public void Dispose() => _request.Dispose();
    }

    /// <summary>Compares the body with the expected bytes on the network's thread and stops at the first difference.</summary>
    sealed class Matcher(byte[] expected) : BackgroundDownloadHandler
    {
        long _matched;
        volatile bool _differs;

        public bool Differs => _differs;

        public bool Whole => Interlocked.Read(ref _matched) == expected.Length;

        protected override void ReceiveResponse(long responseCode, bool rangeIgnored) => Interlocked.Exchange(ref _matched, 0);

        protected override bool ReceiveData(byte[] buffer, int dataLength)
        {
            var at = Interlocked.Read(ref _matched);
            if (dataLength > expected.Length - at || !buffer.AsSpan(0, dataLength).SequenceEqual(expected.AsSpan((int)at, dataLength)))
            {
                _differs = true;
                return false;
            }
            Interlocked.Add(ref _matched, dataLength);
            return true;
        }
    }
}
