using System.Security.Cryptography;
using Velkor.Core;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Makes a file from the device's old copy and a fetched patch, off the main thread, and puts it in place only once
/// it is exactly the file the list (and the signed release) names. Every failure is a reason, never an exception:
/// the job then fetches the whole file.
/// </summary>
public static class PatchApplier
{
    /// <summary>Null once the new file lies at <paramref name="savePath"/>; otherwise why not.</summary>
    public static string? Apply(PatchPlan plan, string patchPath, string savePath)
    {
        // Written beside its place under a name of its own, so an attempt that was given up and one that followed
        // it never write the same file; the move puts a whole, checked file in place or nothing.
        var written = SafeNames.Join(Path.GetDirectoryName(savePath)!, Path.GetRandomFileName() + ".patched");
        try
        {
            if (Make(plan, patchPath, written) is { } refusal)
            {
                TryDelete(written);
                return refusal;
            }
            File.Move(written, savePath, overwrite: true);
            return null;
        }
        catch (Exception e)
        {
            // Whatever the patch or the copy holds, the whole file is the way out.
            TryDelete(written);
            return e.Message;
        }
    }

    /// <summary>
    /// Makes the new file at <paramref name="written"/>; null once it is there and checked. For a large file each check
    /// runs beside the work it checks: the old copy's SHA-256 on a thread of its own while the copy is read and the
    /// patch applied, the new file's SHA-256, its CRC and its write while it is decoded. One after another, the two
    /// hashes alone took longer than reading, decoding and writing together.
    /// </summary>
    static string? Make(PatchPlan plan, string patchPath, string written)
    {
        using var oldSha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var oldHash = plan.Old.Length >= PatchOutput.BesideBytes ? new Sha256Stage(oldSha256, "patch source hash") : null;
        byte[] old;
        byte[]? decoded;
        try
        {
            (old, decoded) = Read(plan, oldHash);
        }
        catch
        {
            // The hash's thread ends with the read.
            oldHash?.Finish();
            throw;
        }
        string? refusal;
        try
        {
            var (length, crc, sha256) = Write(plan, old, File.ReadAllBytes(patchPath), decoded, written);
            refusal = plan.Target.Matches(length, sha256) && length == plan.Length && Utility.VerifyCrc32Hash(crc, plan.Hash) ? null
                : "the patched file is not the one the list names";
        }
        catch (Exception e)
        {
            refusal = e.Message;
        }
        // A copy that changed on the disk is the reason, not whatever the patch made of it.
        var oldDigest = oldHash?.Finish() ?? SHA256.HashData(old);
        return plan.Old.Matches(old.Length, oldDigest) ? refusal : "the device's copy is not the one the patch is made from";
    }

    /// <summary>
    /// Reads the old copy, and makes the array a decoded file goes into (none for a patch through the scripts'
    /// image): uncleared, since the decoder writes every byte, and a large one with its pages touched beside the read.
    /// </summary>
    static (byte[] Old, byte[]? Decoded) Read(PatchPlan plan, Sha256Stage? oldHash)
    {
        var decoded = plan.Image is null ? GC.AllocateUninitializedArray<byte>(checked((int)plan.Target.Length)) : null;
        var touching = decoded is { Length: >= PatchOutput.BesideBytes } ? TouchPages(decoded) : null;
        try
        {
            return (ReadOld(plan, oldHash), decoded);
        }
        finally
        {
            // The decoder must not write a page before the toucher has passed it.
            touching?.Join();
        }
    }

    /// <summary>The new file from the patch, written to <paramref name="written"/>: into <paramref name="decoded"/>, or through the scripts' image.</summary>
    static (long Length, string Crc, byte[] Sha256) Write(PatchPlan plan, byte[] old, byte[] patch, byte[]? decoded, string written)
    {
        if (decoded is null)
        {
            // A script bundle is small, and its bytes are final only once the scripts are encrypted again.
            using var whole = new PatchOutput(written, ThroughImage(plan, plan.Image!, old, patch));
            return whole.Finish();
        }
        using var output = new PatchOutput(written, decoded);
        PatchCodec.Apply(old, patch, decoded, output.Made);
        return output.Finish();
    }

    /// <summary>
    /// Writes one byte of each page of a fresh array, on a thread of its own. The first touch of fresh memory costs
    /// the kernel (and on a virtual machine its host) a fault per page, tens of milliseconds for a large file when
    /// the machine is busy; beside the read of the old copy, which pays the same for its own array, it is not paid
    /// again one page at a time inside the decoding.
    /// </summary>
    static Thread TouchPages(byte[] bytes)
    {
        var thread = new Thread(() =>
        {
            var page = Environment.SystemPageSize;
            for (var at = 0; at < bytes.Length; at += page)
            {
                bytes[at] = 0;
            }
        })
        { IsBackground = true, Name = "patch pages" };
        thread.Start();
        return thread;
    }

    /// <summary>Decrypts the old copy's scripts, patches that image, checks it, and encrypts the new scripts again.</summary>
    static byte[] ThroughImage(PatchPlan plan, ScriptImage image, byte[] old, byte[] patch)
    {
        var oldScripts = CryptoHelper.AesDecrypt(old[(int)image.OldOffset..(int)(image.OldOffset + image.OldLength)], plan.Key)
            ?? throw new InvalidDataException("the device's scripts cannot be decrypted with its key");
        var newImage = PatchCodec.Apply(ScriptImage.Splice(old, image.OldOffset, image.OldLength, oldScripts), patch, image.Target.Length);
        if (!image.Target.Matches(newImage.Length, SHA256.HashData(newImage)))
        {
            throw new InvalidDataException("the patched scripts are not the published ones");
        }
        var newScripts = CryptoHelper.AesEncrypt(newImage[(int)image.NewOffset..(int)(image.NewOffset + image.NewLength)], plan.Key)
            ?? throw new InvalidDataException("the patched scripts cannot be encrypted with the device's key");
        return ScriptImage.Splice(newImage, image.NewOffset, image.NewLength, newScripts);
    }

    /// <summary>Reads the old copy in chunks, each hashed by <paramref name="hash"/>, when there is one, while the next is read.</summary>
    static byte[] ReadOld(PatchPlan plan, Sha256Stage? hash)
    {
        using var disk = File.OpenHandle(plan.Disk);
        // Every byte is read over, so the array need not be cleared first.
        var old = GC.AllocateUninitializedArray<byte>(checked((int)plan.Old.Length));
        var read = 0;
        while (read < old.Length)
        {
            var got = RandomAccess.Read(disk, old.AsSpan(read, Math.Min(ReadBytes, old.Length - read)), plan.Offset + read);
            if (got == 0)
            {
                throw new InvalidDataException("the disk ends inside the old copy");
            }
            hash?.AddHeld(old, read, got);
            read += got;
        }
        return old;
    }

    const int ReadBytes = 4 << 20;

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
}
