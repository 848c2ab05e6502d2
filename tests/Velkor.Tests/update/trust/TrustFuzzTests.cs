using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// Mutated copies of the signed documents, made by a fixed seed: each is taken or refused with a reason, never
/// an exception out of the verifier. Mutated payloads are signed again, so the payload readers behind the
/// signature check are reached too, as a holder of a stolen release key would reach them.
/// </summary>
public sealed class TrustFuzzTests
{
    const int Mutations = 1500;

    /// <summary>Bytes that change what JSON and base64 mean, and one that is no UTF-8.</summary>
    static readonly byte[] Replacements = [.. "{}[]\",:0-9aZ+/="u8, 0xff];

    [Theory]
    [InlineData("keys.json", false)]
    [InlineData("keys.json", true)]
    [InlineData("release.json", false)]
    [InlineData("release.json", true)]
    public void A_mutated_document_is_refused_with_a_reason_and_never_throws(string document, bool signedAgain)
    {
        using var chain = new TrustChain();
        var random = new Random(document.Length * 2 + (signedAgain ? 1 : 0));
        var keysEnvelope = SignedEnvelope.Parse(chain.Keys!, "keys.json", TrustFiles.MaxDocumentBytes);
        var releaseEnvelope = SignedEnvelope.Parse(chain.Release!, "release.json", TrustFiles.MaxReleaseBytes);
        var (original, type, signer) = document == TrustFiles.Keys
            ? (signedAgain ? keysEnvelope.Payload : chain.Keys!, KeysDocument.PayloadType, chain.Root1)
            : (signedAgain ? releaseEnvelope.Payload : chain.Release!, ReleaseDocument.PayloadType, chain.Release1);

        for (var i = 0; i < Mutations; i++)
        {
            var mutated = Mutate(original, random);
            var bytes = signedAgain ? SignedEnvelope.Seal(type, mutated, [signer]) : mutated;
            if (document == TrustFiles.Keys)
            {
                chain.Keys = bytes;
            }
            else
            {
                chain.Release = bytes;
            }

            var verdict = chain.Verify();

            Assert.True(verdict.Accepted || verdict.Refusal.Detail.Length > 0);
        }
    }

    /// <summary>One to three changes: a byte replaced, dropped, or the tail cut off.</summary>
    static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = original.ToList();
        for (var n = random.Next(1, 4); n > 0 && bytes.Count > 0; n--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(3))
            {
                case 0:
                    bytes[at] = Replacements[random.Next(Replacements.Length)];
                    break;
                case 1:
                    bytes.RemoveAt(at);
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return [.. bytes];
    }
}
