using Velkor.Engine.Testing;
using Xunit.Abstractions;
using zarn;

namespace Velkor.Player.Tests;

/// <summary>
/// The real player, headless, on releases of a real game built by the tool: a new version replaces the last one that
/// booted only once it has booted itself; one that does not boot sends the next start back to the kept version,
/// which then plays, and its list is not taken again until the server's list changes.
/// </summary>
public sealed class LastKnownGoodTests(GameBuilds builds, ITestOutputHelper output) : IClassFixture<GameBuilds>, IDisposable
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    readonly string _root = Directory.CreateTempSubdirectory("velkor-lkg-").FullName;
    readonly TestHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    string DataDirectory => Path.Combine(_root, "data");

    string UpdateDirectory => Path.Combine(DataDirectory, "DLC");

    /// <summary>Publishes a version and puts it on the server in place of the one before; the published folder.</summary>
    string Serve(int version, IReadOnlyDictionary<string, byte[]> content)
    {
        var folder = Releases.Publish(Path.Combine(_root, "published", $"v{version}-{Guid.NewGuid():N}"), version, content);
        Releases.Serve(_server, folder);
        return folder;
    }

    /// <summary>The headless player on this test's data; its boxes answered with <paramref name="onBox"/>, or left open.</summary>
    ProgramProcess Player(string? onBox = "ok") =>
        Programs.HeadlessGame(Programs.PlayerDirectory, builds.Key,
            ["--data-dir", DataDirectory, "--server", _server.Url("range/"), .. onBox is null ? [] : new[] { "--on-box", onBox }]);

    /// <summary>Runs the player until the game is ready, then closes it.</summary>
    ProgramProcess PlayToReady()
    {
        var player = Player();
        Assert.True(player.WaitForLine(l => l.Contains(GameBuilds.Ready), RunLimit), player.Output);
        player.Kill();
        return player;
    }

    /// <summary>Runs the player to its end, on a box answered with <paramref name="onBox"/>; its exit status.</summary>
    (int? Status, ProgramProcess Player) RunToExit(string onBox)
    {
        var player = Player(onBox);
        var status = player.WaitForExit(RunLimit);
        return (status, player);
    }

    List<string> DeviceFiles() => Directory.GetFiles(UpdateDirectory, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(UpdateDirectory, f)).Order(StringComparer.Ordinal).ToList();

    /// <summary>The device holds exactly the published version: its list and its disk, byte for byte.</summary>
    void AssertDeviceHolds(string published)
    {
        Assert.Equal(File.ReadAllBytes(Path.Combine(published, "ver")), File.ReadAllBytes(Path.Combine(UpdateDirectory, "ver")));
        var disk = new VDisk();
        Assert.True(disk.Load(Path.Combine(UpdateDirectory, "res")));
        var device = File.ReadAllBytes(Path.Combine(UpdateDirectory, "res"));
        var (_, records) = Versions.ReadList(File.ReadAllBytes(Path.Combine(published, "ver")));
        foreach (var record in records.Skip(1))
        {
            var packed = disk.files.SingleOrDefault(f => f.name == record.name);
            Assert.True(packed is not null, $"{record.name} is not on the device's disk");
            Assert.Equal(File.ReadAllBytes(Path.Combine(published, record.name)), device.AsSpan((int)packed.offset, (int)packed.len).ToArray());
        }
        Assert.Equal(records.Count - 1, disk.files.Count);
    }

    List<string> FetchedBundles() => _server.RequestsSeen.ToList()
        .Select(r => r.Path[(r.Path.IndexOf("/Linux/", StringComparison.Ordinal) + 7)..])
        .Where(name => name != "ver").ToList();

    [Fact]
    public void Scripts_that_throw_in_their_entry_point_send_the_next_start_back_and_the_version_is_not_taken_again_until_the_list_changes()
    {
        var first = Serve(1, builds.Good);
        PlayToReady();

        Serve(2, builds.ThrowingScripts);
        var (status, failing) = RunToExit("no");
        Assert.True(status == 3, failing.Output);
        Assert.Contains(failing.Lines, l => l.Contains($"InvalidOperationException: {GameBuilds.Thrown}"));
        Assert.Contains(failing.Lines, l => l.Contains(
            $"Message box \"Notice\": \"Version 2 did not start: its scripts' entry point threw InvalidOperationException: {GameBuilds.Thrown}. The next start goes back to version 1.\" [stay | exit]"));
        Assert.Contains("res.previous", DeviceFiles());

        // The next start goes back, says so, and plays version 1 without fetching anything of version 2 again.
        _server.RequestsSeen.Clear();
        var back = PlayToReady();
        Assert.Contains(back.Lines, l => l.Contains(
            $"Message box \"Notice\": \"Version 2 did not start (its scripts' entry point threw InvalidOperationException: {GameBuilds.Thrown}), so this device plays version 1 again.\" [OK | exit]"));
        Assert.Contains(back.Lines, l => l.Contains("The server's list is still that of version 2") && l.Contains("playing version 1"));
        Assert.Empty(FetchedBundles());
        AssertDeviceHolds(first);
        Assert.Equal(["boot.json", "res", "ver"], DeviceFiles());

        // Told once: the start after plays version 1 again without the box.
        var again = PlayToReady();
        Assert.DoesNotContain(again.Lines, l => l.Contains("Message box"));
        Assert.Contains(again.Lines, l => l.Contains("The server's list is still that of version 2"));

        // The server's list changes: the new version is taken, boots, and the kept version is freed.
        var third = Serve(3, builds.GoodWithExtra(3));
        var fixedRun = PlayToReady();
        Assert.Contains(fixedRun.Lines, l => l.Contains("Update complete: resources of version 3"));
        Assert.Contains(fixedRun.Lines, l => l.Contains("Version 3 has started: the kept version 1 is freed"));
        AssertDeviceHolds(third);
        Assert.Equal(["res", "ver"], DeviceFiles());
    }

    [Fact]
    public void A_game_scene_that_cannot_open_sends_the_next_start_back_to_the_version_before()
    {
        var first = Serve(1, builds.Good);
        PlayToReady();

        Serve(2, builds.BrokenScene);
        var (status, failing) = RunToExit("no");
        Assert.True(status == 3, failing.Output);
        Assert.Contains(failing.Lines, l => l.Contains("Message box \"Notice\": \"Failed to open the game scene") && l.Contains("The next start goes back to version 1.\" [retry | exit]"));

        var back = PlayToReady();
        Assert.Contains(back.Lines, l => l.Contains("Message box \"Notice\": \"Version 2 did not start (its game scene did not open: "));
        AssertDeviceHolds(first);
    }

    [Fact]
    public void A_new_version_that_boots_replaces_the_old_one_and_frees_the_kept_copy()
    {
        var first = Serve(1, builds.Good);
        PlayToReady();
        var oldDisk = new FileInfo(Path.Combine(UpdateDirectory, "res")).Length;

        var second = Serve(2, builds.GoodWithExtra(2));
        var player = Player();
        Assert.True(player.WaitForLine(l => l.Contains("Version 2 has started"), RunLimit), player.Output);
        var kept = player.Lines.Single(l => l.Contains("Version 2 has started"));
        output.WriteLine($"{kept}; the disk of version 1 has {oldDisk} bytes, that of version 2 {new FileInfo(Path.Combine(UpdateDirectory, "res")).Length}");
        Assert.Contains("Version 1 is kept until version 2 has started", player.Output);
        Assert.True(player.WaitForLine(l => l.Contains(GameBuilds.Ready), RunLimit), player.Output);
        player.Kill();
        AssertDeviceHolds(second);
        Assert.Equal(["res", "ver"], DeviceFiles());
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(first, "ver")), File.ReadAllBytes(Path.Combine(UpdateDirectory, "ver")));
    }

    /// <summary>
    /// A version that boots, its boot cut at spread moments: each cut start ends, at the next start, with version 2
    /// playing (the boot had ended) or with version 1 playing again and version 2 refused (it had not), never with
    /// a mix of the two; the kept copy is always version 1 exactly.
    /// </summary>
    [Fact]
    public void A_boot_cut_at_spread_moments_ends_on_the_new_version_or_back_on_the_old_one_never_between()
    {
        var first = Serve(1, builds.Good);
        PlayToReady();
        var installed = Snapshot();
        var second = Serve(2, builds.GoodWithExtra(2));
        var outcomes = new Dictionary<string, int>();
        foreach (var delay in new[] { 0, 20, 60, 120, 200, 300, 450, 700 })
        {
            Restore(installed);
            var cut = KillAfter(l => l.Contains("Update complete: resources of version 2"), delay);
            var booted = cut.Lines.Any(l => l.Contains("Version 2 has started"));
            AssertKeptIsVersion(first);

            _server.RequestsSeen.Clear();
            var next = PlayToReady();
            var wentBack = next.Lines.Any(l => l.Contains("so this device plays version 1 again"));
            var outcome = $"{(booted ? "cut after the boot" : "cut in the boot")}: {(wentBack ? "back on version 1" : "version 2")}";
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            output.WriteLine($"killed {delay} ms into the boot: {outcome}");
            Assert.False(booted && wentBack, next.Output);
            AssertDeviceHolds(wentBack ? first : second);
            Assert.Equal(wentBack ? ["boot.json", "res", "ver"] : ["res", "ver"], DeviceFiles());
            if (wentBack)
            {
                Assert.Empty(FetchedBundles());
            }
        }
        var summary = string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}"));
        output.WriteLine(summary);
        // A cut right after the update's end lands in the boot on any machine; one that landed nowhere would test nothing.
        Assert.True(outcomes.Keys.Any(k => k.EndsWith("back on version 1", StringComparison.Ordinal)), summary);
    }

    /// <summary>
    /// A version whose scripts throw, its start cut at spread moments of its boot, of the going back and of the box
    /// that tells it: however the starts are cut, the kept copy stays version 1, and the device ends on version 1
    /// playing, version 2 refused, the player told.
    /// </summary>
    [Fact]
    public void Starts_cut_across_a_failed_boot_and_the_going_back_end_on_the_old_version_told_once()
    {
        var first = Serve(1, builds.Good);
        PlayToReady();
        var installed = Snapshot();
        Serve(2, builds.ThrowingScripts);
        var random = new Random(20);
        for (var round = 0; round < 3; round++)
        {
            Restore(installed);
            KillAfter(l => l.Contains("Update complete: resources of version 2"), random.Next(300));
            AssertKeptIsVersion(first);
            // A cut before the boot was under way leaves version 2 to boot again: its box's "exit" ends that start.
            KillAfter(l => l.Contains("going back to version 1"), random.Next(20), onBox: "no");
            AssertKeptIsVersion(first);
            // Cut with the box on screen: the player was not told yet, so the next start tells again.
            var atBox = KillAfter(l => l.Contains("so this device plays version 1 again") || l.Contains(GameBuilds.Ready), 0, onBox: null);
            AssertKeptIsVersion(first);

            _server.RequestsSeen.Clear();
            var last = PlayToReady();
            Assert.True(last.Lines.Any(l => l.Contains("The server's list is still that of version 2") && l.Contains("playing version 1")), last.Output);
            if (atBox.Lines.Any(l => l.Contains("so this device plays version 1 again")))
            {
                Assert.Contains(last.Lines, l => l.Contains("so this device plays version 1 again"));
            }
            Assert.Empty(FetchedBundles());
            AssertDeviceHolds(first);
            Assert.Equal(["boot.json", "res", "ver"], DeviceFiles());
        }
    }

    /// <summary>
    /// Starts the player, waits for a line (or for its end, when a cut before has left it no such moment), then
    /// kills it <paramref name="delay"/> ms later; what it printed.
    /// </summary>
    ProgramProcess KillAfter(Func<string, bool> moment, int delay, string? onBox = "ok")
    {
        using var player = Player(onBox);
        if (player.WaitForLine(moment, RunLimit))
        {
            Thread.Sleep(delay);
        }
        player.Kill();
        return player;
    }

    /// <summary>While a version is kept, it is version 1 exactly, list and disk. A disk may be left without its list
    /// by a freeing cut after the boot, which the next start removes.</summary>
    void AssertKeptIsVersion(string published)
    {
        var list = Path.Combine(UpdateDirectory, LastKnownGood.KeptList);
        var disk = Path.Combine(UpdateDirectory, LastKnownGood.KeptDisk);
        if (File.Exists(list))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(published, "ver")), File.ReadAllBytes(list));
        }
        if (File.Exists(disk))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(published, "res")), File.ReadAllBytes(disk));
        }
    }

    /// <summary>A copy of the update directory, where the player keeps the game's versions.</summary>
    string Snapshot()
    {
        var snapshot = Path.Combine(_root, "snapshot");
        CopyDirectory(UpdateDirectory, Path.Combine(snapshot, "DLC"));
        return snapshot;
    }

    void Restore(string snapshot)
    {
        Directory.Delete(UpdateDirectory, recursive: true);
        CopyDirectory(Path.Combine(snapshot, "DLC"), UpdateDirectory);
    }

    static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
