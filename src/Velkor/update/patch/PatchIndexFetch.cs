using System.Collections;
using System.Security.Cryptography;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Fetches the server's patch index after its list was taken. Patches only save bytes, so every way this can fail
/// (no index, a damaged one, one the signed release does not vouch for) leaves <see cref="Catalog"/> empty and the
/// update fetches whole files, as it always could.
/// </summary>
/// <param name="key">The scripts' packing key, for patches made between decrypted images; empty when there is none.</param>
public sealed class PatchIndexFetch(Func<string, string> urlOf, TrustedRelease? release, string key)
{
    /// <summary>Set when the run found an index it may follow.</summary>
    public PatchCatalog? Catalog { get; private set; }

    /// <summary>
    /// Whether the server's list at <paramref name="serverList"/> may come with patches for this device: patches are
    /// made from copies a disk holds, and only a version newer than the disk's (its list's, or the built-in list's it
    /// was just copied from) has any. Else the index is not asked for at all.
    /// </summary>
    public static bool MayHavePatches(string savePath, string serverList) =>
        File.Exists(savePath + Versions.Dataname)
        && Versions.LoadVersion(serverList) > Math.Max(Versions.LoadVersion(savePath + Versions.Filename), Versions.LoadVersion(savePath + "ver.tmp"));

    public IEnumerator Run()
    {
        // A signed release that names no index offers no patches; an unsigned one may still have them.
        FileDigest? signed = null;
        if (release is not null && !release.Records.TryGet(PatchIndex.Filename, out signed))
        {
            yield break;
        }
        // Kept in memory, as the signed documents are: the whole index is read into it anyway.
        var handler = new CappedMemoryHandler(PatchIndex.MaxBytes);
        string? error;
        bool missing;
        using (var request = new WebRequest(urlOf(PatchIndex.Filename), handler))
        {
            yield return request.Send();
            missing = request.ResponseCode == 404;
            error = handler.Oversized ? "it is larger than an index may be" : request.Error;
        }
        if (missing)
        {
            yield break;
        }
        if (!string.IsNullOrEmpty(error))
        {
            Debug.LogWarning($"The patch index could not be fetched ({error}); changed files are fetched whole.");
            yield break;
        }
        Catalog = Read(handler.Data ?? [], signed);
    }

    PatchCatalog? Read(byte[] bytes, FileDigest? signed)
    {
        try
        {
            if (signed is not null && !signed.Matches(bytes.Length, SHA256.HashData(bytes)))
            {
                Debug.LogWarning($"{PatchIndex.Filename} is not the one the signed release names; changed files are fetched whole.");
                return null;
            }
            return new PatchCatalog(PatchIndex.Parse(bytes), release?.Records, key);
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning($"The patch index cannot be used ({e.Message}); changed files are fetched whole.");
            return null;
        }
    }
}
