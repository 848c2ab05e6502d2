using System.Security.Cryptography;
using System.Text;
using NSec.Cryptography;

namespace zarn;

/// <summary>
/// Checks a release of its own, signed by a key made for the purpose, on a pool thread. The first check of a start
/// pays for the signature library's set-up and the documents' readers, about a tenth of a second on the main thread
/// in the frame the server's list arrives; made during the start, the real check finds them ready. Call it early
/// when a root is pinned; it returns at once and writes nothing.
/// </summary>
public static class TrustWarmUp
{
    public static Task Start() => Task.Run(static () =>
    {
        var now = TimeProvider.System.GetUtcNow();
        using var key = Key.Create(SignatureAlgorithm.Ed25519);
        var pem = Encoding.ASCII.GetString(key.PublicKey.Export(KeyBlobFormat.PkixPublicKeyText));
        var keyText = TrustedKeys.ToText(key.PublicKey);
        byte[] list = [1, 0, 0, 0, 0, 0, 0, 0];
        var root = SignedEnvelope.Seal(RootDocument.PayloadType, new RootDocument(1, now.AddDays(1), [keyText], 1).ToJson(), [key]);
        var keys = SignedEnvelope.Seal(KeysDocument.PayloadType, new KeysDocument(1, now.AddDays(1), [keyText], 1).ToJson(), [key]);
        var records = new Dictionary<string, FileDigest> { ["res"] = FileDigest.Of(list.Length, SHA256.HashData(list)) };
        var release = SignedEnvelope.Seal(ReleaseDocument.PayloadType,
            new ReleaseDocument("warm-up", 1, now.AddDays(1), FileDigest.Of(list.Length, SHA256.HashData(list)), records).ToJson(), [key]);
        return ReleaseTrust.Verify(TrustedRoot.FromPem(pem), TrustState.None, new ReleaseDocuments(root, [], keys, release), "warm-up", now, list);
    });
}
