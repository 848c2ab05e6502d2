using Velkor.Engine;
using Xunit.Abstractions;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// Update after update on one data directory through a server that cuts, stalls, fails, ignores ranges and sends
/// short, long and damaged bodies, by a fixed seed, while the app loses focus and is stopped mid-download. Whatever
/// happens, a file at its final path is never anything but the listed content, and every update ends with the
/// server's disk byte for byte.
/// </summary>
public sealed class FaultInjectionTests(ITestOutputHelper output) : IDisposable
{
    const int Seed = 17;
    const int Releases = 12;
    const int FrameLimit = 20_000;

    readonly UpdateFlow _flow = new();
    readonly FaultyServer _server = new(Seed);
    readonly Random _random = new(Seed);

    public void Dispose()
    {
        _flow.Dispose();
        _server.Dispose();
    }

    string InUpdate(string name) => Path.Combine(_flow.UpdateDirectory, name);

    [Fact]
    public void Updates_through_a_faulty_server_end_with_its_disk_and_never_put_wrong_bytes_in_place()
    {
        // The server's disk order: a merge packs the downloads first, then the kept files in their old order.
        var content = new List<(string Name, byte[] Content)>();
        for (var i = 0; i < 8; i++)
        {
            content.Add(($"f{i}.bundle", Bytes(20_000 + _random.Next(100_000))));
        }
        int retries = 0, stops = 0, focusLosses = 0;
        for (var version = 1; version <= Releases; version++)
        {
            if (version > 1)
            {
                content = NextRelease(content, version);
            }
            var folder = _flow.Publish(version, [.. content]);
            foreach (var file in Directory.GetFiles(folder))
            {
                _server.AddFile("Linux/" + Path.GetFileName(file), File.ReadAllBytes(file));
            }
            var expected = content.ToDictionary(c => c.Name, c => c.Content);

            StartUpdater();
            for (var frame = 0; !_flow.Screen.Messages.Contains("Update complete"); frame++)
            {
                Assert.True(frame < FrameLimit, $"release {version} did not complete; last message: {_flow.Screen.Messages.LastOrDefault()}");
                _flow.Frames(1);
                if (UpdateFlow.Box("Notice") is { ActiveSelf: true } box)
                {
                    AssertNothingWrongInPlace(expected);
                    UpdateFlow.Press(box, "Ok");
                    retries++;
                }
                else if (_flow.Updater!.step == Updater.Step.Download && _random.Next(400) == 0)
                {
                    // The app is stopped mid-download and started again on the same data.
                    AssertNothingWrongInPlace(expected);
                    _flow.Downloader.Stop();
                    EngineObject.DestroyImmediate(_flow.Updater.SceneObject);
                    StartUpdater();
                    stops++;
                }
                else if (_flow.Updater.step == Updater.Step.Download && _random.Next(300) == 0)
                {
                    _flow.Engine.Backend.QueueFocus(false);
                    _flow.Frames(1 + _random.Next(10));
                    _flow.Engine.Backend.QueueFocus(true);
                    focusLosses++;
                }
            }

            Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "res")), File.ReadAllBytes(InUpdate("res")));
            // Beside them only the release before, kept until this one has booted (these releases hold no game).
            Assert.Equal(["res", "ver"], Directory.GetFiles(_flow.UpdateDirectory, "*", SearchOption.AllDirectories)
                .Select(Path.GetFileName).Except([LastKnownGood.KeptList, LastKnownGood.KeptDisk, BootState.FileName]).Order());
            EngineObject.DestroyImmediate(_flow.Updater!.SceneObject);
            _flow.Screen.Messages.Clear();
        }
        var faults = _server.Given.GroupBy(g => g.Fault).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}");
        output.WriteLine($"{Releases} releases; faults given: {string.Join(", ", faults)}; boxes answered with retry: {retries}; " +
            $"stops mid-download: {stops}; focus losses: {focusLosses}");
        // Otherwise the run above proved nothing about faults.
        Assert.True(Enum.GetValues<Fault>().Skip(1).All(f => _server.Given.Any(g => g.Fault == f)), string.Join(", ", faults));
    }

    void StartUpdater()
    {
        _flow.Start().baseURL = _server.Url("");
    }

    /// <summary>Every file at a listed name's final path holds exactly that name's listed content.</summary>
    void AssertNothingWrongInPlace(Dictionary<string, byte[]> expected)
    {
        foreach (var (name, bytes) in expected)
        {
            if (File.Exists(InUpdate(name)))
            {
                Assert.True(File.ReadAllBytes(InUpdate(name)).AsSpan().SequenceEqual(bytes), $"{name} lies in place with wrong bytes");
            }
        }
    }

    /// <summary>Changes two or three files and sometimes adds or drops one; the changed and new ones lead the list.</summary>
    List<(string Name, byte[] Content)> NextRelease(List<(string Name, byte[] Content)> content, int version)
    {
        var kept = content.ToList();
        var changed = new List<(string, byte[])>();
        for (var n = 2 + _random.Next(2); n > 0; n--)
        {
            var pick = kept[_random.Next(kept.Count)];
            kept.Remove(pick);
            changed.Add((pick.Name, Bytes(20_000 + _random.Next(100_000))));
        }
        if (_random.Next(2) == 0)
        {
            changed.Add(($"new{version}.bundle", Bytes(10_000 + _random.Next(50_000))));
        }
        if (_random.Next(2) == 0 && kept.Count > 3)
        {
            kept.RemoveAt(_random.Next(kept.Count));
        }
        return [.. changed, .. kept];
    }

    byte[] Bytes(int length)
    {
        var bytes = new byte[length];
        _random.NextBytes(bytes);
        return bytes;
    }
}
