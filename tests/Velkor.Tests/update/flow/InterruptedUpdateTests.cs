using System.Globalization;
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

/// <summary>Updates that an earlier run, a fault or the user's focus interrupted: what the device holds afterwards.</summary>
public sealed class InterruptedUpdateTests : IDisposable
{
    readonly UpdateFlow _flow = new();

    public void Dispose() => _flow.Dispose();

    static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    static readonly (string Name, byte[] Content) A = ("a.bundle", Content(3000, 1));
    static readonly (string Name, byte[] Content) B = ("b.bundle", Content(5000, 2));
    static readonly (string Name, byte[] Content) B2 = ("b.bundle", Content(5200, 20));

    string InUpdate(string name) => Path.Combine(_flow.UpdateDirectory, name);

    List<string> UpdateFiles() => Directory.GetFiles(_flow.UpdateDirectory, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(_flow.UpdateDirectory, f)).Order().ToList();

    // The app ships no resources here, so there is no "ver.tmp"; and the merge packs the downloads first, then the
    // kept files in their order, so each version below is published in that order to compare disks byte for byte.

    /// <summary>Completes a first update of version 1 (a and b), then ends that run of the app.</summary>
    void CompleteVersion1()
    {
        _flow.Serve(_flow.Publish(1, A, B));
        _flow.Start();
        _flow.RunUntilComplete();
        EndRun();
    }

    void EndRun()
    {
        EngineObject.DestroyImmediate(_flow.Updater!.SceneObject);
        _flow.Server.RequestsSeen.Clear();
        _flow.Screen.Messages.Clear();
    }

    /// <summary>What the game gets for a name: the loose file when there is one, else the disk's copy.</summary>
    byte[] Seen(string name)
    {
        if (File.Exists(InUpdate(name)))
        {
            return File.ReadAllBytes(InUpdate(name));
        }
        var disk = new VDisk();
        Assert.True(disk.Load(InUpdate("res")), "there is no disk");
        var record = disk.files.Single(f => f.name == name);
        using var stream = File.OpenRead(InUpdate("res"));
        stream.Position = record.offset;
        var bytes = new byte[record.len];
        stream.ReadExactly(bytes);
        return bytes;
    }

    [Fact]
    public void Leftovers_of_an_interrupted_update_are_removed_and_the_game_sees_the_server_list()
    {
        CompleteVersion1();
        // What a kill at various moments leaves: a half-written merge, a half-fetched list, the partial download
        // of a hash no list names any more, the partial download of a listed file that is already whole (a
        // damaged list once asked for it), a loose download of a file the list dropped, and a loose file of a
        // listed name whose content the list no longer has.
        File.WriteAllBytes(InUpdate("res.tmp"), Content(7000, 9));
        File.WriteAllBytes(InUpdate("ver.download"), Content(10, 9));
        File.WriteAllBytes(InUpdate("0badf00d"), Content(100, 9));
        File.WriteAllBytes(InUpdate(Utility.GetCRC32Hash(new MemoryStream(B.Content))), Content(100, 9));
        File.WriteAllBytes(InUpdate("gone.bundle"), Content(300, 9));
        File.WriteAllBytes(InUpdate("a.bundle"), B2.Content);

        _flow.Start();
        _flow.RunUntilComplete();

        Assert.Equal(["res", "ver"], UpdateFiles());
        Assert.Equal(A.Content, Seen("a.bundle"));
        Assert.Equal(B.Content, Seen("b.bundle"));
        Assert.Equal(["ver"], _flow.Fetched());
    }

