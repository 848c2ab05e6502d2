using System.Collections;
using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Fetches the server's version list beside the device's own list, with its signature when a release key is set
/// and the signed release documents when a root is pinned: it replaces that list only once it is whole and
/// accepted, so a cut, oversized or refused answer never takes the place of the list the device's files match.
/// What is not accepted is deleted again.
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
    readonly TrustedRoot? _root;
    readonly string _platform;
    readonly TimeProvider _time;
    readonly string _channel;

    /// <param name="savePath">The update directory, with its trailing "/".</param>
    /// <param name="urlOf">The server's address of a file, by its name.</param>
    /// <param name="releaseKey">The release key in PEM form; empty takes the list unsigned.</param>
    /// <param name="root">The pinned root; null takes the list without the signed release documents.</param>
    /// <param name="platform">The platform the signed release must name.</param>
    /// <param name="time">The clock the release's expiry is read against.</param>
    /// <param name="channel">The channel whose trust state the release may not go below.</param>
    public ServerListFetch(string savePath, Func<string, string> urlOf, string releaseKey, TrustedRoot? root = null,
        string platform = "", TimeProvider? time = null, string channel = Channel.Stable)
    {
        _savePath = savePath;
        _urlOf = urlOf;
        _releaseKey = releaseKey;
        _root = root;
        _platform = platform;
        _time = time ?? TimeProvider.System;
        _channel = channel;
    }

    /// <summary>Set when <see cref="Run"/> has ended.</summary>
    public ListFetchResult? Result { get; private set; }

    /// <summary>The signed release the list was taken with, when a root is pinned. Its trust state is the caller's
    /// to store (<see cref="ChannelTrust"/>) once it takes the release: a device outside a staged release's share
    /// takes the previous version instead, which the newer state would refuse.</summary>
    public TrustedRelease? Release { get; private set; }

    /// <summary>The bytes of the release document <see cref="Release"/> was read from.</summary>
    public byte[]? ReleaseDocument { get; private set; }

    /// <summary>The fetch, as a stepwise routine; <see cref="Result"/> tells how it ended.</summary>
    public IEnumerator Run()
    {
        // The signed documents are asked for with the list, not after it: each is one more round trip, and paid
        // one after the other they added a sixth of a start.
        var documents = _root is null ? null : ReleaseFetch.Start(_urlOf);
        try
        {
            yield return Steps(documents);
        }
        finally
        {
            documents?.Dispose();
        }
    }

    IEnumerator Steps(ReleaseFetch? documents)
    {
        var fetched = _savePath + Download;
        string? error;
        bool oversized;
        bool answered;
        using (var handler = CappedFileHandler.ForVersionList(fetched))
        using (var request = new WebRequest(_urlOf(Versions.Filename), handler))
        {
            yield return request.Send();
            oversized = handler.Oversized;
            error = handler.WriteError ?? request.Error;
            answered = !request.NoConnection || handler.WriteError is not null;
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
            Result = answered ? ListFetchResult.Failed(error) : ListFetchResult.Unreachable(error);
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
        if (_root is not null)
        {
            yield return CheckRelease(fetched, _root, documents!);
            if (Result is not null)
            {
                File.Delete(fetched);
                yield break;
            }
        }
        Result = ListFetchResult.Fetched(fetched);
    }

    /// <summary>
    /// Waits for the root (and each newer root that rotates it), the release keys and the release document, and checks
    /// the list against them. A document the server does not have leaves the release unsigned, which is refused; a
    /// transfer that fails is a failed fetch, to be tried again.
    /// </summary>
    IEnumerator CheckRelease(string listPath, TrustedRoot root, ReleaseFetch documents)
    {
        yield return documents.WaitAll();
        var root1 = documents.Root;
        var rotations = new List<byte[]>();
        for (var version = 2; root1.Bytes is not null && version <= TrustFiles.MaxRotations + 1; version++)
        {
            var rotation = version == 2 ? documents.SecondRoot : documents.Fetch(TrustFiles.RootOf(version), TrustFiles.MaxDocumentBytes);
            yield return rotation.Wait();
            if (rotation.Error is not null)
            {
                Result = ListFetchResult.Failed(rotation.Error);
                yield break;
            }
            if (rotation.Bytes is null)
            {
                break;
            }
            rotations.Add(rotation.Bytes);
        }
        var (keys, release, revocation) = (documents.Keys, documents.Release, documents.Revocation);
        if ((root1.Error ?? keys.Error ?? release.Error ?? revocation.Error) is { } error)
        {
            Result = ListFetchResult.Failed(error);
            yield break;
        }
        TrustVerdict verdict;
        byte[] list;
        try
        {
            var state = ChannelTrust.Load(_channel);
            Withdrawals.TryParse(Settings.GetString(ChannelTrust.WithdrawnKeyOf(_channel)), out var withdrawn);
            list = File.ReadAllBytes(listPath);
            verdict = ReleaseTrust.Verify(root, state, new ReleaseDocuments(root1.Bytes, rotations, keys.Bytes, release.Bytes, revocation.Bytes),
                _platform, _time.GetUtcNow(), list, withdrawn, _channel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Result = ListFetchResult.Failed("the fetched list cannot be read: " + e.Message);
            yield break;
        }
        if (verdict.RevocationRefusal is { } ignored)
        {
            Debug.LogWarning($"The revocation is refused ({ignored.Text}) and changes nothing: {ignored.Detail}");
        }
        // A revocation that passed its checks is kept even when the release is refused, so a withdrawn version the
        // server offers later without it is refused all the same.
        var withdrawnKey = ChannelTrust.WithdrawnKeyOf(_channel);
        if (verdict.Withdrawn.ToText() != Settings.GetString(withdrawnKey))
        {
            Settings.SetString(withdrawnKey, verdict.Withdrawn.ToText());
            Settings.Save();
        }
        if (verdict.Refusal is { } refusal)
        {
            Debug.LogError("The signed release is refused: " + refusal.Detail);
            Result = ListFetchResult.Refused(refusal.Text);
            yield break;
        }
        if (UnsignedRecord(list, verdict.Release!.Records) is { } unsigned)
        {
            Debug.LogError($"The signed release is refused: the list's record \"{RecordFormat.Shown(unsigned)}\" has no digest of that length in it");
            Result = ListFetchResult.Refused(TrustRefusal.FileMismatchText(unsigned));
            yield break;
        }
        Release = verdict.Release;
        ReleaseDocument = release.Bytes;
    }

    /// <summary>
    /// The first record of the list that the release gives no digest of its length: every file the list names is
    /// checked against the release, so one it leaves out would be taken on its CRC alone. A list that cannot be
    /// read is left to the list's own reader, which says why.
    /// </summary>
    static string? UnsignedRecord(byte[] list, ReleaseRecords records)
    {
        try
        {
            foreach (var record in Versions.ReadList(list).Records)
            {
                if (!records.TryGet(record.name, out var digest) || digest.Length != record.len)
                {
                    return record.name;
                }
            }
        }
        catch (InvalidDataException)
        {
            // Not a record to name: the list's own reader refuses it next, with its reason.
        }
        return null;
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
            // With a pinned root, the signed release's own guard remembers what is taken, once the device takes it:
            // one outside a staged share takes the version before, which this version would then refuse.
            refusal = ReleaseSignature.Check(_releaseKey, File.ReadAllBytes(listPath), File.ReadAllBytes(signaturePath),
                ChannelTrust.SignedVersionKeyOf(_channel), remember: _root is null);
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
