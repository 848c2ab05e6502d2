using Velkor.Engine;
using Velkor.Engine.Testing;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// Each channel's replay guard in the stored settings: a channel's release version is its own, so another channel's
/// lower number is new to the device, while root and keys versions are the device's on every channel.
/// </summary>
public sealed class ChannelTrustTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_channel_keeps_its_own_release_version_and_every_channel_the_highest_root_and_keys()
    {
        // A device from before channels: only the stable setting, in its old form.
        Settings.SetString(ChannelTrust.StableKey, "1,1,7");

        ChannelTrust.Store("beta", new TrustState(2, 3, 4));

        Assert.Equal(new TrustState(2, 3, 7), ChannelTrust.Load(Channel.Stable));
        Assert.Equal(new TrustState(2, 3, 4), ChannelTrust.Load("beta"));
        Assert.Equal(new TrustState(2, 3, 0), ChannelTrust.Load("qa"));
    }

    [Fact]
    public void The_device_is_on_a_version_of_a_channel_only_when_its_list_came_from_that_channel()
    {
        Assert.Equal(5, ChannelTrust.OnVersion(Channel.Stable, 5));
        Assert.Equal(0, ChannelTrust.OnVersion("beta", 5));

        ChannelTrust.ListTaken("beta");

        Assert.Equal(5, ChannelTrust.OnVersion("beta", 5));
        Assert.Equal(0, ChannelTrust.OnVersion(Channel.Stable, 5));
    }
}
