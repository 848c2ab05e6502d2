using System.Collections;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Fetches the server's version list from the mirrors in order: a mirror that cannot be reached, fails the
/// transfer or gives a list that is not accepted hands over to the next, and the first list accepted is taken,
/// which tells the mirrors where the files come from. When every mirror fails, the first one that answered tells
/// why; the outcome is <see cref="ListFetchOutcome.Unreachable"/> only when none could be reached at all.
/// </summary>
sealed class MirrorListFetch(Mirrors mirrors, Func<Func<string, string>, ServerListFetch> fetchFrom)
{
    /// <summary>Set when <see cref="Run"/> has ended.</summary>
    public ListFetchResult? Result { get; private set; }

    /// <summary>The signed release the list was taken with, when a root is pinned.</summary>
    public TrustedRelease? Release { get; private set; }

    public IEnumerator Run()
    {
        ListFetchResult? answered = null;
        ListFetchResult? unreachable = null;
        for (var mirror = 0; mirror < mirrors.Count; mirror++)
        {
            var asked = mirror;
            var fetch = fetchFrom(name => mirrors.UrlOf(asked, name));
            yield return fetch.Run();
            var result = fetch.Result!;
            if (result.Outcome == ListFetchOutcome.Fetched)
            {
                if (Accept(mirror, result.Detail, fetch.ReleaseDocument) is not { } unreadable)
                {
                    Result = result;
                    Release = fetch.Release;
                    yield break;
                }
                result = unreadable;
            }
            if (mirrors.Count > 1)
            {
                Debug.LogWarning($"The version list of mirror {mirrors.UrlOf(mirror, Versions.Filename)} is not taken ({result.Outcome}: {result.Detail}); the next mirror is asked.");
            }
            if (result.Outcome == ListFetchOutcome.Unreachable)
            {
                unreachable = result;
            }
            else
            {
                answered ??= result;
            }
        }
        Result = answered ?? unreachable;
    }

    /// <summary>Tells the mirrors which list was taken; the failure when the fetched list cannot be read back.</summary>
    ListFetchResult? Accept(int mirror, string fetched, byte[]? releaseDocument)
    {
        try
        {
            mirrors.Accept(mirror, File.ReadAllBytes(fetched), releaseDocument);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ListFetchResult.Failed("the fetched list cannot be read back: " + e.Message);
        }
    }
}
