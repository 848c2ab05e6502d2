using System.Security.Cryptography;
using System.Text;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// The device's place in a staged release, over many install ids made the way devices make them: each share takes
/// its part of the devices within a binomial bound, a share raised only adds devices, and another release draws the
/// devices afresh. The signed document carries the share; one that is changed after signing is not the publisher's.
/// </summary>
public sealed class RolloutTests
{
    const int Devices = 20_000;

    static readonly string[] Ids = [.. Enumerable.Range(0, Devices).Select(_ => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)))];

    static HashSet<string> Inside(int share, string channel = "stable", int version = 2) =>
        [.. Ids.Where(id => new Rollout(share, 1).Includes(Rollout.Place(id, "Linux", channel, version)))];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(50)]
    [InlineData(100)]
    public void A_share_takes_its_part_of_the_devices_within_four_standard_deviations(int share)
    {
        var p = share / 100.0;
        var sigma = Math.Sqrt(Devices * p * (1 - p));

        var taken = Inside(share).Count;

        Assert.InRange(taken, Devices * p - 4 * sigma, Devices * p + 4 * sigma);
    }

    [Fact]
    public void Raising_the_share_keeps_every_device_that_had_the_release()
    {
        var at10 = Inside(10);
        var at50 = Inside(50);

        Assert.Subset(at50, at10);
        Assert.True(at50.Count > at10.Count * 3, $"{at10.Count} at 10 %, {at50.Count} at 50 %");
    }

    [Theory]
    [InlineData("stable", 3)]
    [InlineData("beta", 2)]
    public void Another_version_or_channel_draws_the_devices_afresh(string channel, int version)
    {
        // Two independent halves overlap on a quarter of the devices; the same draw would overlap on half.
        var first = Inside(50);
        var other = Inside(50, channel, version);
        var both = first.Intersect(other).Count();
        var sigma = Math.Sqrt(Devices * 0.25 * 0.75);

        Assert.InRange(both, Devices * 0.25 - 4 * sigma, Devices * 0.25 + 4 * sigma);
    }

    [Fact]
    public void A_release_without_a_rollout_is_written_and_read_as_before()
    {
        var release = new ReleaseDocument("Linux", 2, TrustChain.Now, TrustChain.Digest("ver"u8), TrustChain.Records);

        var json = Encoding.UTF8.GetString(release.ToJson());

        Assert.DoesNotContain("rollout", json);
        Assert.Null(ReleaseDocument.Parse(release.ToJson(), "release.json").Rollout);
        var staged = release with { Rollout = new Rollout(10, 1) };
        Assert.Equal(new Rollout(10, 1), ReleaseDocument.Parse(staged.ToJson(), "release.json").Rollout);
    }

    [Theory]
    [InlineData(-1, 1, "a share is from 0 to 100")]
    [InlineData(101, 1, "a share is from 0 to 100")]
    [InlineData(10, 0, "it must be from 1 to 1")]
    [InlineData(10, 2, "it must be from 1 to 1")]
    [InlineData(10, 3, "it must be from 1 to 1")]
    public void A_rollout_outside_its_bounds_is_refused(int share, int previous, string reason)
    {
        var release = new ReleaseDocument("Linux", 2, TrustChain.Now, TrustChain.Digest("ver"u8), TrustChain.Records, new Rollout(share, previous));

        var error = Assert.Throws<InvalidDataException>(() => ReleaseDocument.Parse(release.ToJson(), "release.json"));

        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_share_changed_after_signing_is_not_signed_by_a_trusted_key()
    {
        using var chain = new TrustChain();
        var signed = new ReleaseDocument("Linux", 5, TrustChain.Now.AddDays(10), TrustChain.Digest(TrustChain.VerList(5)), TrustChain.Records,
            new Rollout(10, 4));
        chain.Release = TrustChain.SignedRelease(signed, chain.Release1);
        Assert.Equal(new Rollout(10, 4), chain.Verify().Release?.Rollout);

        // The payload is re-encoded with a larger share; the signature stays the one over the original.
        var envelope = Encoding.UTF8.GetString(chain.Release);
        var payload = Convert.ToBase64String(signed.ToJson());
        var raised = Convert.ToBase64String((signed with { Rollout = new Rollout(100, 4) }).ToJson());
        chain.Release = Encoding.UTF8.GetBytes(envelope.Replace(payload, raised, StringComparison.Ordinal));

        Assert.Equal(RefusalReason.NotSigned, chain.Verify().Refusal?.Reason);
    }
}
