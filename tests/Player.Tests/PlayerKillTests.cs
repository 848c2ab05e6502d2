using System.Text.RegularExpressions;
using Velkor.Engine.Testing;
using Xunit.Abstractions;
using zarn;

namespace Velkor.Player.Tests;

/// <summary>
/// The real player, headless, updating from a loopback server, killed at spread moments of the built-in copy, the
/// downloads and the merge, and started again on the same data directory. Every version carries a real game beside
/// its large files, so each update ends with the game booted. Every update that completes must leave exactly the
/// server's content as bundles are opened (a loose file over the disk's copy), nothing left over, and no run may
/// fetch again a file that already lay whole on the device. A kill that lands after the update, in the game's boot,
/// sends the next start back to the version before, which then holds the device.
/// </summary>
public sealed partial class PlayerKillTests(GameBuilds game, ITestOutputHelper output) : IClassFixture<GameBuilds>, IDisposable
{
    const int FileCount = 32;
    const int FileSize = 2 << 20;
    const int Rounds = 3;

    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    readonly string _root = Directory.CreateTempSubdirectory("velkor-kill-").FullName;
    readonly TestHttpServer _server = new();
    readonly Random _random = new(9);
    readonly Dictionary<string, int> _kills = [];
    int _runs;

    string PlayerDirectory => Path.Combine(_root, "player");

    string UpdateDirectory => Path.Combine(_root, "data", "DLC");

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// One moment of an update: the line the player prints as it begins (or, for a step too quick for a printed
    /// line to arrive in time, the file it writes), and how long it may last.
    /// </summary>
    sealed record Moment(string Phase, Func<string, bool>? Begins, int WithinMs, string? Writes = null);

    /// <summary>The built-in disk is copied to "res.download" first, in a few milliseconds.</summary>
    static readonly Moment Copy = new("copy", Begins: null, 4, Writes: "res.download");

    static readonly Moment Downloading = new("download", line => line.Contains("Start Download："), 800);

    static readonly Moment Merge = new("merge", line => AllFinished().Match(line) is { Success: true } m && m.Groups[1].Value == m.Groups[2].Value, 40);

    [GeneratedRegex(@"OnFinished:(\d+), (\d+)")]
    private static partial Regex AllFinished();

