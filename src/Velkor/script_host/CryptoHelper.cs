using System.Security.Cryptography;
using System.Text;

namespace Velkor.Core;

/// <summary>
/// AES over whole byte arrays and texts: ECB, PKCS#7, the key being the UTF-8 bytes of the key text as they are
/// (16, 24 or 32 of them). The script assembly is packed and unpacked with it. Every failure is logged and gives
/// null; the key itself is never logged.
/// </summary>
public static class CryptoHelper
{
    public static byte[]? AesEncrypt(byte[]? toEncryptArray, string? Key) =>
        Guarded(() => Encrypt(Checked(toEncryptArray), Key));

    public static byte[]? AesDecrypt(byte[]? toDecryptArray, string? Key) =>
        Guarded(() => Decrypt(Checked(toDecryptArray), Key));

    /// <summary><see cref="AesDecrypt"/> that logs nothing when it fails: for work done ahead, whose failure is met
    /// and told again by the step that needs the result.</summary>
    public static byte[]? AesDecryptQuietly(byte[] toDecryptArray, string key)
    {
        try
        {
            return Decrypt(toDecryptArray, key);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    public static string? EncryptStr(string? value, string? key) =>
        Guarded(() => Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(Checked(value)), key)));

    public static string? DecryptStr(string? value, string? key) =>
        Guarded(() => Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(Checked(value)), key)));

    static byte[] Encrypt(byte[] plain, string? key)
    {
        using var aes = Cipher(key);
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    static byte[] Decrypt(byte[] cipher, string? key)
    {
        using var aes = Cipher(key);
        return aes.DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    static Aes Cipher(string? key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length is not (16 or 24 or 32))
        {
            // Said without the key: the log must never carry it.
            throw new CryptographicException($"The key is {bytes.Length} bytes long in UTF-8; AES takes 16, 24 or 32.");
        }
        var aes = Aes.Create();
        aes.Key = bytes;
        return aes;
    }

    static T Checked<T>(T? input) where T : class => input ?? throw new ArgumentNullException(nameof(input));

    static T? Guarded<T>(Func<T> operation) where T : class
    {
        try
        {
            return operation();
        }
        catch (Exception e)
        {
            Log.PrintError(e);
            return null;
        }
    }
}
