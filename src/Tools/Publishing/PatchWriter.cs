using System.Security.Cryptography;
using Velkor.Core;
using Velkor.Engine;
using zarn;

namespace Velkor.Tools.Publishing;

/// <summary>
/// Writes the patches of a published version: for each file, one patch from each distinct earlier copy that
/// differs, kept only when it is well smaller than the file, named by its SHA-256 below "patches/", and the index
/// "patches.json" that lists them. With the scripts' packing key, a bundle that carries the encrypted scripts is
/// patched between its decrypted images (see <see cref="ScriptImage"/>), since its stored bytes change all over.
/// </summary>
public static class PatchWriter
{
    /// <summary>Only a patch below this share of its file is kept: a larger one saves little and still costs the apply.</summary>
    const double MaxShare = 0.75;

    /// <summary>Writes the patches of <paramref name="files"/> in <paramref name="target"/> from the copies in
    /// <paramref name="earlier"/> (folders of earlier versions, newest first); false when no file got one.</summary>
    public static bool Write(string target, int version, IReadOnlyList<string> files, IReadOnlyList<string> earlier, string? scriptKey = null)
    {
        var index = new SortedDictionary<string, PatchedFile>(StringComparer.Ordinal);
        // A first release has no earlier copy to patch from: nothing to read.
        foreach (var name in earlier.Count == 0 ? [] : files)
        {
            var content = File.ReadAllBytes(Path.Combine(target, name));
            var sources = new List<PatchSource>();
            var content256 = SHA256.HashData(content);
            var seen = new HashSet<string> { Convert.ToHexStringLower(content256) };
            // The new copy's decrypted image is the same against every earlier copy: made once, at the first that needs it.
            var newImage = new Lazy<NewScripts?>(() => scriptKey is null ? null : NewScriptsOf(name, content, scriptKey));
            foreach (var folder in earlier.Take(PatchIndex.MaxSources))
            {
                var oldPath = Path.Combine(folder, name);
                if (!File.Exists(oldPath) || new FileInfo(oldPath).Length + content.Length > PatchCodec.MaxPatchedBytes)
                {
                    continue;
                }
                var old = File.ReadAllBytes(oldPath);
                var old256 = SHA256.HashData(old);
                if (!seen.Add(Convert.ToHexStringLower(old256)))
                {
                    continue;
                }
                var image = newImage.Value is { } fresh ? ImageOf(old, fresh, scriptKey!) : null;
                var patch = image is null ? PatchCodec.Create(old, content) : PatchCodec.Create(image.Value.Old, image.Value.New);
                if (patch.Length >= content.Length * MaxShare)
                {
                    continue;
                }
                var digest = FileDigest.Of(patch.Length, SHA256.HashData(patch));
                var patchPath = Path.Combine(target, PatchIndex.PatchName(digest));
                Directory.CreateDirectory(Path.GetDirectoryName(patchPath)!);
                File.WriteAllBytes(patchPath, patch);
                sources.Add(new PatchSource(FileDigest.Of(old.Length, old256), Utility.GetCRC32Hash(old), digest, Utility.GetCRC32Hash(patch), image?.Image));
            }
            if (sources.Count > 0)
            {
                index[name] = new PatchedFile(FileDigest.Of(content.Length, content256), sources);
            }
        }
        if (index.Count == 0)
        {
            return false;
        }
        File.WriteAllBytes(Path.Combine(target, PatchIndex.Filename), new PatchIndex(version, index).ToJson());
        return true;
    }

    /// <summary>A new bundle's scripts: where they are stored, their decrypted length, and the bundle's decrypted image.</summary>
    sealed record NewScripts(long Offset, long Length, int ScriptsLength, byte[] Image, FileDigest ImageDigest);

    /// <summary>The new bundle's decrypted image, when it carries scripts the key decrypts.</summary>
    static NewScripts? NewScriptsOf(string name, byte[] content, string key)
    {
        if (!name.EndsWith(AssetBundle.Suffix, StringComparison.OrdinalIgnoreCase) || ScriptsOf(content) is not var (offset, length))
        {
            return null;
        }
        // Another key than the scripts': the bundle is patched as stored, which a player can always check.
        if (CryptoHelper.AesDecrypt(content[(int)offset..(int)(offset + length)], key) is not { } scripts)
        {
            return null;
        }
        var image = ScriptImage.Splice(content, offset, length, scripts);
        return new NewScripts(offset, length, scripts.Length, image, FileDigest.Of(image.Length, SHA256.HashData(image)));
    }

    /// <summary>The decrypted images of a bundle's two versions, when the old one also carries scripts the key decrypts.</summary>
    static (byte[] Old, byte[] New, ScriptImage Image)? ImageOf(byte[] old, NewScripts fresh, string key)
    {
        if (ScriptsOf(old) is not var (oldOffset, oldLength)
            || CryptoHelper.AesDecrypt(old[(int)oldOffset..(int)(oldOffset + oldLength)], key) is not { } oldScripts)
        {
            return null;
        }
        var oldImage = ScriptImage.Splice(old, oldOffset, oldLength, oldScripts);
        return (oldImage, fresh.Image, new ScriptImage(oldOffset, oldLength, fresh.Offset, fresh.ScriptsLength, fresh.ImageDigest));
    }

    static (long Offset, long Length)? ScriptsOf(byte[] bundle)
    {
        try
        {
            var opened = AssetBundle.LoadFromMemory(bundle);
            var range = opened.StoredRange(Init.ScriptAsset);
            opened.Unload(false);
            return range;
        }
        catch (InvalidDataException)
        {
            // Not a bundle after all: patched as the bytes it is.
            return null;
        }
    }
}
