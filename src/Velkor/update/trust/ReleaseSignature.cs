using System.Globalization;
using System.Text;
using NSec.Cryptography;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// The check of a signed release: "ver.sig" holds the raw Ed25519 signature over the exact bytes of "ver", whose
/// first four bytes are its version number, so an old list cannot be passed off as a new one. The last version
/// that verified is remembered in the stored settings, outside the update directory, so clearing the downloaded
/// data does not open the door to an old list again.
/// </summary>
public static class ReleaseSignature
{
    /// <summary>The name of the signature file beside the version list on the server.</summary>
    public const string Filename = "ver.sig";

    /// <summary>The stored setting that remembers the last verified version.</summary>
    public const string VerifiedVersionKey = "zarn.Updater.verifiedVersion";

    static readonly SignatureAlgorithm Algorithm = SignatureAlgorithm.Ed25519;

    /// <summary>Reads a public key in its PEM text form.</summary>
    /// <exception cref="FormatException">The text is not an Ed25519 public key.</exception>
    public static PublicKey ImportKey(string pem)
    {
        try
        {
            return PublicKey.Import(Algorithm, Encoding.ASCII.GetBytes(pem), KeyBlobFormat.PkixPublicKeyText);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new FormatException($"The release key is not an Ed25519 public key in PEM form: {e.Message}", e);
        }
    }

    /// <summary>
    /// Null when <paramref name="list"/> is signed by the key and not older than the last verified version;
    /// otherwise why it is refused. The version that verified is remembered when <paramref name="remember"/> is set.
    /// </summary>
    /// <param name="versionKey">The stored setting of the last verified version: each channel has its own.</param>
    public static string? Check(string publicKeyPem, byte[] list, byte[] signature, string versionKey = VerifiedVersionKey, bool remember = true)
    {
        PublicKey key;
        try
        {
            key = ImportKey(publicKeyPem);
        }
        catch (FormatException e)
        {
            return e.Message;
        }
        if (signature.Length != Algorithm.SignatureSize)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the signature has {signature.Length} bytes, an Ed25519 signature has {Algorithm.SignatureSize}");
        }
        if (list.Length < sizeof(int))
        {
            return string.Create(CultureInfo.InvariantCulture, $"the version list has {list.Length} bytes, too few to hold its version");
        }
        if (!Algorithm.Verify(key, list, signature))
        {
            return "the signature does not match the version list";
        }
        var version = BitConverter.ToInt32(list, 0);
        var last = Settings.GetInt(versionKey, int.MinValue);
        if (version < last)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the signed list has version {version}, older than the last verified version {last}");
        }
        if (remember)
        {
            Settings.SetInt(versionKey, version);
            Settings.Save();
        }
        return null;
    }
}
