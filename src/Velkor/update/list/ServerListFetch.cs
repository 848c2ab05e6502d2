using System.Collections;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Fetches the server's version list, and its signature when a release key is set, beside the device's own list:
/// it replaces that list only once it is whole and accepted, so a cut, oversized or refused answer never takes
/// the place of the list the device's files match. What is not accepted is deleted again.
/// </summary>
sealed class ServerListFetch
{
    /// <summary>Where the server's list is fetched to, in the update directory, before it is accepted.</summary>
    public const string Download = "ver.download";

    /// <summary>An Ed25519 signature's size; any longer answer is not a signature.</summary>
    const int MaxSignatureBytes = 64;

    readonly string _savePath;
    readonly Func<string, string> _urlOf;
    readonly string _releaseKey;

    /// <param name="savePath">The update directory, with its trailing "/".</param>
    /// <param name="urlOf">The server's address of a file, by its name.</param>
    /// <param name="releaseKey">The release key in PEM form; empty takes the list unsigned.</param>
    public ServerListFetch(string savePath, Func<string, string> urlOf, string releaseKey)
    {
        _savePath = savePath;
        _urlOf = urlOf;
        _releaseKey = releaseKey;
    }

    /// <summary>Set when <see cref="Run"/> has ended.</summary>
    public ListFetchResult? Result { get; private set; }

    /// <summary>The fetch, as a stepwise routine; <see cref="Result"/> tells how it ended.</summary>
    public IEnumerator Run()
    {
        var fetched = _savePath + Download;
        string? error;
        bool oversized;
        using (var handler = CappedFileHandler.ForVersionList(fetched))
        using (var request = new WebRequest(_urlOf(Versions.Filename), handler))
        {
            yield return request.Send();
            oversized = handler.Oversized;
            error = handler.WriteError ?? request.Error;
        }
        if (oversized)
        {
            File.Delete(fetched);
            Result = ListFetchResult.Oversized;
            yield break;
        }
        if (!string.IsNullOrEmpty(error))
        {
            File.Delete(fetched);
            Result = ListFetchResult.Failed(error);
            yield break;
        }
        if (!string.IsNullOrEmpty(_releaseKey))
        {
            yield return CheckSignature(fetched);
            if (Result is not null)
            {
                File.Delete(fetched);
                yield break;
            }
        }
        Result = ListFetchResult.Fetched(fetched);
    }

    /// <summary>Fetches the list's signature and checks it; a list it does not vouch for ends the fetch as refused.</summary>
    IEnumerator CheckSignature(string listPath)
    {
        var signaturePath = _savePath + ReleaseSignature.Filename;
        string? error;
        using (var handler = CappedFileHandler.WithLimit(signaturePath, MaxSignatureBytes))
        using (var request = new WebRequest(_urlOf(ReleaseSignature.Filename), handler))
        {
            yield return request.Send();
            error = handler.Oversized ? "the signature is larger than a signature can be" : handler.WriteError ?? request.Error;
        }
        if (!string.IsNullOrEmpty(error))
        {
            Result = ListFetchResult.Refused("its signature could not be fetched: " + error);
            yield break;
        }
        string? refusal;
        try
        {
            refusal = ReleaseSignature.Check(_releaseKey, File.ReadAllBytes(listPath), File.ReadAllBytes(signaturePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = "the list or its signature cannot be read: " + e.Message;
        }
        if (refusal is not null)
        {
            Result = ListFetchResult.Refused(refusal);
        }
    }
}
