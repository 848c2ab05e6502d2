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
                var image = scriptKey is null ? null : ImageOf(name, old, content, scriptKey);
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

    /// <summary>The decrypted images of a bundle's two versions, when both carry the scripts the key decrypts.</summary>
    static (byte[] Old, byte[] New, ScriptImage Image)? ImageOf(string name, byte[] old, byte[] content, string key)
    {
        if (!name.EndsWith(AssetBundle.Suffix, StringComparison.OrdinalIgnoreCase)
            || ScriptsOf(old) is not var (oldOffset, oldLength) || ScriptsOf(content) is not var (newOffset, newLength))
        {
            return null;
        }
        var oldScripts = CryptoHelper.AesDecrypt(old[(int)oldOffset..(int)(oldOffset + oldLength)], key);
        var newScripts = CryptoHelper.AesDecrypt(content[(int)newOffset..(int)(newOffset + newLength)], key);
        if (oldScripts is null || newScripts is null)
        {
            // Another key than the scripts': the bundle is patched as stored, which a player can always check.
            return null;
        }
        var oldImage = ScriptImage.Splice(old, oldOffset, oldLength, oldScripts);
        var newImage = ScriptImage.Splice(content, newOffset, newLength, newScripts);
        var image = new ScriptImage(oldOffset, oldLength, newOffset, newScripts.Length, FileDigest.Of(newImage.Length, SHA256.HashData(newImage)));
        return (oldImage, newImage, image);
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
