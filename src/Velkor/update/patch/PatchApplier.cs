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
        try
        {
            var old = ReadOld(plan);
            if (!plan.Old.Matches(old.Length, SHA256.HashData(old)))
            {
                return "the device's copy is not the one the patch is made from";
            }
            var target = plan.Image is { } image ? ThroughImage(plan, image, old, File.ReadAllBytes(patchPath))
                : PatchCodec.Apply(old, File.ReadAllBytes(patchPath), plan.Target.Length);
            if (!plan.Target.Matches(target.Length, SHA256.HashData(target)) || target.Length != plan.Length
                || !Utility.VerifyCrc32Hash(Utility.GetCRC32Hash(target), plan.Hash))
            {
                return "the patched file is not the one the list names";
            }
            // Written beside its place under a name of its own, so an attempt that was given up and one that followed
            // it never write the same file; the move puts a whole, checked file in place or nothing.
            var written = SafeNames.Join(Path.GetDirectoryName(savePath)!, Path.GetRandomFileName() + ".patched");
            File.WriteAllBytes(written, target);
            File.Move(written, savePath, overwrite: true);
            return null;
        }
        catch (Exception e)
        {
            // Whatever the patch or the copy holds, the whole file is the way out.
            return e.Message;
        }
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

    static byte[] ReadOld(PatchPlan plan)
    {
        using var disk = File.OpenHandle(plan.Disk);
        var old = new byte[plan.Old.Length];
        var read = 0;
        while (read < old.Length)
        {
            var got = RandomAccess.Read(disk, old.AsSpan(read), plan.Offset + read);
            if (got == 0)
            {
                throw new InvalidDataException("the disk ends inside the old copy");
            }
            read += got;
        }
        return old;
    }
}
