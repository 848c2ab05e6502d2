/*
 * Starts the update controller in a test flow and reads the asset manager's static settings after
 * one frame. Either the development flag or a player folder is enough to leave runtime mode, but
 * only the folder installs a load delegate.
 */
using Velkor.Tests.update;
using zarn;

namespace Velkor.Tests.assets;

/// <summary>What the update controller's start tells the asset manager.</summary>
public sealed class UpdaterWiringTests
{
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_controller_sets_the_update_path_and_its_development_setting_or_the_players_folder_switches_modes(
        bool development, bool playerFolder, bool runtimeMode)
    {
        using var flow = new UpdateFlow();
        if (playerFolder)
        {
            DevelopmentLoader.folder = flow.BuiltIn;
        }
        var updater = flow.Start();
        // Set before the first frame, after which the mode is read.
        updater.development = development;
        flow.Frames(1);
        Assert.Equal(flow.UpdateDirectory + "/", Assets.updatePath);
        Assert.Equal(runtimeMode, Assets.runtimeMode);
        Assert.Equal(playerFolder, Assets.loadDelegate is not null);
    }
}
