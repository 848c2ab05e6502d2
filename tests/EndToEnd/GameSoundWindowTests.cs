/*
 * Plays the built sample game in a real window and checks by ear that a catch and a miss sound
 * different. The test builds and serves the game, reads widget positions from a headless layout of
 * the same scene and size, then clicks at those positions while a virtual sound device records.
 * Both the recording and the game's wav files go through the same sound detection, so their pitch
 * and length can be compared directly.
 */
using System.Security.Cryptography;
using Velkor.Core;
using Velkor.Engine;
using Xunit.Abstractions;
using zarn;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// The sample game in a window, playing on a sound server of the test's own whose output is recorded: a catch and a
/// miss are each heard as the game's own clip, where the window shows them.
/// </summary>
public sealed class GameSoundWindowTests(ITestOutputHelper output)
{
    const int Width = 1280;
    const int Height = 720;
    const int Rate = 22050;

    [Fact]
    public void A_catch_and_a_miss_are_each_heard_as_their_own_clip()
    {
        var work = Directory.CreateDirectory(Path.Combine(Repository.Root, "out", $"e2e-sound-{Guid.NewGuid():N}")).FullName;
        using var display = VirtualDisplay.Start(Width, Height);
        using var sound = VirtualSoundDevice.Start();
        try
        {
            // The same key goes to the build and to the player, which needs it to decrypt the
            // packed scripts; the sound device's variables travel along.
            var environment = new Dictionary<string, string>(sound.Environment)
            {
                [DLLMgr.PackKeyVariable] = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 32),
                ["LANG"] = "en_US.UTF-8",
                ["LC_ALL"] = "en_US.UTF-8",
            };
            var built = GameWindowTests.Build(work, 2, environment);
            var player = Path.Combine(work, "player");
            Repository.CopyDirectory(AppProcess.PlayerDirectory, player);
            var served = Path.Combine(work, "server");
            GameWindowTests.Publish(built, "--out", served, "--builtin", Path.Combine(player, "builtin"));
            using var server = AppProcess.Tool("serve", served, "--port", "0");
            // The layout is computed at the window's own size, so its rectangles serve directly as
            // click positions and capture areas.
            var (crateRect, hopArea, startButton) = SceneLayout.Read("Game", () =>
            {
                GameWindowTests.ShowInterface();
                return (SceneLayout.OfHidden("Canvas", "Crate"), SceneLayout.Of("Canvas/HopArea"), SceneLayout.Of("Canvas/StartButton"));
            }, Width, Height, new DevelopmentLoader(Path.Combine(work, "game-v2")));
            var catchClip = Clip(work, "catch.wav");
            var missClip = Clip(work, "miss.wav");

            using var game = AppProcess.PlayerAt(Path.Combine(player, "velkor-player.dll"), display.Name, environment,
                "--data-dir", Path.Combine(work, "data"), "--server", server.ServedAddress(), "--window", $"{Width}x{Height}");
            game.WaitForLine("CrateGame created", 120);
            var window = PlayerWindow.Find(display.Name, "sound", "Catch the crate");
            window.CaptureUntil("ready", s => s.Share(startButton, (0xe0, 0xa8, 0x4a)) > 0.5);
            window.Click(startButton);
            var crate = new Screenshot(GameWindowTests.Asset(work, 2, "UI/crate.png"));
            var round = window.CaptureUntil("round", s => s.Find(crate, (int)crateRect.Width, (int)crateRect.Height) is not null);
            var at = round.Find(crate, (int)crateRect.Width, (int)crateRect.Height)!.Value;

            SoundHeard heard;
            // Recording starts after the round has begun, so nothing played earlier counts towards
            // the two expected sounds.
            using (var recording = sound.Record(Rate))
            {
                window.Click(at);
                // The pause keeps the catch and the miss apart in the recording; the one after the
                // second click lets the miss play before the recording stops.
                Thread.Sleep(800);
                window.Click(FarthestCorner(hopArea, at.Center));
                Thread.Sleep(800);
                heard = recording.Stop();
            }
            output.WriteLine($"Heard {heard}; the clips are {catchClip} and {missClip}.");

            var sounds = heard.Sounds();
            // Zip stops at the shorter sequence, so the count is checked first or a missing sound
            // would pass unnoticed.
            Assert.True(sounds.Count == 2, $"heard {heard}");
            foreach (var (played, clip) in sounds.Zip(new[] { catchClip, missClip }))
            {
                // Pitch may differ by 15 %, so a clip at 400 accepts 340 to 460; length may differ
                // by 0.04 s either way.
                Assert.InRange(played.Pitch, clip.Pitch * 0.85, clip.Pitch * 1.15);
                Assert.InRange(played.Seconds, clip.Seconds - 0.04, clip.Seconds + 0.04);
            }
            window.Close();
            game.WaitForSuccess(30);
            Assert.DoesNotContain(game.Output.Split('\n'), l => l.Contains("ERROR", StringComparison.Ordinal));
        }
        finally
        {
            // The server and the game are declared inside the try, so both are disposed before
            // their folder is deleted.
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The game's clip as the recording would hear it played alone: its length and pitch.</summary>
    static HeardSound Clip(string work, string name)
    {
        var clip = AudioClip.DecodeWav(name, File.ReadAllBytes(Path.Combine(work, "game-v2", "Assets", "HotUpdateResources", "Other", name)));
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        // Samples are interleaved by channel and only the first channel is kept: in stereo, frame
        // 3 is read from index 6.
        var mono = Enumerable.Range(0, clip.Samples).Select(i => (short)(samples[i * clip.Channels] * short.MaxValue)).ToArray();
        Assert.Equal(Rate, clip.Frequency);
        return Assert.Single(new SoundHeard(mono, clip.Frequency, "").Sounds());
    }

    /// <summary>A point inside the area, a little in from the corner farthest from <paramref name="from"/>: no crate there.</summary>
    static System.Numerics.Vector2 FarthestCorner(Rect area, System.Numerics.Vector2 from)
    {
        const float Inset = 12;
        var corners = new[]
        {
            new System.Numerics.Vector2(area.X + Inset, area.Y + Inset), new System.Numerics.Vector2(area.XMax - Inset, area.Y + Inset),
            new System.Numerics.Vector2(area.X + Inset, area.YMax - Inset), new System.Numerics.Vector2(area.XMax - Inset, area.YMax - Inset),
        };
        // Distance is measured from the crate's centre as found before the catch.
        return corners.MaxBy(corner => System.Numerics.Vector2.Distance(corner, from));
    }
}