    [Fact]
    public void The_sweep_never_follows_a_link_out_of_the_update_directory()
    {
        CompleteVersion1();
        var outside = Directory.CreateTempSubdirectory("velkor-outside-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(outside, "keep.bin"), [1, 2, 3]);
            Directory.CreateSymbolicLink(InUpdate("linked"), outside);
            File.CreateSymbolicLink(InUpdate("0badf00d"), Path.Combine(outside, "keep.bin"));

            _flow.Start();
            _flow.RunUntilComplete();

            // The app makes no links, so one there is someone else's doing: it stays, and so does what it points at.
            Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(outside, "keep.bin")));
            Assert.True(File.Exists(InUpdate("0badf00d")));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_download_that_a_kill_left_before_its_merge_is_not_fetched_again_and_is_merged()
    {
        CompleteVersion1();
        var v2 = _flow.Publish(2, B2, A);
        _flow.Serve(v2);
        // The previous run fetched b of version 2 into place and was killed before it merged it.
        File.WriteAllBytes(InUpdate("b.bundle"), B2.Content);

        _flow.Start();
        _flow.RunUntilComplete();

        Assert.Equal(["ver", PatchIndex.Filename], _flow.Fetched());
        // Version 1 stays beside it until version 2 has booted.
        Assert.Equal(["boot.json", "res", "res.previous", "ver", "ver.previous"], UpdateFiles());
        Assert.Equal(File.ReadAllBytes(Path.Combine(v2, "res")), File.ReadAllBytes(InUpdate("res")));
    }

    [Fact]
    public void A_merge_that_fails_shows_the_error_and_retry_completes_the_update()
    {
        CompleteVersion1();
        var v2 = _flow.Publish(2, B2, A);
        _flow.Serve(v2);
        // Something the merge cannot write over stands where it writes the new disk, as a full disk would.
        Directory.CreateDirectory(InUpdate("res.tmp"));

        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);

        var box = UpdateFlow.Box("Notice")!;
        Assert.StartsWith("Failed to update the resource files：", UpdateFlow.BoxText(box, "Content/Text"));
        Assert.DoesNotContain("Update complete", _flow.Screen.Messages);
        Assert.Contains(_flow.Engine.Errors, e => e.Level == LogLevel.Exception);

        Directory.Delete(InUpdate("res.tmp"));
        UpdateFlow.Press(box, "Ok");
        _flow.RunUntilComplete();

