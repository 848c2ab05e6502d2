using System.Collections;

namespace zarn;

/// <summary>
/// The signed documents a pinned root needs, all asked for at once: the root, its first rotation (most releases have
/// none, and asking costs no round trip of its own when it goes with the others), the release keys, the release and
/// the revocation, which most servers do not have either.
/// Later rotations are asked for one by one, as each names the next.
/// </summary>
sealed class ReleaseFetch : IDisposable
{
    readonly Func<string, string> _urlOf;
    readonly List<DocumentFetch> _all = [];

    ReleaseFetch(Func<string, string> urlOf)
    {
        _urlOf = urlOf;
        Root = Fetch(TrustFiles.Root, TrustFiles.MaxDocumentBytes);
        SecondRoot = Fetch(TrustFiles.RootOf(2), TrustFiles.MaxDocumentBytes);
        Keys = Fetch(TrustFiles.Keys, TrustFiles.MaxDocumentBytes);
        Release = Fetch(TrustFiles.Release, TrustFiles.MaxReleaseBytes);
        Revocation = Fetch(TrustFiles.Revocation, TrustFiles.MaxDocumentBytes);
    }

    public DocumentFetch Root { get; }

    public DocumentFetch SecondRoot { get; }

    public DocumentFetch Keys { get; }

    public DocumentFetch Release { get; }

    public DocumentFetch Revocation { get; }

    /// <param name="urlOf">The server's address of a file, by its name.</param>
    public static ReleaseFetch Start(Func<string, string> urlOf) => new(urlOf);

    /// <summary>Asks for one more document now; it is let go with the others.</summary>
    public DocumentFetch Fetch(string name, long limit)
    {
        var document = new DocumentFetch(name, limit, _urlOf(name));
        _all.Add(document);
        return document;
    }

    /// <summary>Ends once the five first documents have arrived.</summary>
    public IEnumerator WaitAll()
    {
        yield return Root.Wait();
        yield return SecondRoot.Wait();
        yield return Keys.Wait();
        yield return Release.Wait();
        yield return Revocation.Wait();
    }

    public void Dispose()
    {
        foreach (var document in _all)
        {
            document.Dispose();
        }
    }
}
