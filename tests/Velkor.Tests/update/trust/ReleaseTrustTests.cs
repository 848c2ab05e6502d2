using System.Text;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// A player with a pinned root takes a release only through an unbroken chain from that root, and refuses each way
/// an attacker or a stale mirror could offer something else, with the reason a person is shown.
/// </summary>
public sealed class ReleaseTrustTests
{
    static readonly DateTimeOffset Past = TrustChain.Now.AddMinutes(-1);

    [Fact]
    public void A_release_signed_through_the_pinned_root_is_taken_with_its_records_and_the_state_to_store()
    {
        using var chain = new TrustChain();

        var verdict = chain.Verify();

        Assert.True(verdict.Accepted, verdict.Refusal?.Detail);
        Assert.Equal(("Linux", 5, new TrustState(1, 1, 5)), (verdict.Release.Platform, verdict.Release.Version, verdict.Release.State));
        Assert.Equal(["res", "d.bundle"], verdict.Release.Records.Names);
        Assert.Null(verdict.Release.Records.Check("d.bundle", 7, System.Security.Cryptography.SHA256.HashData("d bytes"u8)));
    }

    /// <summary>Cases that must be taken: each changes the valid chain in one way a publisher may.</summary>
    public static readonly TheoryData<string> Accepted = new(
        "root rotated, signed by the old and the new root",
        "player pinned after the rotation",
        "the same release checked again",
        "two of two release keys sign",
        "a beta release on a beta device");

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Changes_a_publisher_makes_are_taken(string change)
    {
        using var chain = new TrustChain();
        var expected = new TrustState(1, 1, 5);
        switch (change)
        {
            case "root rotated, signed by the old and the new root":
                Rotate(chain, chain.Root1, chain.Root2);
                expected = new TrustState(2, 2, 5);
                break;
            case "player pinned after the rotation":
                Rotate(chain, chain.Root1, chain.Root2);
                chain.PinnedPem = TrustChain.Pem(chain.Root2);
                expected = new TrustState(2, 2, 5);
                break;
            case "the same release checked again":
                chain.State = expected;
                break;
            case "two of two release keys sign":
                chain.Keys = TrustChain.SignedKeys(1, [chain.Release1, chain.Release2], 2, chain.Root1);
                chain.Release = chain.SignedRelease(5, chain.Release2, chain.Release1);
                break;
            case "a beta release on a beta device":
                chain.Channel = "beta";
                chain.Release = TrustChain.SignedRelease(new ReleaseDocument("Linux", 5, TrustChain.Now.AddDays(10), TrustChain.Digest(chain.List),
                    TrustChain.Records, Channel: "beta"), chain.Release1);
                break;
        }

        var verdict = chain.Verify();

        Assert.True(verdict.Accepted, verdict.Refusal?.Detail);
        Assert.Equal(expected, verdict.Release.State);
    }

    /// <summary>Puts root 2 after root 1, signed by <paramref name="signers"/>, and keys.json version 2 signed by root 2.</summary>
    static void Rotate(TrustChain chain, params NSec.Cryptography.Key[] signers)
    {
        chain.Rotations.Add(TrustChain.SignedRoot(2, [chain.Root2], signers));
        chain.Keys = TrustChain.SignedKeys(2, [chain.Release1], 1, chain.Root2);
    }

