using System.Security.Cryptography;
using Velkor.Core;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// The sample game built with a script key and played by the headless player without that key: the player says
/// why the game cannot start and ends with the failure status instead of running a game that never moves.
/// </summary>
public sealed class GameScriptKeyTests
{
    [Theory]
    [InlineData("", "there is no script key. Start the player with the key in the environment variable VELKOR_SCRIPT_KEY")]
    [InlineData("not-the-key-of-these-scripts-32b", "cannot be decrypted with this script key")]
    public void Without_the_key_the_scripts_were_packed_with_the_player_says_why_and_fails(string key, string said)
    {
        var work = Directory.CreateDirectory(Path.Combine(Repository.Root, "out", $"e2e-key-{Guid.NewGuid():N}")).FullName;
        try
        {
            var packing = new Dictionary<string, string> { [DLLMgr.PackKeyVariable] = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 32) };
            var built = GameWindowTests.Build(work, 1, packing);
            var player = Path.Combine(work, "player");
            Repository.CopyDirectory(AppProcess.PlayerDirectory, player);
            var served = Path.Combine(work, "server");
            GameWindowTests.Publish(built, "--out", served, "--builtin", Path.Combine(player, "builtin"));
            using var server = AppProcess.Tool("serve", served, "--port", "0");

            using var game = AppProcess.HeadlessPlayerAt(Path.Combine(player, "velkor-player.dll"),
                new Dictionary<string, string> { [DLLMgr.PackKeyVariable] = key },
                "--data-dir", Path.Combine(work, "data"), "--server", server.ServedAddress(), "--frames", "600");

            Assert.Equal(3, game.WaitForExit(120));
            Assert.Contains($"Message box \"Notice\": \"The game's code could not be loaded: its scripts cannot", game.Output);
            Assert.Contains(said, game.Output);
            Assert.DoesNotContain("CrateGame created", game.Output);
            Assert.DoesNotContain(packing[DLLMgr.PackKeyVariable], game.Output);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
