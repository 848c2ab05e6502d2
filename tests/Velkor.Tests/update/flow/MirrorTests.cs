using Microsoft.AspNetCore.Http;
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// One release on several real loopback servers: the list from the first that gives it, a transfer that breaks off
/// or crawls going on from the next with a byte range, a server with another list or that keeps failing left out.
/// </summary>
public sealed class MirrorTests : IDisposable
{
    /// <summary>What the first server sends of the disk before it slows to a byte every 50 ms.</summary>
    const int Head = 300_000;

    readonly UpdateFlow _flow = new();
    readonly TestHttpServer _second = new();
    readonly TestHttpServer _third = new();

    public void Dispose()
    {
        _flow.Dispose();
        _second.Dispose();
        _third.Dispose();
    }

    static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    TestHttpServer First => _flow.Server;

    string Published(int version) => Path.Combine(_flow.BuiltIn, "..", $"v{version}");

    static void Serve(TestHttpServer server, string folder)
    {
        foreach (var file in Directory.GetFiles(folder))
        {
            server.AddFile("Linux/" + Path.GetFileName(file), File.ReadAllBytes(file));
        }
    }

    /// <summary>
    /// The first server gives the list at once and the disk's first <see cref="Head"/> bytes, then a byte every
    /// 50 ms until the client goes: a transfer that can be cut at a known place, or left to crawl.
    /// </summary>
    void FirstSendsTheDiskSlowly(string folder)
    {
        var list = File.ReadAllBytes(Path.Combine(folder, "ver"));
        var disk = File.ReadAllBytes(Path.Combine(folder, "res"));
        First.Answer("Linux/ver", context => context.Response.Body.WriteAsync(list).AsTask());
        First.Answer("Linux/res", async context =>
        {
            context.Response.ContentLength = disk.Length;
            await context.Response.Body.WriteAsync(disk.AsMemory(0, Head));
            try
            {
                for (var at = Head; at < disk.Length; at++)
                {
                    await context.Response.Body.WriteAsync(disk.AsMemory(at, 1), context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    await Task.Delay(50, context.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
        _flow.Mode = "custom";
    }

    Updater Start(params TestHttpServer[] mirrors)
    {
        var updater = _flow.Start();
        updater.mirrors = [.. mirrors.Select(m => m.Url("range/"))];
        return updater;
    }

    void RunUntilLogged(string text) =>
        _flow.RunUntil(() => _flow.Engine.Log.Any(e => e.Message.Contains(text, StringComparison.Ordinal)));

    static List<(string Path, string? Range)> Requests(TestHttpServer server, string name) =>
        [.. server.RequestsSeen.Where(r => r.Path.EndsWith("/Linux/" + name, StringComparison.Ordinal))];

    /// <summary>The one request for the disk the server had, resuming where the first server's bytes ended.</summary>
    static long ResumedAt(TestHttpServer server)
    {
        var resumed = Assert.Single(Requests(server, "res"));
        Assert.StartsWith("bytes=", resumed.Range);
        var at = long.Parse(resumed.Range!["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        // What the first server sent before it was left: its head and at most a few of its slow bytes.
        Assert.InRange(at, Head, Head + 2_000);
        return at;
    }

    void AssertTheDiskIsThatOf(int version)
    {
        Assert.Equal(File.ReadAllBytes(Path.Combine(Published(version), "res")), File.ReadAllBytes(Path.Combine(_flow.UpdateDirectory, "res")));
        Assert.Equal($"Version: v1.0res{version}", _flow.Screen.Version);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_transfer_that_breaks_off_or_crawls_goes_on_from_the_next_mirror_with_a_byte_range(bool killed)
    {
        var v1 = _flow.Publish(1, ("big.bundle", Content(1_000_000, 1)));
        FirstSendsTheDiskSlowly(v1);
        Serve(_second, v1);
        Start(_second);
        RunUntilLogged($"Mirror {_second.Url("range/")} serves the same release");
        _flow.RunUntil(() => _flow.Downloader.downloads.Count == 1 && _flow.Downloader.downloads[0].position >= Head);

        if (killed)
        {
            First.Kill();
        }
        else
        {
            // The download manager's own floor, raised so the crawl of a byte every 50 ms is far below it.
            _flow.Downloader.minSpeed = 100_000;
            _flow.Downloader.speedWindow = 0.2f;
        }
        _flow.RunUntilComplete();

        AssertTheDiskIsThatOf(1);
        Assert.Equal("bytes=0-", Assert.Single(Requests(First, "res")).Range);
        ResumedAt(_second);
        Assert.Contains(_flow.Engine.Log, e => e.Message.Contains(killed ? "Download failed" : "below the least speed", StringComparison.Ordinal));
        Assert.Null(UpdateFlow.Box("Notice"));
    }

    [Fact]
    public void A_mirror_that_serves_another_list_is_skipped_for_files_and_logged()
    {
        var v1 = _flow.Publish(1, ("big.bundle", Content(1_000_000, 1)));
        var v2 = _flow.Publish(2, ("big.bundle", Content(1_000_000, 2)));
        FirstSendsTheDiskSlowly(v2);
        // The second server has not caught up with the release: it still serves version 1.
        Serve(_second, v1);
        Serve(_third, v2);
        Start(_second, _third);
        RunUntilLogged($"Mirror {_second.Url("range/")} is skipped for files: it serves another version list than the one taken");
        RunUntilLogged($"Mirror {_third.Url("range/")} serves the same release");
        _flow.RunUntil(() => _flow.Downloader.downloads.Count == 1 && _flow.Downloader.downloads[0].position >= Head);

        First.Kill();
        _flow.RunUntilComplete();

        AssertTheDiskIsThatOf(2);
        Assert.Equal(["/range/Linux/ver"], _second.RequestsSeen.Select(r => r.Path));
        ResumedAt(_third);
        // The skipped server gives the file no tries of its own: two servers serve the list, three tries each.
        Assert.Contains(_flow.Engine.Log, e => e.Message.StartsWith($"Download failed (1 of {2 * Downloader.MaxTries} tries)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_list_comes_from_the_next_mirror_when_the_first_cannot_be_reached()
    {
        Serve(_second, _flow.Publish(1, ("a.bundle", Content(3000, 1))));
        First.Kill();
        Start(_second);

        _flow.RunUntilComplete();

        AssertTheDiskIsThatOf(1);
        Assert.Equal([("/range/Linux/ver", null), ("/range/Linux/res", "bytes=0-")], _second.RequestsSeen);
        Assert.Contains(_flow.Engine.Log, e => e.Message.Contains($"The version list of mirror {First.Url("range/Linux/ver")} is not taken (Unreachable", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_mirror_in_reach_a_complete_device_plays_offline_and_any_other_gets_the_box(bool complete)
    {
        var v4 = _flow.Publish(4, ("a.bundle", Content(3000, 1)));
        Directory.CreateDirectory(_flow.UpdateDirectory);
        File.Copy(Path.Combine(v4, "ver"), Path.Combine(_flow.UpdateDirectory, "ver"));
        if (complete)
        {
            File.Copy(Path.Combine(v4, "res"), Path.Combine(_flow.UpdateDirectory, "res"));
        }
        First.Kill();
        _second.Kill();
        _third.Kill();
        Start(_second, _third);

        _flow.RunUntil(() => _flow.Screen.Version is not null || UpdateFlow.Box("Notice") is not null);

        if (complete)
        {
            Assert.Equal("Offline: version 4", _flow.Screen.Version);
            Assert.Null(UpdateFlow.Box("Notice"));
        }
        else
        {
            Assert.StartsWith("Failed to obtain the server version. Procedure：", UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
        }
    }

    [Fact]
    public void A_mirror_that_keeps_failing_is_set_aside_and_the_rest_of_the_files_come_from_the_next()
    {
        var files = Enumerable.Range(0, 6).Select(i => ($"f{i}.bundle", Content(2000 + i, i))).ToArray();
        var v1 = _flow.Publish(1, files);
        Directory.CreateDirectory(_flow.UpdateDirectory);
        File.Copy(Path.Combine(v1, "ver"), Path.Combine(_flow.UpdateDirectory, "ver"));
        File.Copy(Path.Combine(v1, "res"), Path.Combine(_flow.UpdateDirectory, "res"));
        // Version 2 changes every file. The first server has its list but not one of its files.
        var v2 = _flow.Publish(2, [.. files.Select((f, i) => (f.Item1, Content(2100 + i, 10 + i)))]);
        First.AddFile("Linux/ver", File.ReadAllBytes(Path.Combine(v2, "ver")));
        Serve(_second, v2);
        Start(_second);
        _flow.Updater!.GetComponent<Downloader>()!.maxDownloads = 1;

        _flow.RunUntilComplete();

        AssertTheDiskIsThatOf(2);
        var asked = First.RequestsSeen.Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        Assert.Equal(Mirrors.SetAsideAfter, asked.Count);
        Assert.Equal(files.Length, _second.RequestsSeen.Count(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)));
        Assert.Contains(_flow.Engine.Log, e => e.Message.Contains($"Mirror {First.Url("range/")} failed {Mirrors.SetAsideAfter} transfers in a row: it is set aside", StringComparison.Ordinal));
    }

    [Fact]
    public void With_every_mirror_dead_mid_file_the_box_comes_and_its_retry_goes_on_from_what_arrived()
    {
        var v1 = _flow.Publish(1, ("big.bundle", Content(1_000_000, 1)));
        FirstSendsTheDiskSlowly(v1);
        Serve(_second, v1);
        Start(_second);
        RunUntilLogged($"Mirror {_second.Url("range/")} serves the same release");
        _flow.RunUntil(() => _flow.Downloader.downloads.Count == 1 && _flow.Downloader.downloads[0].position >= Head);

        _second.Kill();
        First.Kill();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);

        Assert.Equal("Failed to download res, please check the network and try again", UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
        var kept = new FileInfo(_flow.Downloader.downloads[0].tempPath).Length;
        Assert.InRange(kept, Head, Head + 2_000);

        // The second server is back; the retry asks for the list again and the disk goes on from what was kept.
        _second.Revive();
        _second.RequestsSeen.Clear();
        UpdateFlow.Press(UpdateFlow.Box("Notice")!, "Ok");
        _flow.RunUntilComplete();

        AssertTheDiskIsThatOf(1);
        Assert.Equal(kept, ResumedAt(_second));
    }
}