    public static readonly TheoryData<string, RefusalReason, string> Refused = new()
    {
        { "release bytes changed after signing", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "release signed by a key keys.json does not name", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "release key revoked by a newer keys.json", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "one of two required release signatures", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "keys.json signed by a release key", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "keys.json older than the trusted one", RefusalReason.Older, "older than the installed version" },
        { "rotation signed only by the new root", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "rotation signed only by the old root", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "keys.json still signed by the old root after a rotation", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "rotation withheld after the player trusted it", RefusalReason.Older, "older than the installed version" },
        { "rotation file holding another version", RefusalReason.Unreadable, "the signed release cannot be read" },
        { "another root pinned", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "release expired", RefusalReason.Expired, "expired on 2027-03-01 11:59 UTC" },
        { "keys.json expired", RefusalReason.Expired, "expired on 2027-03-01 11:59 UTC" },
        { "root expired", RefusalReason.Expired, "expired on 2027-03-01 11:59 UTC" },
        { "release for another platform", RefusalReason.OtherPlatform, "signed for another platform" },
        { "beta's release served to a stable device", RefusalReason.OtherChannel, "signed for another channel" },
        { "stable's release served to a beta device", RefusalReason.OtherChannel, "signed for another channel" },
        { "beta's release served to a nightly device", RefusalReason.OtherChannel, "signed for another channel" },
        { "release naming the stable channel, which is named by leaving it out", RefusalReason.Unreadable, "the signed release cannot be read" },
        { "release older than the installed one", RefusalReason.Older, "older than the installed version" },
        { "keys.json offered as release.json", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "root.json relabelled as a keys document", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "ver other than the release states", RefusalReason.FileMismatch, "file ver does not match its signature" },
        { "ver of another version under a matching digest", RefusalReason.Unreadable, "the signed release cannot be read" },
        { "no release.json: an unsigned release", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "no keys.json", RefusalReason.NotSigned, "not signed by a trusted key" },
        { "no root.json", RefusalReason.NotSigned, "not signed by a trusted key" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Attacks_and_stale_documents_are_refused_with_the_reason_a_person_is_shown(string attack, RefusalReason reason, string text)
    {
        using var chain = new TrustChain();
        Spoil(chain, attack);

        var verdict = chain.Verify();

        Assert.False(verdict.Accepted, $"{attack} was taken");
        Assert.Equal((reason, text), (verdict.Refusal.Reason, verdict.Refusal.Text));
        Assert.NotEqual("", verdict.Refusal.Detail);
    }

    static void Spoil(TrustChain chain, string attack)
    {
        var release = new ReleaseDocument("Linux", 5, TrustChain.Now.AddDays(10), TrustChain.Digest(chain.List), TrustChain.Records);
        switch (attack)
        {
            case "release bytes changed after signing":
                var forged = new Dictionary<string, FileDigest>(TrustChain.Records) { ["d.bundle"] = TrustChain.Digest("forged"u8) };
                chain.Release = Relabel(chain.Release!, payload: release with { Records = forged });
                break;
            case "release signed by a key keys.json does not name":
                chain.Release = chain.SignedRelease(5, chain.Release2);
                break;
            case "release key revoked by a newer keys.json":
                chain.Keys = TrustChain.SignedKeys(2, [chain.Release2], 1, chain.Root1);
                break;
            case "one of two required release signatures":
                chain.Keys = TrustChain.SignedKeys(1, [chain.Release1, chain.Release2], 2, chain.Root1);
                chain.Release = chain.SignedRelease(5, chain.Release1, chain.Release1);
                break;
            case "keys.json signed by a release key":
                chain.Keys = TrustChain.SignedKeys(1, [chain.Release1], 1, chain.Release1);
                break;
            case "keys.json older than the trusted one":
                chain.State = new TrustState(1, 2, 5);
                break;
            case "rotation signed only by the new root":
                Rotate(chain, chain.Root2);
                break;
            case "rotation signed only by the old root":
                Rotate(chain, chain.Root1);
                break;
            case "keys.json still signed by the old root after a rotation":
                Rotate(chain, chain.Root1, chain.Root2);
                chain.Keys = TrustChain.SignedKeys(3, [chain.Release1], 1, chain.Root1);
                break;
            case "rotation withheld after the player trusted it":
                chain.State = new TrustState(2, 1, 5);
                break;
            case "rotation file holding another version":
                chain.Rotations.Add(TrustChain.SignedRoot(3, [chain.Root2], chain.Root1, chain.Root2));
                break;
            case "another root pinned":
                chain.PinnedPem = TrustChain.Pem(chain.Root2);
                break;
            case "release expired":
                chain.Release = TrustChain.SignedRelease(release with { Expires = Past }, chain.Release1);
                break;
            case "keys.json expired":
                chain.Keys = TrustChain.SignedKeys(new KeysDocument(1, Past, [zarn.TrustedKeys.ToText(chain.Release1.PublicKey)], 1), chain.Root1);
                break;
            case "root expired":
                chain.Root = SignedEnvelope.Seal(RootDocument.PayloadType,
                    new RootDocument(1, Past, [zarn.TrustedKeys.ToText(chain.Root1.PublicKey)], 1).ToJson(), [chain.Root1]);
                break;
            case "release for another platform":
                chain.Release = TrustChain.SignedRelease(release with { Platform = "Windows" }, chain.Release1);
                break;
            case "beta's release served to a stable device":
                chain.Release = TrustChain.SignedRelease(release with { Channel = "beta" }, chain.Release1);
                break;
            case "stable's release served to a beta device":
                chain.Channel = "beta";
                break;
            case "beta's release served to a nightly device":
                chain.Release = TrustChain.SignedRelease(release with { Channel = "beta" }, chain.Release1);
                chain.Channel = "nightly";
                break;
            case "release naming the stable channel, which is named by leaving it out":
                chain.Release = TrustChain.SignedRelease(release with { Channel = zarn.Channel.Stable }, chain.Release1);
                break;
            case "release older than the installed one":
                chain.State = new TrustState(1, 1, 6);
                break;
            case "keys.json offered as release.json":
                chain.Release = chain.Keys;
                break;
            case "root.json relabelled as a keys document":
                chain.Keys = Relabel(chain.Root!, type: KeysDocument.PayloadType);
                break;
            case "ver other than the release states":
                chain.List = [.. chain.List, 0];
                break;
            case "ver of another version under a matching digest":
                chain.List = TrustChain.VerList(4);
                chain.Release = TrustChain.SignedRelease(release with { List = TrustChain.Digest(chain.List) }, chain.Release1);
                break;
            case "no release.json: an unsigned release":
                chain.Release = null;
                break;
            case "no keys.json":
                chain.Keys = null;
                break;
            case "no root.json":
                chain.Root = null;
                break;
            default:
                throw new ArgumentException(attack);
        }
    }

    /// <summary>The envelope with its type or payload replaced and its signatures kept.</summary>
    static byte[] Relabel(byte[] envelope, string? type = null, ReleaseDocument? payload = null)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(envelope)!;
        if (type is not null)
        {
            json["payloadType"] = type;
        }
        if (payload is not null)
        {
            json["payload"] = Convert.ToBase64String(payload.ToJson());
        }
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    public static readonly TheoryData<string, string, string> Unreadable = new()
    {
        { "not JSON", "release.json", "is not valid" },
        { "an empty object", "release.json", "is not valid" },
        { "too large", "release.json", "more than the" },
        { "a key given twice", "release.json", "is not valid" },
        { "an unknown member", "release.json", "is not valid" },
        { "a payload that is not base64", "release.json", "not base64" },
        { "a signature of the wrong size", "release.json", "instead of 64" },
        { "a keyid that is not a digest", "release.json", "keyid" },
        { "a signed payload that is not JSON", "release.json", "is not valid" },
        { "a signed record name leaving the folder", "release.json", "not a relative path" },
        { "a signed record named twice", "release.json", "is not valid" },
        { "a signed digest that is no SHA-256", "release.json", "64 lower-case hexadecimal" },
        { "a signed time in another form", "release.json", "UTC text" },
        { "a signed keys.json with no key", "keys.json", "names 0 keys" },
        { "a signed keys.json needing more signatures than keys", "keys.json", "asks for 2 signatures of its 1 keys" },
        { "a keys.json larger than a keys document may be", "keys.json", "more than the" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Malformed_documents_are_refused_with_a_clear_reason_and_nothing_thrown(string fault, string document, string detail)
    {
        using var chain = new TrustChain();
        var bytes = Malformed(chain, fault);
        if (document == TrustFiles.Keys)
        {
            chain.Keys = bytes;
        }
        else
        {
            chain.Release = bytes;
        }

        var verdict = chain.Verify();

        Assert.False(verdict.Accepted, $"{fault} was taken");
        Assert.Equal(RefusalReason.Unreadable, verdict.Refusal.Reason);
        Assert.StartsWith(document, verdict.Refusal.Detail);
        Assert.Contains(detail, verdict.Refusal.Detail);
    }

    static byte[] Malformed(TrustChain chain, string fault)
    {
        var release = Encoding.UTF8.GetString(chain.Release!);
        byte[] SignedPayload(string json) => SignedEnvelope.Seal(ReleaseDocument.PayloadType, Encoding.UTF8.GetBytes(json), [chain.Release1]);
        string Payload(string replace, string with) =>
            Encoding.UTF8.GetString(new ReleaseDocument("Linux", 5, TrustChain.Now.AddDays(10), TrustChain.Digest(chain.List), TrustChain.Records).ToJson())
                .Replace(replace, with);
        byte[] Keys(string json) => SignedEnvelope.Seal(KeysDocument.PayloadType, Encoding.UTF8.GetBytes(json), [chain.Root1]);
        var releaseKey = zarn.TrustedKeys.ToText(chain.Release1.PublicKey);
        return fault switch
        {
            "not JSON" => "{\"payloadType\":"u8.ToArray(),
            "an empty object" => "{}"u8.ToArray(),
            "too large" => new byte[TrustFiles.MaxReleaseBytes + 1],
            "a key given twice" => Encoding.UTF8.GetBytes(release.Replace("{\"payloadType\":", "{\"payloadType\":\"velkor.release\",\"payloadType\":")),
            "an unknown member" => Encoding.UTF8.GetBytes(release.Replace("{\"payloadType\":", "{\"extra\":1,\"payloadType\":")),
            "a payload that is not base64" => Encoding.UTF8.GetBytes(release.Replace("\"payload\":\"", "\"payload\":\"*")),
            "a signature of the wrong size" => Encoding.UTF8.GetBytes(release.Replace("\"sig\":\"", "\"sig\":\"AAAA")),
            "a keyid that is not a digest" => Encoding.UTF8.GetBytes(release.Replace("\"keyid\":\"", "\"keyid\":\"x")),
            "a signed payload that is not JSON" => SignedPayload("[1,2"),
            "a signed record name leaving the folder" => SignedPayload(Payload("\"d.bundle\"", "\"../d.bundle\"")),
            "a signed record named twice" => SignedPayload(Payload("\"d.bundle\"", "\"res\"")),
            "a signed digest that is no SHA-256" => SignedPayload(Payload("\"sha256\":\"", "\"sha256\":\"AB")),
            "a signed time in another form" => SignedPayload(Payload("T12:00:00Z", "T12:00:00+01:00")),
            "a signed keys.json with no key" => Keys("{\"version\":1,\"expires\":\"2028-01-01T00:00:00Z\",\"releaseKeys\":[],\"threshold\":1}"),
            "a signed keys.json needing more signatures than keys" =>
                Keys($"{{\"version\":1,\"expires\":\"2028-01-01T00:00:00Z\",\"releaseKeys\":[\"{releaseKey}\"],\"threshold\":2}}"),
            "a keys.json larger than a keys document may be" => Keys($"{{\"pad\":\"{new string(' ', TrustFiles.MaxDocumentBytes)}\"}}"),
            _ => throw new ArgumentException(fault),
        };
    }

    [Fact]
    public void A_signature_covers_the_payload_type_so_a_relabelled_envelope_verifies_for_no_one()
    {
        using var chain = new TrustChain();
        var keys = TrustedKeys.FromTexts([TrustedKeys.ToText(chain.Root1.PublicKey)], 1, "test");
        var sealedKeys = SignedEnvelope.Parse(chain.Keys!, "keys.json", TrustFiles.MaxDocumentBytes);
        var relabelled = SignedEnvelope.Parse(Relabel(chain.Keys!, type: ReleaseDocument.PayloadType), "keys.json", TrustFiles.MaxDocumentBytes);

        Assert.True(keys.Signed(sealedKeys));
        Assert.Equal(sealedKeys.Payload, relabelled.Payload);
        Assert.False(keys.Signed(relabelled));
    }

    [Fact]
    public void A_downloaded_file_passes_only_with_the_signed_length_and_digest()
    {
        using var chain = new TrustChain();
        var records = chain.Verify().Release!.Records;
        var good = System.Security.Cryptography.SHA256.HashData("d bytes"u8);
        var other = System.Security.Cryptography.SHA256.HashData("d bytez"u8);

        Assert.Null(records.Check("d.bundle", 7, good));
        Assert.Equal("file d.bundle does not match its signature", records.Check("d.bundle", 8, good));
        Assert.Equal("file d.bundle does not match its signature", records.Check("d.bundle", 7, other));
        Assert.Equal("file d.bundle does not match its signature", records.Check("d.bundle", 7, good[..16]));
        Assert.Equal("file e.bundle does not match its signature", records.Check("e.bundle", 7, good));
    }

    [Theory]
    [InlineData("")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n")]
    [InlineData("-----BEGIN PRIVATE KEY-----\nMC4CAQAwBQYDK2VwBCIEIEwrpIQp0pMu4zn0VSm5n+4fEMpGpXbbbzPoctPeW1sN\n-----END PRIVATE KEY-----\n")]
    public void A_pinned_root_that_is_no_ed25519_public_key_is_a_format_error(string pem)
    {
        Assert.Throws<FormatException>(() => TrustedRoot.FromPem(pem));
    }

    [Fact]
    public void A_pinned_root_file_may_hold_several_keys_any_of_which_vouches()
    {
        using var chain = new TrustChain();
        chain.PinnedPem = $"the demo's roots\n{TrustChain.Pem(chain.Root2)}{TrustChain.Pem(chain.Root1)}";

        Assert.Equal(2, TrustedRoot.FromPem(chain.PinnedPem).Keys.KeyIds.Count);
        Assert.True(chain.Verify().Accepted);
    }

    [Theory]
    [InlineData("2,5,31", true)]
    [InlineData("0,0,0", true)]
    [InlineData("2,5", false)]
    [InlineData("2,-5,31", false)]
    [InlineData("2,5,31,", false)]
    [InlineData(null, false)]
    public void The_trust_state_is_stored_as_text_and_read_back(string? text, bool readable)
    {
        Assert.Equal(readable, TrustState.TryParse(text, out var state));
        Assert.Equal(readable ? text : "0,0,0", state.ToText());
    }
}
