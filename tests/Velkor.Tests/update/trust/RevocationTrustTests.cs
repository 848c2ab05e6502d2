/*
 * Builds a device on version 5 whose publisher withdrew it in favour of version 4, bends one
 * condition per case, and checks what the trust verification decides. OnWithdrawnFive makes the
 * shared starting chain; each test changes its fields in a switch and then calls Verify once. A
 * verdict carries two separate results: whether the release is taken, and why the revocation, if
 * one was served, was left out. The first theory covers the permitted return to 4, the second
 * revocations that must not count, the third releases that stay refused while the withdrawal
 * holds. The last one covers the text form in which withdrawals are stored.
 */
using System.Text;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// A revocation signed by the release keys lets a device on a withdrawn version take the one older release it
/// names, and no device take a withdrawn version again; one that fails any check is left out, so the release is
/// judged as if there were none.
/// </summary>
public sealed class RevocationTrustTests
{
    /// <summary>A device that took version 5, which its publisher withdrew for version 4: the server now serves 4.</summary>
    static TrustChain OnWithdrawnFive()
    {
        // List and Release have to move together: the release signs the digest of VerList(4), so a
        // list for another version would not match it.
        var chain = new TrustChain { State = new TrustState(1, 1, 5), List = TrustChain.VerList(4) };
        chain.Release = chain.SignedRelease(4, chain.Release1);
        // Revocation number 1 says that version 5 is withdrawn and that a device on it returns to
        // 4.
        chain.Revocation = chain.SignedRevocation(1, [new Withdrawal(5, 4)], chain.Release1);
        return chain;
    }

    /// <summary>
    /// The number is the version the verdict should report as returned from, null for a plain
    /// upgrade. The first row has no branch in the switch because it uses the chain as built.
    /// </summary>
    public static readonly TheoryData<string, int?> GoingBack = new()
    {
        { "the revocation names the installed version", 5 },
        { "the version to return to was withdrawn later: down the chain", 5 },
        { "the revocation is gone, the stored withdrawal still names it", 5 },
        { "a device that never had the withdrawn version", null },
    };

    [Theory]
    [MemberData(nameof(GoingBack))]
    public void A_device_on_a_withdrawn_version_takes_the_release_it_returns_to_and_others_are_unaffected(string situation, int? returnedFrom)
    {
        using var chain = OnWithdrawnFive();
        switch (situation)
        {
            // Two withdrawals have to be followed in turn: 6 returns to 5, 5 is itself withdrawn
            // and returns to 4, so release 4 is taken.
            case "the version to return to was withdrawn later: down the chain":
                chain.State = new TrustState(1, 1, 6);
                chain.Revocation = chain.SignedRevocation(2, [new Withdrawal(6, 5), new Withdrawal(5, 4)], chain.Release1);
                // The device set up here holds 6, so the version reported is the one it had
                // installed, not the 5 passed through on the way.
                returnedFrom = 6;
                break;
            case "the revocation is gone, the stored withdrawal still names it":
                // With no revocation served, permission to go back can come only from the
                // withdrawal the device stored earlier.
                chain.Withdrawn = Withdrawals.None.With(1, [new Withdrawal(5, 4)]);
                chain.Revocation = null;
                break;
            case "a device that never had the withdrawn version":
                // Going from 3 to 4 is an ordinary step up, so nothing is returned from, though
                // the served revocation is still recorded.
                chain.State = new TrustState(1, 1, 3);
                break;
        }

        var verdict = chain.Verify();

        Assert.True(verdict.Accepted, verdict.Refusal?.Detail);
        Assert.Null(verdict.RevocationRefusal);
        // The state's last number drops from 5 to 4 with the accepted release, so later releases
        // are compared with 4.
        Assert.Equal((4, returnedFrom, new TrustState(1, 1, 4)), (verdict.Release.Version, verdict.Release.ReturnedFrom, verdict.Release.State));
        // The withdrawal stays on record after the return; without it, version 5 would look like a
        // normal upgrade from 4.
        Assert.True(verdict.Release.Withdrawn.IsWithdrawn(5));
        Assert.False(verdict.Release.Withdrawn.IsWithdrawn(4));
    }

