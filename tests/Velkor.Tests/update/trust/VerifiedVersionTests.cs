using System.Text;
using NSec.Cryptography;
using zarn;

namespace Velkor.Tests.update;

/// <summary>The last version whose signature verified is kept across runs of the app, and is not itself refused.</summary>
public sealed class VerifiedVersionTests
{
    static readonly SignatureAlgorithm Ed25519 = SignatureAlgorithm.Ed25519;

    [Fact]
    public void After_a_restart_the_verified_version_is_taken_again_and_an_older_one_is_refused()
    {
        using var data = new TempDir();
        using var key = Key.Create(Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        var pem = Encoding.ASCII.GetString(key.PublicKey.Export(KeyBlobFormat.PkixPublicKeyText));
        byte[] ListOf(int version) => [.. BitConverter.GetBytes(version), 0, 0, 0, 0];
        string? Check(int version) => ReleaseSignature.Check(pem, ListOf(version), Ed25519.Sign(key, ListOf(version)));

        using (new EngineFixture(dataDirectory: data.Path))
        {
            Assert.Null(Check(2));
            // Written at once, not at the end of the frame: an app killed within it still remembers.
            Assert.Contains(Directory.GetFiles(data.Path), file => File.ReadAllText(file).Contains(ReleaseSignature.VerifiedVersionKey, StringComparison.Ordinal));
        }

        using (new EngineFixture(dataDirectory: data.Path))
        {
            Assert.Null(Check(2));
            Assert.Equal("the signed list has version 1, older than the last verified version 2", Check(1));
        }
    }
}