        Assert.Equal(File.ReadAllBytes(Path.Combine(v2, "res")), File.ReadAllBytes(InUpdate("res")));
        Assert.Equal(["boot.json", "res", "res.previous", "ver", "ver.previous"], UpdateFiles());
        // The retry found b already in place; it fetched only the list again.
        Assert.Equal(["ver", PatchIndex.Filename, "b.bundle", "ver"], _flow.Fetched());
    }

    [Fact]
    public void Focus_changes_after_the_downloads_leave_a_failure_box_open_and_restart_nothing()
    {
        CompleteVersion1();
        _flow.Serve(_flow.Publish(2, B2, A));
        Directory.CreateDirectory(InUpdate("res.tmp"));
        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);
        var messages = _flow.Screen.Messages.Count;

        _flow.Engine.Backend.QueueFocus(false);
        _flow.Frames(3);
        _flow.Engine.Backend.QueueFocus(true);
        _flow.Frames(60);

        Assert.NotNull(UpdateFlow.Box("Notice"));
        Assert.True(UpdateFlow.Box("Notice")!.ActiveSelf);
        Assert.Equal(messages, _flow.Screen.Messages.Count);
    }

    [Fact]
    public void Focus_lost_and_regained_after_completion_keeps_the_finished_screen()
    {
        _flow.Serve(_flow.Publish(1, A, B));
        _flow.Start();
        _flow.RunUntilComplete();
        var requests = _flow.Server.RequestsSeen.Count;

        _flow.Engine.Backend.QueueFocus(false);
        _flow.Frames(3);
        _flow.Engine.Backend.QueueFocus(true);
        _flow.Frames(60);

        Assert.Equal(["Update complete", "Initializing"], _flow.Screen.Messages.TakeLast(2));
        Assert.Single(_flow.Screen.Messages, m => m == "Update complete");
        Assert.Equal(requests, _flow.Server.RequestsSeen.Count);
    }

    [Fact]
    public void Retry_after_a_failed_download_fetches_the_list_again_and_takes_a_new_version()
    {
        // Version 2's list is on the server, but its disk is not: the download fails until the box comes.
        var v2 = _flow.Publish(2, A, B);
        _flow.Server.AddFile("Linux/ver", File.ReadAllBytes(Path.Combine(v2, "ver")));
        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null, limit: 6000);
        Assert.Equal("Failed to download res, please check the network and try again",
            UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));

        // Meanwhile version 3 is published whole.
        var v3 = _flow.Publish(3, A, B2);
        _flow.Serve(v3);
        UpdateFlow.Press(UpdateFlow.Box("Notice")!, "Ok");
        _flow.RunUntilComplete();

        Assert.Equal(2, _flow.Fetched().Count(f => f == "ver"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(v3, "res")), File.ReadAllBytes(InUpdate("res")));
        Assert.Equal("Version: v1.0res3", _flow.Screen.Version);
    }

    public static TheoryData<DownloadFailure, string> Failures => new()
    {
        { DownloadFailure.Device("Cannot write the partial file of b.bundle", "No space left on device"),
            "Failed to save b.bundle on this device：Cannot write the partial file of b.bundle: No space left on device" },
        { DownloadFailure.Network("Cannot connect to destination host"), "Failed to download b.bundle, please check the network and try again" },
        { DownloadFailure.Length(12), "Failed to download b.bundle, please check the network and try again" },
        { DownloadFailure.Hash("0badc0de"), "Failed to download b.bundle, please check the network and try again" },
        { DownloadFailure.Missing, "Failed to download b.bundle, please check the network and try again" },
        // A file that is not the signed release's is no matter of the network either: trying again fetches the same.
        { DownloadFailure.Signature("b.bundle"), "The update is refused: file b.bundle does not match its signature" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_box_tells_a_failure_of_the_device_from_one_of_the_network(DownloadFailure failure, string text)
    {
        _flow.Serve(_flow.Publish(1, A, B));
        _flow.Start();
        _flow.Frames(1);

        _flow.Downloader.onError!(new Download { name = "b.bundle", failure = failure });
        _flow.Frames(1);

        Assert.Equal(text, UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
    }

    /// <summary>Run on a device whose culture writes a minus sign of its own, which the log must not take.</summary>
    [Theory]
    [InlineData(new byte[] { 4, 0 }, "too few to hold a version number")]
    [InlineData(new byte[] { 4, 0, 0, 0, 0, 0, 0, 0 }, "has version 4, below the app's own 5")]
    [InlineData(new byte[] { 0xFD, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0 }, "has version -3, below the app's own 5")]
    public void A_server_list_that_leads_to_no_downloads_says_why_in_the_log(byte[] list, string reason)
    {
        _flow.ShipBuiltIn(_flow.Publish(5, A));
        _flow.Server.AddFile("Linux/ver", list);
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
        try
        {
            _flow.Start();
            _flow.RunUntilComplete();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Contains(_flow.Engine.Log, e => e.Level == LogLevel.Warning && e.Message.Contains(reason) && e.Message.Contains("nothing was fetched"));
        Assert.Equal(["ver"], _flow.Fetched());
    }

    [Fact]
    public void A_server_list_larger_than_its_records_can_need_is_refused_and_not_kept()
    {
        var v1 = _flow.Publish(1, A);
        _flow.Serve(v1);
        var list = File.ReadAllBytes(Path.Combine(v1, "ver"));
        _flow.Server.AddFile("Linux/ver", [.. list, .. new byte[1 << 20]]);

        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);

        Assert.Equal("Failed to load the version file. Procedure", UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
        Assert.Contains(_flow.Engine.Errors, e => e.Message.Contains("larger than its record count can need"));
        Assert.Empty(UpdateFiles());
    }
}