    /// <summary>
    /// These are the reasons expected for leaving out the revocation; the release itself is refused
    /// as Older in each case.
    /// </summary>
    public static readonly TheoryData<string, RefusalReason> Attacks = new()
    {
        { "unsigned", RefusalReason.NotSigned },
        { "signed by a key keys.json does not name", RefusalReason.NotSigned },
        { "signed by a revoked release key", RefusalReason.NotSigned },
        { "changed after signing", RefusalReason.NotSigned },
        { "a keys document offered as the revocation", RefusalReason.NotSigned },
        { "an older revocation replayed", RefusalReason.Older },
        { "for another platform", RefusalReason.OtherPlatform },
        { "another channel's, served at this one's address", RefusalReason.OtherChannel },
        { "expired", RefusalReason.Expired },
        { "returning to a higher version", RefusalReason.Unreadable },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_revocation_not_signed_by_a_trusted_release_key_is_left_out_and_the_older_release_is_refused(string attack, RefusalReason reason)
    {
        using var chain = OnWithdrawnFive();
        var withdrawals = new[] { new Withdrawal(5, 4) };
        switch (attack)
        {
            case "unsigned":
                // With no signer passed, the envelope is sealed without a signature.
                chain.Revocation = chain.SignedRevocation(1, withdrawals);
                break;
            case "signed by a key keys.json does not name":
                chain.Revocation = chain.SignedRevocation(1, withdrawals, chain.Release2);
                break;
            case "signed by a revoked release key":
                // The new keys document lists only Release2, while the revocation from the setup
                // is still signed by Release1.
                chain.Keys = TrustChain.SignedKeys(2, [chain.Release2], 1, chain.Root1);
                // The release is signed again with the key now listed; otherwise it would fail on
                // its own signature and not reach the Older verdict expected below.
                chain.Release = chain.SignedRelease(4, chain.Release2);
                break;
            case "changed after signing":
                // The signature is made over a withdrawal of 4 for 3, then the payload is swapped
                // for the 5 to 4 one, which that signature does not cover.
                var json = System.Text.Json.Nodes.JsonNode.Parse(chain.SignedRevocation(1, [new Withdrawal(4, 3)], chain.Release1))!;
                json["payload"] = Convert.ToBase64String(new RevocationDocument("Linux", 1, TrustChain.Now.AddDays(10), withdrawals).ToJson());
                chain.Revocation = Encoding.UTF8.GetBytes(json.ToJsonString());
                break;
            case "a keys document offered as the revocation":
                // This envelope is validly signed, but by the root key and under another payload
                // type, so a good signature alone is not enough.
                chain.Revocation = chain.Keys;
                break;
            case "an older revocation replayed":
                // The device has already stored revocation number 2, so the served number 1 is
                // older. The stored one withdraws only 7 and gives version 5 no way back.
                chain.Withdrawn = Withdrawals.None.With(2, [new Withdrawal(7, 6)]);
                break;
            case "for another platform":
                // SignedRevocation reads Platform when it is called, so it is changed only for the
                // signing and put back before Verify uses it.
                chain.Platform = "Windows";
                chain.Revocation = chain.SignedRevocation(1, withdrawals, chain.Release1);
                chain.Platform = "Linux";
                break;
            case "another channel's, served at this one's address":
                // As with the platform, the channel is switched just while signing, so the device
                // still verifies as stable.
                chain.Channel = "beta";
                chain.Revocation = chain.SignedRevocation(1, withdrawals, chain.Release1);
                chain.Channel = zarn.Channel.Stable;
                break;
            case "expired":
                // Sealed directly because SignedRevocation sets an expiry ten days ahead; this one
                // ended a minute before the chain's time.
                chain.Revocation = SignedEnvelope.Seal(RevocationDocument.PayloadType,
                    new RevocationDocument("Linux", 1, TrustChain.Now.AddMinutes(-1), withdrawals).ToJson(), [chain.Release1]);
                break;
            case "returning to a higher version":
                // A withdrawal must lead to a lower version. Returning from 5 to 6 makes the
                // document count as unreadable although its signature is good.
                chain.Revocation = chain.SignedRevocation(1, [new Withdrawal(5, 6)], chain.Release1);
                break;
        }

        var verdict = chain.Verify();

        Assert.False(verdict.Accepted, $"{attack} took the device back");
        // With the revocation left out, 4 is simply lower than the installed 5.
        Assert.Equal((RefusalReason.Older, TrustRefusal.OlderText), (verdict.Refusal.Reason, verdict.Refusal.Text));
        Assert.Equal(reason, verdict.RevocationRefusal?.Reason);
    }

    public static readonly TheoryData<string, RefusalReason> NeverAgain = new()
    {
        { "the withdrawn version, on a device that never had it", RefusalReason.Withdrawn },
        { "the withdrawn version replayed without the revocation", RefusalReason.Withdrawn },
        { "an older version than the one the revocation names", RefusalReason.Older },
    };

    [Theory]
    [MemberData(nameof(NeverAgain))]
    public void No_release_but_the_one_returned_to_passes_the_revocation(string offered, RefusalReason reason)
    {
        using var chain = OnWithdrawnFive();
        switch (offered)
        {
            case "the withdrawn version, on a device that never had it":
                // From 3, version 5 would be an upgrade, so only the withdrawal can stop it.
                chain.State = new TrustState(1, 1, 3);
                (chain.List, chain.Release) = (TrustChain.VerList(5), chain.SignedRelease(5, chain.Release1));
                break;
            case "the withdrawn version replayed without the revocation":
                // This is the device after it went back: it holds 4, and its stored withdrawal
                // alone must keep 5 out.
                chain.State = new TrustState(1, 1, 4);
                chain.Withdrawn = Withdrawals.None.With(1, [new Withdrawal(5, 4)]);
                chain.Revocation = null;
                (chain.List, chain.Release) = (TrustChain.VerList(5), chain.SignedRelease(5, chain.Release1));
                break;
            // The device holds 5 and may return to 4 only; offering 3 gets no exception and is
            // refused as older.
            case "an older version than the one the revocation names":
                (chain.List, chain.Release) = (TrustChain.VerList(3), chain.SignedRelease(3, chain.Release1));
                break;
        }

        var verdict = chain.Verify();

        Assert.False(verdict.Accepted, $"{offered} was taken");
        Assert.Equal(reason, verdict.Refusal.Reason);
    }

    /// <summary>
    /// The text is the revocation number, a colon, then withdrawn&gt;returned pairs split by
    /// commas: "2:4&gt;3,7&gt;6" is number 2 with 4 returning to 3 and 7 to 6. Refused are a return
    /// to a higher version, a version named twice, a trailing comma, a number that is not one, a
    /// negative version and empty text.
    /// </summary>
    [Theory]
    [InlineData("2:4>3,7>6", true)]
    [InlineData("0:", true)]
    [InlineData("2:4>5", false)]
    [InlineData("2:4>3,4>2", false)]
    [InlineData("2:4>3,", false)]
    [InlineData("x:4>3", false)]
    [InlineData("2:4>-3", false)]
    [InlineData("", false)]
    public void Stored_withdrawals_are_read_back_exactly_and_anything_else_is_none(string text, bool readable)
    {
        Assert.Equal(readable, Withdrawals.TryParse(text, out var withdrawals));
        // After a failed parse the out value is still usable and writes as "0:", so one bad pair
        // discards the whole text, not just that pair.
        Assert.Equal(readable ? text : "0:", withdrawals.ToText());
    }
}
