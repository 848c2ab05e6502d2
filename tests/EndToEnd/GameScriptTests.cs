using System.Security.Cryptography;
using Velkor.Core;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// The sample game built with a script key and played by the headless player with scripts it cannot run: without
/// the key, with another key, with a script file changed after the build or cut short. The player says why the game
/// cannot start and ends with the failure status instead of running a game that never moves.
/// </summary>
public sealed class GameScriptTests
{
    public static TheoryData<string, string> Cases => new()
    {
        { "no key", "its scripts cannot be decrypted: there is no script key. Start the player with the key in the environment variable VELKOR_SCRIPT_KEY" },
        { "another key", "its scripts cannot be decrypted with this script key: it is not the key they were packed with" },
        // One block changed: the cipher authenticates nothing, so it decrypts; the digest packed beside it does not match.
        { "a changed block", "its scripts are not the ones that were built: the script file is damaged or was changed after the build." },
        { "cut short", "its script file is cut short: its length is not a whole number of 16-byte blocks." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scripts_the_player_cannot_run_are_named_in_a_box_and_the_player_fails(string fault, string said)
    {
        var work = Directory.CreateDirectory(Path.Combine(Repository.Root, "out", $"e2e-scripts-{Guid.NewGuid():N}")).FullName;
        try
        {
            var key = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 32);
            var built = GameWindowTests.Build(work, 1, new Dictionary<string, string> { [DLLMgr.PackKeyVariable] = key });
            var scripts = Path.Combine(built, "dll.bundle");
            switch (fault)
            {
                case "a changed block":
                    BundleTamper.Change(scripts, "HotUpdateScripts.bytes", stored =>
                    {
                        stored[stored.Length / 2] ^= 0x40;
                        return stored;
                    });
                    break;
                case "cut short":
                    BundleTamper.Change(scripts, "HotUpdateScripts.bytes", stored => stored[..(stored.Length / 16 * 16 - 11)]);
                    break;
            }
            var player = Path.Combine(work, "player");
            Repository.CopyDirectory(AppProcess.PlayerDirectory, player);
            var served = Path.Combine(work, "server");
            GameWindowTests.Publish(built, "--out", served, "--builtin", Path.Combine(player, "builtin"));
            using var server = AppProcess.Tool("serve", served, "--port", "0");

            var runKey = fault switch { "no key" => "", "another key" => "not-the-key-of-these-scripts-32b", _ => key };
            using var game = AppProcess.HeadlessPlayerAt(Path.Combine(player, "velkor-player.dll"),
                new Dictionary<string, string> { [DLLMgr.PackKeyVariable] = runKey },
                "--data-dir", Path.Combine(work, "data"), "--server", server.ServedAddress(), "--frames", "600");

            Assert.Equal(3, game.WaitForExit(120));
            Assert.Contains("Message box \"Notice\": \"The game's code could not be loaded: " + said, game.Output);
            Assert.DoesNotContain("CrateGame created", game.Output);
            Assert.DoesNotContain(key, game.Output);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
