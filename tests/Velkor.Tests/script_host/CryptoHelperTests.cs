/*
 * Pins down CryptoHelper's byte format and the way it fails. A known AES vector fixes cipher, mode
 * and key handling, so data encrypted elsewhere with the same settings stays readable, and round
 * trips cover the allowed key lengths. Failures are passed as delegates and run inside Logged,
 * which collects what the helper writes to the log, because a failure is reported by a null result
 * and a log line rather than an exception.
 */
using Velkor.Core;
using Velkor.Engine;

namespace Velkor.Tests.script_host;

public sealed class CryptoHelperTests
{
    const string Key16 = "0123456789abcdef";

    static List<LogEntry> Logged(Action action)
    {
        var entries = new List<LogEntry>();
        void Collect(LogEntry entry) => entries.Add(entry);
        Debug.WriteToConsole = false;
        Debug.MessageLogged += Collect;
        try
        {
            action();
        }
        finally
        {
            // The event is static, so the handler must come off even when the action throws;
            // otherwise it would go on collecting later messages.
            Debug.MessageLogged -= Collect;
        }
        return entries;
    }

    [Fact]
    public void The_cipher_is_plain_aes_ecb_with_the_key_text_as_its_bytes()
    {
        // The first block of a well-known AES-128 test vector; the second block is the padding.
        var key = new string(Enumerable.Range(0, 16).Select(i => (char)i).ToArray());

        var cipher = CryptoHelper.AesEncrypt(Convert.FromHexString("00112233445566778899aabbccddeeff"), key)!;

        Assert.Equal(32, cipher.Length);
        Assert.Equal("69c4e0d86a7b0430d8cdb78070b4c55a", Convert.ToHexStringLower(cipher[..16]));
        // Empty input still yields one block, made of padding alone.
        Assert.Equal(16, CryptoHelper.AesEncrypt([], key)!.Length);
    }

    [Theory]
    [InlineData(Key16)]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("密钥密钥密钥密钥密钥12")]
    public void Text_and_bytes_come_back_with_a_key_of_each_length(string key)
    {
        const string Text = "更新完成 · update complete";
        var bytes = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();

        var packed = CryptoHelper.EncryptStr(Text, key)!;

        Assert.Equal(Text, CryptoHelper.DecryptStr(packed, key));
        Assert.Matches("^[A-Za-z0-9+/]+=*$", packed);
        Assert.Equal(bytes, CryptoHelper.AesDecrypt(CryptoHelper.AesEncrypt(bytes, key), key));
    }

    public static TheoryData<string, Func<object?>> Failures => new()
    {
        { "15-byte key", () => CryptoHelper.AesEncrypt([1, 2, 3], "0123456789abcde") },
        { "17-byte key", () => CryptoHelper.AesDecrypt(new byte[16], "0123456789abcdefg") },
        { "5 characters, 15 bytes", () => CryptoHelper.EncryptStr("x", "密钥密钥密") },
        { "no key", () => CryptoHelper.AesEncrypt([1], null) },
        { "no input", () => CryptoHelper.AesDecrypt(null, Key16) },
        { "not whole blocks", () => CryptoHelper.AesDecrypt(new byte[17], Key16) },
        { "wrong key", () => CryptoHelper.DecryptStr(CryptoHelper.EncryptStr("secret text", Key16), "fedcba9876543210") },
        { "not base64", () => CryptoHelper.DecryptStr("**not base64**", Key16) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_gives_null_and_one_error_line_that_never_shows_the_key(string why, Func<object?> operation)
    {
        // Starts as something other than null, so the null checked below can only come from the
        // operation.
        object? result = "not run";

        var log = Logged(() => result = operation());

        Assert.True(result is null, why);
        var entry = Assert.Single(log);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith(Log.ErrorPrefix, entry.Message);
        // The 15-character entry is also the start of the 16- and 17-character keys, so it would
        // catch those too.
        foreach (var key in new[] { Key16, "0123456789abcde", "fedcba9876543210", "密钥密钥密" })
        {
            Assert.DoesNotContain(key, entry.Message + entry.StackTrace, StringComparison.Ordinal);
        }
    }
}
