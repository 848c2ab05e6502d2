using zarn;

namespace Velkor.Tests.update;

/// <summary>Channel names become folders and parts of addresses, so only plain names pass; every server moves the
/// same way to a channel; and what a device decides for a release of its channel.</summary>
public sealed class ChannelTests
{
    [Theory]
    [InlineData("stable", true)]
    [InlineData("beta", true)]
    [InlineData("qa-2", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", false)]
    [InlineData("", false)]
    [InlineData("Beta", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a b", false)]
    [InlineData("bêta", false)]
    [InlineData("beta%2F..", false)]
    public void Only_lower_case_letters_digits_and_dashes_name_a_channel(string name, bool valid)
    {
        Assert.Equal(valid, Channel.Problem(name) is null);
    }

    [Theory]
    [InlineData("http://127.0.0.1:7888/DLC/", "stable", "http://127.0.0.1:7888/DLC/")]
    [InlineData("http://127.0.0.1:7888/DLC/", "beta", "http://127.0.0.1:7888/channels/beta/DLC/")]
    [InlineData("https://cdn.example/game/DLC/", "qa-2", "https://cdn.example/game/channels/qa-2/DLC/")]
    [InlineData("https://cdn.example/", "beta", "https://cdn.example/channels/beta/")]
    public void A_channel_is_served_below_channels_NAME_before_the_servers_last_folder(string server, string channel, string expected)
    {
        Assert.Equal(expected, Channel.BaseOf(server, channel));
    }

    static TrustedRelease Release(int version, Rollout? rollout) =>
        new("Linux", version, TrustChain.Now, new ReleaseRecords(TrustChain.Records), new TrustState(1, 1, version), rollout);

    /// <summary>An id whose place in version 3 of beta is inside (or outside) a 50 % share.</summary>
    static string IdAt(bool inside) =>
        Enumerable.Range(0, 1000).Select(i => i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture))
            .First(id => Rollout.Place(id, "Linux", "beta", 3) < 50 == inside);

    public static TheoryData<string, bool, int, int, bool, bool, string> Choices => new()
    {
        // case, inside the share, newest release taken on the channel, version of the channel the files are,
        // takes, stays on, what the line says
        { "inside", true, 2, 2, true, false, "this device is in them" },
        { "outside, on the previous version", false, 2, 2, false, true, "staying on version 2" },
        { "outside, fresh", false, 0, 0, false, false, "taking version 2" },
        { "outside, took it before the share was lowered", false, 3, 3, true, false, "took it before" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_staged_release_is_taken_inside_its_share_and_by_a_device_that_had_it(string @case, bool inside, int channelRelease,
        int onVersion, bool takes, bool staysOn, string line)
    {
        var choice = RolloutChoice.Decide(Release(3, new Rollout(50, 2)), "beta", IdAt(inside), channelRelease, onVersion);

        Assert.True((takes, staysOn) == (choice.Takes, choice.StaysOn), @case);
        Assert.Contains("Channel beta: version 3 goes to 50 % of devices", choice.Line);
        Assert.Contains(line, choice.Line);
    }

    [Theory]
    [InlineData("stable", "")]
    [InlineData("beta", " (beta)")]
    public void A_release_for_every_device_is_taken_and_only_another_channel_shows_in_the_version_line(string channel, string note)
    {
        var choice = RolloutChoice.Decide(Release(3, null), channel, IdAt(false), 0, 0);

        Assert.True(choice.Takes);
        Assert.Equal(note, choice.Note);
    }
}
