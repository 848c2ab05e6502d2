using NSec.Cryptography;
using zarn;

namespace Velkor.Tools.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(EngineRuntimeCollection.Name)]
public sealed class ReleaseSignerTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velkor-sign-").FullName;

    string In(params string[] parts) => Path.Combine([_root, .. parts]);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    async Task<(int Code, string Output, string Errors)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await ToolCommands.RunAsync(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    void MakeBuild()
    {
        Directory.CreateDirectory(In("built"));
        File.WriteAllText(In("built", "a.bundle"), "a");
    }

    [Fact]
    public async Task Keygen_then_a_signed_publish_gives_a_signature_that_verifies_over_ver_and_fails_on_a_changed_byte()
    {
        MakeBuild();
        Assert.Equal(0, (await RunAsync("keygen", In("release.key"))).Code);

        var (code, output, _) = await RunAsync("publish", In("built"), "--version", "3", "--out", In("out"), "--sign", In("release.key"));

        Assert.Equal(0, code);
        Assert.Contains("signed", output);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(In("release.key")));
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", File.ReadAllText(In("release.key.pub")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(In("release.key")));
        var publicKey = PublicKey.Import(SignatureAlgorithm.Ed25519, File.ReadAllBytes(In("release.key.pub")), KeyBlobFormat.PkixPublicKeyText);
        var list = File.ReadAllBytes(In("out", "DLC", "Linux", "ver"));
        var signature = File.ReadAllBytes(In("out", "DLC", "Linux", "ver.sig"));
        Assert.Equal(64, signature.Length);
        Assert.Equal(3, BitConverter.ToInt32(list, 0));
        Assert.True(SignatureAlgorithm.Ed25519.Verify(publicKey, list, signature));
        foreach (var place in new[] { 0, list.Length / 2, list.Length - 1 })
        {
            var changed = (byte[])list.Clone();
            changed[place] ^= 1;
            Assert.False(SignatureAlgorithm.Ed25519.Verify(publicKey, changed, signature), $"a change at byte {place} still verified");
        }
        Assert.DoesNotContain("ver.sig", Versions.LoadVersions(In("out", "DLC", "Linux", "ver"), update: true).Select(r => r.name));
    }

    [Theory]
    [InlineData("release.key")]
    [InlineData("release.key.pub")]
    public async Task Keygen_never_writes_over_either_file(string existing)
    {
        File.WriteAllText(In(existing), "kept");

        var (code, _, errors) = await RunAsync("keygen", In("release.key"));

        Assert.Equal(1, code);
        Assert.Contains("exists already", errors);
        Assert.Equal("kept", File.ReadAllText(In(existing)));
        Assert.Single(Directory.GetFiles(_root));
    }

    [Fact]
    public async Task A_key_others_may_read_or_a_file_that_is_no_key_signs_nothing()
    {
        MakeBuild();
        await RunAsync("keygen", In("release.key"));
        File.SetUnixFileMode(In("release.key"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        File.WriteAllText(In("not-a.key"), "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
        File.SetUnixFileMode(In("not-a.key"), UnixFileMode.UserRead | UnixFileMode.UserWrite);

        foreach (var (key, message) in new[] { ("release.key", "read by others"), ("not-a.key", "not an Ed25519 private key"), ("missing.key", "no key file") })
        {
            var (code, _, errors) = await RunAsync("publish", In("built"), "--version", "1", "--out", In("out"), "--sign", In(key));

            Assert.Equal(1, code);
            Assert.Contains(message, errors);
            Assert.False(Directory.Exists(In("out")));
        }
    }
}
