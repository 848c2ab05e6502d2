/*
 * Runs the update controller against a loopback server and checks what it shows, requests and
 * leaves on disk. A test that drives the flow publishes resource versions first, then places them
 * on the server, inside the app or in the update directory, and calls Start. Nothing happens until
 * frames are run, so it then steps them until a message, box or download state appears. The
 * results are read back from the shared UpdateFlow: the recorded screen, the requests seen and the
 * files under UpdateDirectory. The last two tests check only the platform folder names and the
 * base path.
 */
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

public sealed class UpdaterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the server, directories and
    /// recorded messages start empty and Dispose ends them after the case.
    /// </summary>
    readonly UpdateFlow _flow = new();

    public void Dispose() => _flow.Dispose();

    /// <summary>
    /// The seed makes the bytes repeatable: the same length and seed give the same content, so a
    /// record reused in a later version counts as unchanged, while another seed makes it a changed
    /// one.
    /// </summary>
    static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    static readonly (string, byte[]) A = ("a.bundle", Content(3000, 1));
    static readonly (string, byte[]) B = ("b.bundle", Content(5000, 2));
    static readonly (string, byte[]) C = ("c.bundle", Content(4000, 3));

    string InUpdate(string name) => Path.Combine(_flow.UpdateDirectory, name);

    [Fact]
    public void The_first_start_copies_only_the_built_in_disk_when_the_server_has_the_same_version()
    {
        var v5 = _flow.Publish(5, A, B);
        _flow.ShipBuiltIn(v5);
        _flow.Serve(v5);

        _flow.Start();
        _flow.RunUntilComplete();

        // Wait lasts only until the flow starts in the same frame.
        Assert.Equal([Updater.Step.Copy, Updater.Step.Coping, Updater.Step.Versions, Updater.Step.Prepared], _flow.Steps);
        // The server's version equals the shipped one, so its list is the only request; the disk
        // compared below was copied out of the app.
        Assert.Equal(["ver"], _flow.Fetched());
        Assert.Equal(["res", "ver", "ver.tmp"], Directory.GetFiles(_flow.UpdateDirectory).Select(Path.GetFileName).Order());
        Assert.Equal(File.ReadAllBytes(Path.Combine(v5, "res")), File.ReadAllBytes(InUpdate("res")));
        Assert.Contains("Checking the version information...", _flow.Screen.Messages);
        // The hand-over to the game follows at once.
        Assert.Equal(["Update complete", "Initializing"], _flow.Screen.Messages.TakeLast(2));
        Assert.Equal(1f, _flow.Screen.Progress[^1]);
        // "1.0" is the app version UpdateFlow sets in its RuntimeOptions, and 5 is the resource
        // version just published.
        Assert.Equal("Version: v1.0res5", _flow.Screen.Version);
        Assert.Empty(_flow.UpdateErrors);
    }

    [Fact]
    public void A_newer_server_list_fetches_exactly_the_changed_files_and_merges_them()
    {
        var v1 = _flow.Publish(1, A, B, C);
        _flow.ShipBuiltIn(v1);
        _flow.Serve(v1);
        _flow.Start();
        _flow.RunUntilComplete();

        // Version 2 changes b, adds d and drops c; the merge packs downloads first, then kept files in their order,
        // so the server's disk is packed in that order too. The app then starts again on the same device.
        var v2 = _flow.Publish(2, ("b.bundle", Content(5200, 20)), ("d.bundle", Content(1500, 21)), A);
        // Version 2 goes to the same server paths as version 1, so its ver and res take the place
        // of the old ones.
        _flow.Serve(v2);
        // Start makes a new update object, so the one from the first run has to go before it. The
        // update directory stays, which is what makes this a restart on the same device.
        EngineObject.DestroyImmediate(_flow.Updater!.SceneObject);
        _flow.Server.RequestsSeen.Clear();
        // RunUntilComplete looks for "Update complete" anywhere in the list. With the first run's
        // message still there it would return before the second run had a frame.
        _flow.Screen.Messages.Clear();
        _flow.Start();
        _flow.RunUntilComplete();

        // The two downloads run at once, so the server may see them in either order.
        // The patch index is asked for after the list: the disk holds copies a patch could be made from.
        var fetched = _flow.Fetched();
        Assert.Equal(["ver", PatchIndex.Filename], fetched.Take(2));
        // a.bundle has the same bytes in both versions and c.bundle is gone from the new one, so
        // neither is asked for. The whole disk, res, is not fetched either.
        Assert.Equal(["b.bundle", "d.bundle"], fetched.Skip(2).Order());
        // Version 1 stays beside it until version 2 has booted; these flows publish no game to boot.
        Assert.Equal(["boot.json", "res", "res.previous", "ver", "ver.previous", "ver.tmp"], Directory.GetFiles(_flow.UpdateDirectory).Select(Path.GetFileName).Order());
        Assert.Equal(File.ReadAllBytes(Path.Combine(v1, "res")), File.ReadAllBytes(InUpdate("res.previous")));
        // Equal bytes show more than equal records: the merged disk also has the packing order b,
        // d, a of the published one.
        Assert.Equal(File.ReadAllBytes(Path.Combine(v2, "res")), File.ReadAllBytes(InUpdate("res")));
        Assert.Equal("Version: v1.0res2", _flow.Screen.Version);
    }

    [Fact]
    public void A_device_that_lost_its_list_keeps_its_disk_and_fetches_only_what_the_disk_lacks()
    {
        var v1 = _flow.Publish(1, A, B, C);
        // The app ships the older version 1, in which b.bundle differs. Had the controller judged
        // by the shipped list alone, it would have fetched b.bundle; the requests below show that
        // it used the disk on the device.
        _flow.ShipBuiltIn(v1);
        var v2 = _flow.Publish(2, ("b.bundle", Content(5200, 20)), A, C);
        // The device holds version 2's disk whole; its list is gone.
        Directory.CreateDirectory(_flow.UpdateDirectory);
        File.Copy(Path.Combine(v2, "res"), InUpdate("res"));
        _flow.Serve(v2);

        _flow.Start();
        _flow.RunUntilComplete();

        Assert.Equal(["ver", PatchIndex.Filename], _flow.Fetched());
        Assert.Equal(File.ReadAllBytes(Path.Combine(v2, "res")), File.ReadAllBytes(InUpdate("res")));
        // The lost list is back, byte for byte as the server has it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(v2, "ver")), File.ReadAllBytes(InUpdate("ver")));
        Assert.Equal("Version: v1.0res2", _flow.Screen.Version);
    }

    /// <summary>
    /// Builds a real bundle holding one text asset, because the nested record has to be opened and
    /// not just compared. The writer takes a path, so the bundle passes through a temporary file
    /// that is deleted even when writing throws.
    /// </summary>
    static byte[] NoteBundle(string text)
    {
        var writer = new AssetBundleWriter();
        writer.Add("note.txt", typeof(TextAsset), System.Text.Encoding.UTF8.GetBytes(text));
        var path = Path.GetTempFileName();
        try
        {
            writer.WriteTo(path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Opens a record by the path it would have as a loose file, after asserting that no such file
    /// exists, so the text can only come out of the packed disk. A missing bundle or asset gives
    /// null, which fails the caller's comparison.
    /// </summary>
    string? NoteInDisk(string name)
    {
        Assert.False(File.Exists(InUpdate(name)), $"{name} is a loose file, not packed in the disk");
        var bundle = Versions.LoadAssetBundleFromFile(InUpdate(name));
        try
        {
            return bundle?.LoadAsset<TextAsset>("note.txt")?.Text;
        }
        finally
        {
            // The test opens the same record again after the second update, so the bundle from the
            // old disk must not stay loaded.
            bundle?.Unload(true);
        }
    }

    [Fact]
    public void A_record_in_a_sub_directory_is_fetched_only_when_it_changes_and_opens_from_the_disk()
    {
        var nested = ("extra/n1.bundle", NoteBundle("nested, version 1"));
        var v1 = _flow.Publish(1, A, nested);
        _flow.ShipBuiltIn(v1);
        // Serve takes only the top level of the folder, so the server has extra/n1.bundle just as
        // a part of res and not as a file of its own.
        _flow.Serve(v1);
        _flow.Start();
        _flow.RunUntilComplete();

        Assert.Equal(["ver"], _flow.Fetched());
        Assert.Equal("nested, version 1", NoteInDisk("extra/n1.bundle"));

        // Version 2 changes only the flat file: the nested one is kept from the disk, not fetched again.
        var v2 = _flow.Publish(2, ("a.bundle", Content(3100, 30)), nested);
        _flow.Serve(v2);
        EngineObject.DestroyImmediate(_flow.Updater!.SceneObject);
        _flow.Server.RequestsSeen.Clear();
        _flow.Screen.Messages.Clear();
        _flow.Start();
        _flow.RunUntilComplete();

        Assert.Equal(["ver", PatchIndex.Filename, "a.bundle"], _flow.Fetched());
        // The changed a.bundle comes first and the kept record second, the order in which version
        // 2 was published, so the merged disk can match it exactly.
        Assert.Equal(File.ReadAllBytes(Path.Combine(v2, "res")), File.ReadAllBytes(InUpdate("res")));
        Assert.Equal("nested, version 1", NoteInDisk("extra/n1.bundle"));
        Assert.Empty(_flow.UpdateErrors);
    }

    [Fact]
    public void A_server_that_is_down_gets_a_retry_box_and_retry_succeeds_once_it_is_back()
    {
        var v3 = _flow.Publish(3, A);
        _flow.Serve(v3);
        // The files are added before the server goes down, so after Revive the retry has a version
        // to find.
        _flow.Server.Kill();

        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);
        var box = UpdateFlow.Box("Notice")!;
        Assert.StartsWith("Failed to obtain the server version. Procedure：Cannot connect to ", UpdateFlow.BoxText(box, "Content/Text"));
        Assert.Equal(("retry", "exit"), (UpdateFlow.BoxText(box, "Buttons/Ok/Text"), UpdateFlow.BoxText(box, "Buttons/No/Text")));

        // The server has to be back before the button is pressed, or the new attempt could run
        // into the same error.
        _flow.Server.Revive();
        UpdateFlow.Press(box, "Ok");
        _flow.RunUntilComplete();

        Assert.Equal(File.ReadAllBytes(Path.Combine(v3, "res")), File.ReadAllBytes(InUpdate("res")));
        // One OnStart comes from the first attempt and one from the retry, which therefore starts
        // the update over instead of continuing it.
        Assert.Equal(2, _flow.Screen.Calls.Count(c => c == "OnStart"));
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void A_damaged_server_list_is_logged_and_offers_retry_or_exit()
    {
        _flow.Server.AddFile("Linux/ver", [1, 0, 0, 0, 0x7f, 0xff, 0xff, 0xff]); // version 1 claiming 2^31 - 1 records

        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);

        Assert.Equal("Failed to load the version file. Procedure", UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
        Assert.Contains(_flow.Engine.Errors, e => e.Level == LogLevel.Exception);
        // The controller stays in the step that failed while the box waits for an answer.
        Assert.Equal(Updater.Step.Versions, _flow.Updater!.step);
        UpdateFlow.Press(UpdateFlow.Box("Notice")!, "No");
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void A_damaged_server_list_leaves_the_devices_own_list_as_it_was()
    {
        var v1 = _flow.Publish(1, ("a.bundle", [1, 2, 3]));
        Directory.CreateDirectory(_flow.UpdateDirectory);
        var deviceList = File.ReadAllBytes(Path.Combine(v1, "ver"));
        // The device gets only a list and no disk. The bytes are kept in deviceList so that the
        // file can be compared after the failure.
        File.WriteAllBytes(Path.Combine(_flow.UpdateDirectory, "ver"), deviceList);
        _flow.Server.AddFile("Linux/ver", [2, 0, 0, 0, 0x7f, 0xff, 0xff, 0xff]); // version 2 claiming 2^31 - 1 records

        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);

        Assert.Equal("Failed to load the version file. Procedure", UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
        Assert.Equal(deviceList, File.ReadAllBytes(Path.Combine(_flow.UpdateDirectory, "ver")));
        // The rejected download must not be left beside the list either.
        Assert.False(File.Exists(Path.Combine(_flow.UpdateDirectory, "ver.download")));
    }

    [Fact]
    public void No_network_when_the_list_is_due_asks_to_retry_or_exit_and_exit_quits()
    {
        _flow.Serve(_flow.Publish(1, A));
        // The server is up and has a version; only the reported reachability says otherwise. The
        // box therefore comes from the network check and not from a failed request.
        _flow.Reachability.Current = NetworkReachability.NotReachable;

        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);
        Assert.Equal("Check the network connection status", UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
        UpdateFlow.Press(UpdateFlow.Box("Notice")!, "No");
        _flow.Frames(2);

        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Losing_the_network_during_downloads_stops_them_and_its_return_resumes_them_with_a_range()
    {
        // Start puts the mode into the base URL, so it has to be set before. The slow transfer
        // leaves time to interrupt the download halfway.
        _flow.Mode = "slow";
        var big = ("big.bundle", Content(600_000, 7));
        _flow.Serve(_flow.Publish(1, big));
        _flow.Start();
        // The step is tested first, so downloads[0] is read only while downloading. More than
        // 50,000 of 600,000 bytes means there is something to resume and much still to fetch.
        _flow.RunUntil(() => _flow.Updater!.step == Updater.Step.Download && _flow.Downloader.downloads[0].position > 50_000);

        _flow.Reachability.Current = NetworkReachability.NotReachable;
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);
        Assert.Equal("Unable to find network, please make sure the phone is connected to the Internet",
            UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
        var held = _flow.Downloader.downloads[0];
        var position = new FileInfo(held.tempPath).Length;
        // Twenty frames without growth of the temporary file show that the transfer has stopped,
        // not just that the box is up.
        _flow.Frames(20);
        Assert.Equal(position, new FileInfo(held.tempPath).Length);

        _flow.Reachability.Current = NetworkReachability.ViaLocalAreaNetwork;
        _flow.RunUntilComplete();

        // No button was pressed: the return of the network closed the box.
        Assert.Null(UpdateFlow.Box("Notice"));
        // 600,000 bytes are 585.94 KB; the expected 585.00 shows that the fraction is dropped
        // before the number is formatted.
        Assert.Contains(_flow.Screen.Messages, m => m.StartsWith("downloading...") && m.Contains("/585.00KB, speed："));
        // The first request for res began the download, so the last one is the resumption. With
        // 60,000 bytes held, its range would read "bytes=60000-", from the first missing byte to
        // the end.
        var resumed = _flow.Server.RequestsSeen.Last(r => r.Path.EndsWith("/res"));
        Assert.Equal($"bytes={position}-", resumed.Range);
        // BuiltIn lies directly below the flow's root, so ".." leads to the folder Publish made
        // for version 1. Equal bytes rule out a gap or an overlap where the two transfers meet.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_flow.BuiltIn, "..", "v1", "res")), File.ReadAllBytes(InUpdate("res")));
    }

    [Fact]
    public void Losing_focus_during_downloads_stops_them_and_regaining_it_resumes_them()
    {
        _flow.Mode = "slow";
        _flow.Serve(_flow.Publish(1, ("big.bundle", Content(600_000, 8))));
        _flow.Start();
        _flow.RunUntil(() => _flow.Updater!.step == Updater.Step.Download && _flow.Downloader.downloads[0].position > 50_000);

        _flow.Engine.Backend.QueueFocus(false);
        // The focus change is only queued; the frames deliver it, and the length is measured after
        // that.
        _flow.Frames(2);
        var held = _flow.Downloader.downloads[0];
        var position = new FileInfo(held.tempPath).Length;
        _flow.Frames(20);
        Assert.Equal(position, new FileInfo(held.tempPath).Length);
        _flow.Engine.Backend.QueueFocus(true);
        _flow.RunUntilComplete();

        Assert.Equal($"bytes={position}-", _flow.Server.RequestsSeen.Last(r => r.Path.EndsWith("/res")).Range);
    }

    [Fact]
    public void A_confirmed_clear_removes_the_update_directory_and_brings_the_start_button_back()
    {
        _flow.Serve(_flow.Publish(1, A));
        _flow.Start();
        _flow.RunUntilComplete();

        // Clear only asks. The directory goes when Ok is pressed, within the press itself, as no
        // frame is run before the checks.
        _flow.Updater!.Clear();
        var box = UpdateFlow.Box("提示")!;
        Assert.Equal(("清除数据后所有数据需要重新下载，请确认！", "清除", "取消"),
            (UpdateFlow.BoxText(box, "Content/Text"), UpdateFlow.BoxText(box, "Buttons/Ok/Text"), UpdateFlow.BoxText(box, "Buttons/No/Text")));
        UpdateFlow.Press(box, "Ok");

        Assert.False(Directory.Exists(_flow.UpdateDirectory));
        Assert.Equal("OnClear", _flow.Screen.Calls[^1]);
        Assert.Equal("数据清除完毕", _flow.Screen.Messages[^1]);
        Assert.Equal(Updater.Step.Wait, _flow.Updater.step);

        // After clearing, the controller waits in Wait and does not go on by itself, so the update
        // is started by hand.
        _flow.Updater.StartUpdate();
        // The messages of the first run are still recorded, so the second completion is recognised
        // by the count and not by RunUntilComplete.
        _flow.RunUntil(() => _flow.Screen.Messages.Count(m => m == "Update complete") == 2);
        Assert.True(File.Exists(InUpdate("res")));
    }

    /// <summary>
    /// The update completes after its downloads, with nothing to fetch (the app ships the server's version), or on a
    /// server list older than the app's own; the last two end in a step that a restart would run again.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    public void Focus_and_network_events_right_after_completion_do_not_merge_again(int builtIn, int served)
    {
        var published = _flow.Publish(served, A);
        if (builtIn > 0)
        {
            // With (1, 1) the served folder is shipped as it is; with (2, 1) a newer version 2 is
            // built for the app. With (0, 1) nothing is shipped and the device has to download.
            _flow.ShipBuiltIn(builtIn == served ? published : _flow.Publish(builtIn, A, B));
        }
        _flow.Serve(published);
        _flow.Start();
        _flow.RunUntilComplete();
        var fetched = _flow.Fetched().Count;
        var shown = _flow.Screen.Messages.Count;

        // Focus lost, focus regained and a change of network type all wait for the next frames.
        // The hundred frames after them give an unwanted restart time to show itself.
        _flow.Engine.Backend.QueueFocus(false);
        _flow.Engine.Backend.QueueFocus(true);
        _flow.Reachability.Current = NetworkReachability.ViaCarrierDataNetwork;
        _flow.Frames(100);

        Assert.Single(_flow.Screen.Messages, m => m == "Update complete");
        // The screen goes on with the hand-over: the update neither starts again nor asks the server anything.
        Assert.Single(_flow.Screen.Calls, c => c == "OnStart");
        Assert.All(_flow.Screen.Messages.Skip(shown), m => Assert.DoesNotContain("version information", m));
        Assert.Equal(fetched, _flow.Fetched().Count);
        Assert.Empty(_flow.UpdateErrors);
    }

    /// <summary>
    /// Player and editor share a folder on Windows and macOS, but the Linux editor has none and
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData(AppPlatform.Android, "Android")]
    [InlineData(AppPlatform.IPhonePlayer, "iOS")]
    [InlineData(AppPlatform.WindowsPlayer, "Windows")]
    [InlineData(AppPlatform.WindowsEditor, "Windows")]
    [InlineData(AppPlatform.MacPlayer, "OSX")]
    [InlineData(AppPlatform.MacEditor, "OSX")]
    [InlineData(AppPlatform.WebPlayer, "WebGL")]
    [InlineData(AppPlatform.LinuxPlayer, "Linux")]
    [InlineData(AppPlatform.LinuxEditor, null)]
    public void Platforms_map_to_their_server_folders(AppPlatform platform, string? folder) =>
        Assert.Equal(folder, Updater.GetPlatformForAssetBundles(platform));

    [Fact]
    public void The_base_path_is_a_file_url_of_the_built_in_directory()
    {
        Assert.Equal("file://" + _flow.BuiltIn + "/", Updater.GetBasePath());
    }
}