    [Fact]
    public void A_player_killed_in_copy_download_and_merge_ends_with_the_server_content_and_no_leftovers()
    {
        CopyPlayer();
        for (var round = 0; round < Rounds; round++)
        {
            var data = Path.Combine(_root, "data");
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
            // A first start: the app's own version 1 is copied, then the server's version 2 fetched over it.
            var content = Enumerable.Range(0, FileCount).ToDictionary(i => $"f{i:00}.bundle", i => Releases.Bytes(FileSize, round * 100 + i));
            foreach (var (name, bytes) in game.Good)
            {
                content[name] = bytes;
            }
            ShipBuiltIn(Publish(1, content));
            var previous = content;
            content = Change(content, ["f01.bundle", "f02.bundle"]);
            Serve(Publish(2, content));
            Episode(2, content, previous, Copy);

            previous = content;
            content = Change(content, ["f03.bundle", "f04.bundle", "n1.bundle"]);
            content.Remove("f05.bundle");
            Serve(Publish(3, content));
            Episode(3, content, previous, Downloading, Downloading, Merge);

            previous = content;
            content = Change(content, ["f06.bundle", "f07.bundle"]);
            Serve(Publish(4, content));
            Episode(4, content, previous, Downloading, Merge);
        }
        var summary = string.Join(", ", _kills.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"));
        output.WriteLine($"{_runs} runs of the player, {_kills.Values.Sum()} killed: {summary}");
        // Kills that all landed after the update had ended would test nothing; on a loaded machine some land late.
        Assert.True(_kills.GetValueOrDefault("download") >= Rounds && _kills.Keys.Any(k => k.StartsWith("merge,")), summary);
    }

    /// <summary>
    /// Runs the player once per moment, killing it there, then once more to the end, and checks the device. A merge
    /// moment comes last: a run after it has nothing left to download. A kill in the boot of the version leaves the
    /// device on <paramref name="previous"/>, the version's list refused until the server's changes.
    /// </summary>
    void Episode(int version, Dictionary<string, byte[]> content, Dictionary<string, byte[]> previous, params Moment[] moments)
    {
        foreach (var moment in moments)
        {
            var whole = WholeOnDevice(content);
            var partials = PartialsOnDevice(content);
            _server.RequestsSeen.Clear();
            using (var player = StartPlayer())
            {
                if (moment.Writes is { } file)
                {
                    // Watched from the start: the printed line would arrive too late for so quick a step.
                    Assert.True(WaitForFile(Path.Combine(UpdateDirectory, file)),
                        $"the player never reached the {moment.Phase}:\n{player.Output}");
                }
                else if (moment.Begins is { } begins)
                {
                    Assert.True(player.WaitForLine(line => begins(line) || line.Contains("Update complete"), RunLimit),
                        $"the player never reached the {moment.Phase}:\n{player.Output}");
                    if (!player.Lines.Any(begins))
                    {
                        // An earlier kill came late (the downloads were done, say): this update has no such moment left.
                        // The run is let boot the version, so that its end is not a kill in the boot.
                        Assert.True(player.WaitForLine(line => line.Contains(GameBuilds.Ready), RunLimit), player.Output);
                        output.WriteLine($"v{version}: the run completed without a {moment.Phase} to kill");
                        break;
                    }
                }
                Thread.Sleep(_random.Next(moment.WithinMs));
                player.Kill();
                var phase = PhaseAtKill(player.Lines, content);
                _kills[phase] = _kills.GetValueOrDefault(phase) + 1;
                output.WriteLine($"v{version}: killed in the {phase} (aimed at the {moment.Phase})");
            }
            AssertNothingFetchedAgain(whole, partials);
        }
        var lastWhole = WholeOnDevice(content);
        var lastPartials = PartialsOnDevice(content);
        _server.RequestsSeen.Clear();
        bool wentBack;
        using (var player = StartPlayer())
        {
            Assert.True(player.WaitForLine(line => line.Contains(GameBuilds.Ready), RunLimit),
                $"the game of version {version} did not start:\n{player.Output}\nserver: {string.Join(", ", _server.RequestsSeen)}");
            wentBack = player.Lines.Any(line => line.Contains($"still that of version {version}"));
            Assert.True(wentBack || player.Lines.Any(line => line.Contains($"Update complete: resources of version {version}")), player.Output);
        }
        if (wentBack)
        {
            output.WriteLine($"v{version}: a kill in its boot sent the device back to the version before");
        }
        AssertNothingFetchedAgain(lastWhole, lastPartials);
        AssertDeviceHolds(wentBack ? previous : content, wentBack ? ["boot.json", "res", "ver", "ver.tmp"] : ["res", "ver", "ver.tmp"]);
    }

    static bool WaitForFile(string path)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            if (watch.Elapsed > RunLimit)
            {
                return false;
            }
            Thread.SpinWait(1000);
        }
        return true;
    }

    ProgramProcess StartPlayer()
    {
        _runs++;
        return Programs.HeadlessGame(PlayerDirectory, game.Key, "--data-dir", Path.Combine(_root, "data"), "--server", _server.Url("slow/"));
    }

    /// <summary>Where the run was when it died, from what it printed and, for the merge, from what it left.</summary>
    string PhaseAtKill(IReadOnlyList<string> lines, Dictionary<string, byte[]> content)
    {
        if (lines.Any(line => line.Contains("Update complete")))
        {
            return "after the end";
        }
        if (lines.Any(Merge.Begins!))
        {
            // The merge writes "res.tmp", moves it over "res", then deletes the loose downloads.
            var unmerged = content.Keys.Any(name => File.Exists(Path.Combine(UpdateDirectory, name)));
            return File.Exists(Path.Combine(UpdateDirectory, "res.tmp")) ? "merge, writing the new disk"
                : unmerged ? "merge, before the new disk or before the downloads went"
                : "after the merge";
        }
        if (lines.Any(Downloading.Begins!))
        {
            return "download";
        }
        // The copy's line may still be on its way; what lies on the device tells.
        return File.Exists(Path.Combine(UpdateDirectory, Copy.Writes!)) ? "copy"
            : File.Exists(Path.Combine(UpdateDirectory, "res")) ? "after the copy"
            : "start";
    }

    /// <summary>The listed files that lie whole on the device: loose, as a complete partial file, or in the disk.</summary>
    HashSet<string> WholeOnDevice(Dictionary<string, byte[]> content)
    {
        var whole = new HashSet<string>();
        var disk = LoadDisk();
        foreach (var (name, bytes) in content)
        {
            var hash = Utility.GetCRC32Hash(bytes);
            var loose = Path.Combine(UpdateDirectory, name);
            var partial = Path.Combine(Path.GetDirectoryName(loose)!, hash);
            if (SameBytes(loose, bytes) || SameBytes(partial, bytes) || disk.TryGetValue(name, out var packed) && packed.SequenceEqual(bytes))
            {
                whole.Add(name);
            }
        }
        return whole;
    }

    /// <summary>Partial downloads of listed files, by name, with the length they hold.</summary>
    Dictionary<string, long> PartialsOnDevice(Dictionary<string, byte[]> content)
    {
        var partials = new Dictionary<string, long>();
        foreach (var (name, bytes) in content)
        {
            var partial = Path.Combine(Path.GetDirectoryName(Path.Combine(UpdateDirectory, name))!, Utility.GetCRC32Hash(bytes));
            if (File.Exists(partial) && new FileInfo(partial).Length is > 0 and var length && length < bytes.Length)
            {
                partials[name] = length;
            }
        }
        return partials;
    }

    void AssertNothingFetchedAgain(HashSet<string> whole, Dictionary<string, long> partials)
    {
        var fetched = _server.RequestsSeen.ToList()
            .Select(r => (Name: r.Path[(r.Path.IndexOf("/Linux/", StringComparison.Ordinal) + 7)..], r.Range))
            .Where(r => r.Name != "ver")
            .ToList();
        Assert.DoesNotContain(fetched, r => whole.Contains(r.Name));
        foreach (var (name, length) in partials)
        {
            if (fetched.FirstOrDefault(r => r.Name == name) is { Name: not null } first)
            {
                Assert.Equal($"bytes={length}-", first.Range);
            }
        }
    }

    /// <summary>What the game opens is <paramref name="content"/>, and the update directory holds <paramref name="files"/> only.</summary>
    void AssertDeviceHolds(Dictionary<string, byte[]> content, List<string> files)
    {
        var disk = LoadDisk();
        foreach (var (name, bytes) in content)
        {
            var loose = Path.Combine(UpdateDirectory, name);
            var seen = File.Exists(loose) ? File.ReadAllBytes(loose) : disk.GetValueOrDefault(name);
            Assert.True(seen is not null && seen.SequenceEqual(bytes),
                $"{name} is not the server's: {(File.Exists(loose) ? "loose" : seen is null ? "missing" : "in the disk")}; disk: {string.Join(", ", disk.Keys)}; " +
                $"files: {string.Join(", ", Directory.GetFiles(UpdateDirectory, "*", SearchOption.AllDirectories).Select(Path.GetFileName))}");
        }
        Assert.Equal(files, Directory.GetFiles(UpdateDirectory, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(UpdateDirectory, f)).Order(StringComparer.Ordinal).ToList());
    }

    /// <summary>The disk's files by name, read at their offsets.</summary>
    Dictionary<string, byte[]> LoadDisk()
    {
        var path = Path.Combine(UpdateDirectory, "res");
        var disk = new VDisk();
        var files = new Dictionary<string, byte[]>();
        if (!File.Exists(path) || !disk.Load(path))
        {
            return files;
        }
        using var stream = File.OpenRead(path);
        foreach (var record in disk.files)
        {
            var bytes = new byte[record.len];
            stream.Position = record.offset;
            stream.ReadExactly(bytes);
            files[record.name] = bytes;
        }
        return files;
    }

    static bool SameBytes(string path, byte[] bytes) => File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);

    Dictionary<string, byte[]> Change(Dictionary<string, byte[]> content, string[] names)
    {
        var changed = new Dictionary<string, byte[]>(content);
        foreach (var name in names)
        {
            changed[name] = Releases.Bytes(FileSize, _random.Next());
        }
        return changed;
    }

    /// <summary>Builds a version with the changed files first, as a merge packs them.</summary>
    string Publish(int version, Dictionary<string, byte[]> content) =>
        Releases.Publish(Path.Combine(_root, "build", $"v{version}"), version, content);

    void Serve(string folder) => Releases.Serve(_server, folder);

    void ShipBuiltIn(string folder)
    {
        var builtIn = Directory.CreateDirectory(Path.Combine(PlayerDirectory, "builtin")).FullName;
        File.Copy(Path.Combine(folder, "ver"), Path.Combine(builtIn, "ver"), overwrite: true);
        File.Copy(Path.Combine(folder, "res"), Path.Combine(builtIn, "res"), overwrite: true);
    }

    /// <summary>A copy of the built player of its own, so its built-in resources are this test's.</summary>
    void CopyPlayer()
    {
        var from = Programs.PlayerDirectory;
        Assert.True(File.Exists(Path.Combine(from, "velkor-player.dll")), $"the player is not built at {from}");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(PlayerDirectory, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }
}
