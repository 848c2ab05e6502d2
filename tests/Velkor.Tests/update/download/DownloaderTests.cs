/*
 * Drives the Downloader against a local HTTP server and a simulated engine, and checks files,
 * requests, log lines and callbacks. A test usually queues jobs with Add, calls StartDownload and
 * runs frames until onFinished or onError has been recorded. Transfers, checks and moves go on
 * without frames, while the callbacks are raised in frames, and several tests depend on that
 * difference. The first part of the request path picks how the server behaves, for example
 * "range", "slow" or "whole".
 */
using System.Globalization;
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

public sealed class DownloaderTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly TestHttpServer _server = new();
    readonly string _dir;
    readonly Downloader _downloader;
    /// <summary>
    /// Filled by onError. A job is added when the manager gives up on it, not for each failed try.
    /// </summary>
    readonly List<Download> _failed = [];
    int _finishedCalls;

    public DownloaderTests()
    {
        _dir = Path.Combine(_engine.DataDirectory, "DLC");
        Directory.CreateDirectory(_dir);
        _downloader = new SceneObject("downloads").AddComponent<Downloader>();
        _downloader.onFinished = () => _finishedCalls++;
        _downloader.onError = _failed.Add;
    }

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    static byte[] Content(int length, int seed = 1)
    {
        // A fixed seed gives the same bytes on each run, so hashes and partial files can be worked
        // out before the download.
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Serves the content and queues a job for it; returns the expected hash.</summary>
    string Add(string name, byte[] content, string mode = "range")
    {
        _server.AddFile(name, content);
        var hash = Utility.GetCRC32Hash(content);
        // The partial file lies beside the final one and is named by the hash. A test that writes
        // a file under that name beforehand therefore sets up a download to resume.
        _downloader.AddDownload(_server.Url($"{mode}/{name}"), name, Path.Combine(_dir, name), hash, content.Length);
        return hash;
    }

    string Saved(string name) => Path.Combine(_dir, name);

    int LogCount(string start) => _engine.Log.Count(e => e.Message.StartsWith(start));

    /// <summary>
    /// Stops on success and on failure alike, so the caller has to assert which of the two
    /// happened.
    /// </summary>
    void RunUntilFinished() => _engine.FramesUntil(() => _finishedCalls > 0 || _failed.Count > 0, limit: 5000);

    [Fact]
    public void A_partial_file_is_resumed_with_a_byte_range_and_appended()
    {
        var content = Content(5000);
        var hash = Utility.GetCRC32Hash(content);
        // This has to be written before Add, because the missing size is already known when
        // AddDownload returns.
        File.WriteAllBytes(Path.Combine(_dir, hash), content[..1000]);

        Add("a.bundle", content);
        // 5000 listed bytes less the 1000 on storage leave 4000 to fetch.
        Assert.Equal(4000, _downloader.size);
        _downloader.StartDownload();
        RunUntilFinished();

        Assert.Equal(["bytes=1000-"], _server.RangesSeen);
        Assert.Equal(content, File.ReadAllBytes(Saved("a.bundle")));
        Assert.False(File.Exists(Path.Combine(_dir, hash)));
        Assert.Equal(1, _finishedCalls);
        // The bytes that were there before the start are not counted as downloaded.
        Assert.Equal(4000, _downloader.GetDownloadSize());
    }

    [Fact]
    public void A_complete_partial_file_needs_no_request()
    {
        var content = Content(3000);
        // The length and the hash both match, so the job can go straight to its check and its
        // move.
        File.WriteAllBytes(Path.Combine(_dir, Utility.GetCRC32Hash(content)), content);
        Add("done.bundle", content);

        _downloader.StartDownload();
        RunUntilFinished();

        Assert.Empty(_server.RangesSeen);
        Assert.Equal(content, File.ReadAllBytes(Saved("done.bundle")));
        Assert.Equal(1, _finishedCalls);
    }

    [Fact]
    public void An_overlong_partial_file_fails_its_check_is_deleted_and_the_next_try_starts_from_zero()
    {
        var content = Content(2000);
        var hash = Utility.GetCRC32Hash(content);
        // 2500 bytes against a listed 2000, and from another seed, so neither the length nor the
        // hash can match.
        File.WriteAllBytes(Path.Combine(_dir, hash), Content(2500, seed: 9));
        Add("long.bundle", content);

        _downloader.StartDownload();
        RunUntilFinished();

        // The first try asked for nothing: the partial file was already longer than the listing.
        Assert.Equal(["bytes=0-"], _server.RangesSeen);
        Assert.Equal(content, File.ReadAllBytes(Saved("long.bundle")));
        // Both checks failed; the hash text replaces the length text.
        Assert.Contains(_engine.Log, e => e.Message.EndsWith("下载文件哈希异常:" + hash));
    }

    [Fact]
    public void At_most_max_downloads_run_at_once_and_each_success_queues_the_next()
    {
        // The bodies are large and sent slowly, so the downloads overlap long enough for the limit
        // to matter.
        var contents = Enumerable.Range(0, 5).Select(i => Content(200_000, seed: i)).ToArray();
        for (var i = 0; i < 5; i++)
        {
            Add($"f{i}.bundle", contents[i], mode: "slow");
        }

        // Reports every frame, so one in the frame of the last success would show.
        _downloader.sampleTime = 0;
        var reports = 0;
        var reportsAfterFinish = 0;
        _downloader.onUpdate = (_, _, _) =>
        {
            reports++;
            // Adds 0 for each report before the end and 1 for each one after it, so the sum stays
            // 0 unless a report comes late.
            reportsAfterFinish += _finishedCalls;
        };
        _downloader.StartDownload();
        RunUntilFinished();
        // The extra frames give a late report or a second finish the chance to show.
        _engine.Frames(60);

        var running = 0;
        var most = 0;
        foreach (var line in _engine.Log.Select(e => e.Message))
        {
            // Replays the log as a counter: a start adds one, a completion takes one away, and the
            // highest value is the number of jobs that ran together.
            running += line.StartsWith("Start Download：") ? 1 : line.StartsWith("Complete Download：") ? -1 : 0;
            most = Math.Max(most, running);
        }
        // Equality checks both sides: the default limit of 3 is never passed, and it is also
        // reached.
        Assert.Equal(3, most);
        Assert.Equal(1, _finishedCalls);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(contents[i], File.ReadAllBytes(Saved($"f{i}.bundle"))));
        Assert.Equal("OnFinished:5, 5", _engine.Log.Last(e => e.Message.StartsWith("OnFinished:")).Message);
        Assert.True(reports > 0);
        Assert.Equal(0, reportsAfterFinish);
    }

    /// <summary>Queues the small files and waits, running no frame, until every one has landed in place.</summary>
    byte[][] SmallFilesLandedWithoutFrames(int count)
    {
        var contents = Enumerable.Range(0, count).Select(i => Content(1024, seed: 100 + i)).ToArray();
        for (var i = 0; i < contents.Length; i++)
        {
            // The names lie below a directory "s" that this method does not create itself.
            Add($"s/{i}.bundle", contents[i]);
        }
        _downloader.StartDownload();

        // No frame runs: each slot goes on to its next file as the last one ends.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // A job must be marked finished and its file must be in place. The deadline just ends the
        // wait; the assertions after it decide whether the files are right.
        while (DateTime.UtcNow < deadline && !_downloader.downloads.All(d => d.finished && File.Exists(d.savePath)))
        {
            Thread.Sleep(20);
        }
        Assert.All(Enumerable.Range(0, contents.Length), i => Assert.Equal(contents[i], File.ReadAllBytes(Saved($"s/{i}.bundle"))));
        // Ended jobs are reported in a frame, so without one the manager has announced nothing
        // yet.
        Assert.Equal(0, _finishedCalls);
        return contents;
    }

    /// <summary>
    /// The query is lazy and reads the log again each time it is enumerated, so a call after more
    /// frames sees the new lines.
    /// </summary>
    IEnumerable<string> FinishedLines() => _engine.Log.Select(e => e.Message).Where(m => m.StartsWith("OnFinished:"));

    [Fact]
    public void Many_small_files_land_in_place_without_waiting_for_frames_and_are_counted_in_order()
    {
        SmallFilesLandedWithoutFrames(60);
        RunUntilFinished();

        Assert.Equal(1, _finishedCalls);
        Assert.Equal(Enumerable.Range(1, 60).Select(n => $"OnFinished:{n}, 60"), FinishedLines());
        // 60 files of 1024 bytes make 61440.
        Assert.Equal(60 * 1024, _downloader.GetDownloadSize());
    }

    [Fact]
    public void Ends_that_piled_up_between_frames_are_taken_up_within_each_frames_budget_in_order()
    {
        // No time at all: each frame takes up the one end it always takes.
        _downloader.endsBudget = 0;
        SmallFilesLandedWithoutFrames(5);

        // All five jobs have ended, yet a frame with no budget takes up one of them. That
        // guarantees progress however small the budget is.
        _engine.Frames(1);
        Assert.Equal(["OnFinished:1, 5"], FinishedLines());
        Assert.Equal(0, _finishedCalls);

        // Four more frames take up the other four, and onFinished is raised in the frame of the
        // last one.
        _engine.Frames(4);
        Assert.Equal(Enumerable.Range(1, 5).Select(n => $"OnFinished:{n}, 5"), FinishedLines());
        Assert.Equal(1, _finishedCalls);
        Assert.Empty(_failed);
    }

    [Fact]
    public void Stop_and_restart_in_the_middle_resume_every_unfinished_job_and_finish_once()
    {
        var contents = Enumerable.Range(0, 4).Select(i => Content(300_000, seed: 10 + i)).ToArray();
        for (var i = 0; i < 4; i++)
        {
            Add($"r{i}.bundle", contents[i], mode: "slow");
        }
        _downloader.StartDownload();
        // Each of the first three jobs must hold more than 50,000 of its 300,000 bytes, so that a
        // resume can be told from a fresh start. The fourth is still waiting, as three run at
        // once.
        _engine.FramesUntil(() => _downloader.downloads.Take(3).All(d => d.position > 50_000));

        _downloader.Stop();
        // The stopped jobs have let go of their partial files: the next run, of this manager or another, opens them.
        foreach (var download in _downloader.downloads.Take(3))
        {
            using var partial = File.Open(download.tempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        // A stopped manager must not report a finish, however many frames pass.
        _engine.Frames(20);
        Assert.Equal(0, _finishedCalls);
        _downloader.Restart();
        RunUntilFinished();

        Assert.Equal(1, _finishedCalls);
        Assert.Empty(_failed);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(contents[i], File.ReadAllBytes(Saved($"r{i}.bundle"))));
        // Requests without a range and those from byte 0 are left out. What remains is one resumed
        // request for each of the three interrupted jobs; the fourth starts from 0.
        var resumed = _server.RangesSeen.Where(r => r is not null && r != "bytes=0-").ToList();
        Assert.Equal(3, resumed.Count);
        Assert.Equal(1, _engine.Log.Count(e => e.Message == "OnFinished:4, 4"));
    }

    [Fact]
    public void A_hash_that_never_matches_uses_up_the_tries_and_stops_the_manager()
    {
        // The served length equals the listed 1000, so the length check passes and the hash alone
        // fails the job.
        _server.AddFile("bad.bundle", Content(1000));
        _downloader.AddDownload(_server.Url("range/bad.bundle"), "bad.bundle", Saved("bad.bundle"), "0badc0de", 1000);

        _downloader.StartDownload();
        RunUntilFinished();

        var failed = Assert.Single(_failed);
        Assert.Equal("下载文件哈希异常:0badc0de", failed.error);
        Assert.Equal(DownloadFailureKind.Hash, failed.failure!.Kind);
        // One request for each try: a failed hash check deletes the partial file, so the next try
        // has to fetch the whole body again.
        Assert.Equal(Downloader.MaxTries, _server.RangesSeen.Count);
        Assert.False(File.Exists(Saved("bad.bundle")));
        Assert.False(File.Exists(failed.tempPath));
        Assert.Equal(0, _finishedCalls);
    }

    [Fact]
    public void A_job_whose_check_fails_while_another_succeeds_in_the_same_frame_waits_for_its_retry()
    {
        // All bodies end on the network before the next frame, so that frame's network step ends every job, in an
        // order that turns from frame to frame. Failed and good jobs alternate, so in any order a success queues
        // the next job while a failed one has not yet been taken up by the manager.
        _downloader.maxDownloads = 4;
        var good = new[] { Content(1000, seed: 2), Content(1000, seed: 3) };
        for (var i = 0; i < 2; i++)
        {
            // Both bad files have the same bytes but different listed hashes, so they get separate
            // partial files and can run side by side.
            _server.AddFile($"bad{i}.bundle", Content(1000));
            _downloader.AddDownload(_server.Url($"range/bad{i}.bundle"), $"bad{i}.bundle", Saved($"bad{i}.bundle"), $"0badc0d{i}", 1000);
            Add($"good{i}.bundle", good[i]);
        }
        _downloader.StartDownload();
        _engine.Frames(1);
        // Waits until all four requests have reached the server. The pause after it lets the
        // bodies arrive while no frame runs.
        Assert.True(SpinWait.SpinUntil(() => _server.RequestsSeen.Count == 4, 5000));
        Thread.Sleep(300);
        int BadRequests() => _server.RequestsSeen.Count(r => r.Path.Contains("/bad"));

        // Half the retry delay: a failed job is not asked for again yet.
        _engine.Frames(10, Downloader.RetryDelay / 20);
        // Two is the first request of each bad job. A third would mean that a success had started
        // a failed job before its delay was over.
        Assert.Equal(2, BadRequests());
        RunUntilFinished();

        // There are two bad jobs but one report, because the manager stops as soon as the first of
        // them has used up its tries.
        var failed = Assert.Single(_failed);
        Assert.Equal(Downloader.MaxTries, _server.RequestsSeen.Count(r => r.Path.EndsWith("/" + failed.name)));
        Assert.False(File.Exists(failed.tempPath));
        Assert.Equal(good[0], File.ReadAllBytes(Saved("good0.bundle")));
        Assert.Equal(good[1], File.ReadAllBytes(Saved("good1.bundle")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../keep")]
    [InlineData("res")]
    [InlineData("0badc0d")]
    public void A_hash_that_is_not_eight_hex_digits_fails_the_job_and_touches_no_file(string hash)
    {
        // The partial file is named by the hash, so "../keep" would lead to this file in the
        // parent directory and "res" to the file below. Both hold known bytes to show that neither
        // is opened, changed or deleted.
        File.WriteAllBytes(Path.Combine(_engine.DataDirectory, "keep"), [1, 2, 3]);
        File.WriteAllBytes(Saved("res"), [4, 5, 6]);
        _server.AddFile("h.bundle", Content(1000));
        _downloader.AddDownload(_server.Url("range/h.bundle"), "h.bundle", Saved("h.bundle"), hash, 1000);

        _downloader.StartDownload();
        RunUntilFinished();

        var failed = Assert.Single(_failed);
        Assert.Contains("eight hexadecimal digits", failed.error);
        Assert.Empty(_server.RangesSeen);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(_engine.DataDirectory, "keep")));
        // Nothing but "res" may be there, so neither a partial file nor a final one was made.
        Assert.Equal(["res"], Directory.EnumerateFileSystemEntries(_dir).Select(Path.GetFileName));
        Assert.Equal([4, 5, 6], File.ReadAllBytes(Saved("res")));
    }

    /// <summary>
    /// The server's mode and the listed length: a length the server announces is checked before any byte, a body
    /// without one chunk by chunk, also when the listed length ends after the first chunk.
    /// </summary>
    [Theory]
    [InlineData("range", 1000)]
    [InlineData("chunked", 1000)]
    [InlineData("chunked", 40_000)]
    public void A_body_longer_than_the_listed_length_is_not_written_and_fails_the_job(string mode, int listed)
    {
        var served = Content(300_000, seed: 4);
        // The hash is that of the first listed bytes. A body cut off at the listed length would
        // pass the hash check, so the job can fail only because the excess is noticed.
        var hash = Utility.GetCRC32Hash(served[..listed]);
        _server.AddFile("big.bundle", served);
        _downloader.AddDownload(_server.Url($"{mode}/big.bundle"), "big.bundle", Saved("big.bundle"), hash, listed);
        var partial = Path.Combine(_dir, hash);
        long most = 0;

        _downloader.StartDownload();
        _engine.FramesUntil(() =>
        {
            // Looks in each frame at both the reported position and the real size of the partial
            // file, and keeps the highest value seen. The file is deleted after a failure, so
            // looking at the end would be too late.
            most = Math.Max(most, Math.Max(_downloader.downloads[0].position, File.Exists(partial) ? new FileInfo(partial).Length : 0));
            return _failed.Count > 0;
        });

        var failed = Assert.Single(_failed);
        Assert.StartsWith("下载文件长度异常:", failed.error);
        Assert.True(most <= listed, $"{most} bytes were taken for a {listed}-byte file");
        Assert.Equal(Downloader.MaxTries, _server.RangesSeen.Count);
        Assert.False(File.Exists(Saved("big.bundle")));
        // After a wrong length the partial file is deleted, so no later try builds on it.
        Assert.False(File.Exists(partial));
        Assert.Equal(DownloadFailureKind.Length, failed.failure!.Kind);
    }

    [Fact]
    public void A_body_that_stops_coming_fails_on_the_least_speed_well_before_the_stall_limit()
    {
        Add("still.bundle", Content(5000), mode: "stall");
        var started = Time.RealTime;

        _downloader.StartDownload();
        // Game time runs on at 0.1 s a frame while the server holds the body; the request's own stall limit is
        // 30 s of wall time, which these frames never reach.
        _engine.FramesUntil(() => _failed.Count > 0, limit: 2000, seconds: 0.1);

        var failed = Assert.Single(_failed);
        Assert.StartsWith("Request timeout: ", failed.error);
        Assert.Equal(DownloadFailureKind.Network, failed.failure!.Kind);
        // A stalled body counts as a failed try like any other, so the server sees one request for
        // each.
        Assert.Equal(Downloader.MaxTries, _server.RangesSeen.Count);
        // Each try had the whole window of the default setting before it failed.
        Assert.True(Time.RealTime - started >= Downloader.MaxTries * _downloader.speedWindow);
    }

    /// <summary>Ways this device can refuse a download that the network delivered.</summary>
    public static TheoryData<string, string> DeviceFaults => new()
    {
        { "the partial file's directory is a file", "Cannot open the partial file of" },
        { "the disk is full", "No space left on device" },
        { "the final path is a directory", "Cannot put" },
    };

    [Theory]
    [MemberData(nameof(DeviceFaults))]
    public void A_failure_of_the_device_is_reported_as_one(string fault, string expected)
    {
        var content = Content(400_000, seed: 6);
        var hash = Utility.GetCRC32Hash(content);
        _server.AddFile("d.bundle", content);
        var savePath = Saved("d.bundle");
        // Does nothing except in the full disk case, so the frame loop below can call it for all
        // three faults.
        var fillDisk = () => { };
        switch (fault)
        {
            case "the partial file's directory is a file":
                File.WriteAllBytes(Saved("blocked"), [1]);
                // "blocked" is a file, so no partial file can be opened in a directory of that
                // name.
                savePath = Saved("blocked/d.bundle");
                break;
            case "the disk is full":
                // Every write to this device fails as on a full disk; the link is made again after each failed
                // check deletes it, so the disk stays full for every try.
                fillDisk = () =>
                {
                    if (!Path.Exists(Path.Combine(_dir, hash)))
                    {
                        File.CreateSymbolicLink(Path.Combine(_dir, hash), "/dev/full");
                    }
                };
                break;
            case "the final path is a directory":
                // The final path is a directory with something in it, so the finished file cannot
                // take its place. The transfer and the check still succeed, and the fault shows at
                // the move.
                Directory.CreateDirectory(Path.Combine(savePath, "inside"));
                break;
        }
        // The link must exist before the first try opens the partial file. The frame loop then
        // puts it back for the later ones.
        fillDisk();
        _downloader.AddDownload(_server.Url("slow/d.bundle"), "d.bundle", savePath, hash, content.Length);

        _downloader.StartDownload();
        _engine.FramesUntil(() =>
        {
            fillDisk();
            return _finishedCalls > 0 || _failed.Count > 0;
        });

        var failed = Assert.Single(_failed);
        // The server delivered properly, so the fault must be put down to the device and not to
        // the network or the content.
        Assert.Equal(DownloadFailureKind.Device, failed.failure!.Kind);
        Assert.Contains(expected, failed.error);
        Assert.Equal(0, _finishedCalls);
        if (fault == "the disk is full")
        {
            // The transfer ended with the first write that failed, not after the rest of the body had come.
            Assert.True(failed.position < content.Length / 2, $"{failed.position} bytes taken after the disk was full");
        }
    }

    [Fact]
    public void A_server_that_ignores_the_range_gives_a_whole_file_not_a_doubled_one()
    {
        var content = Content(6000);
        var hash = Utility.GetCRC32Hash(content);
        File.WriteAllBytes(Path.Combine(_dir, hash), content[..2500]);
        // This mode answers a range request with the whole file. Appending that to the 2500 bytes
        // present would give 8500 instead of 6000.
        Add("whole.bundle", content, mode: "whole");

        _downloader.StartDownload();
        RunUntilFinished();

        // The range was asked for, so the whole body came by the server's choice and the client
        // had to start the file over.
        Assert.Equal(["bytes=2500-"], _server.RangesSeen);
        Assert.Equal(content, File.ReadAllBytes(Saved("whole.bundle")));
        Assert.Empty(_failed);
    }

    [Fact]
    public void A_body_far_larger_than_the_queues_lands_in_its_place_while_no_frame_runs()
    {
        // 24 MB: three times what the request and the writer may each hold, so a body that waited for the main
        // thread would stop short of the end until frames ran again; the check and the move need no frame either.
        var content = Content(24 << 20);
        var hash = Add("large.bundle", content);
        _downloader.StartDownload();
        var partial = Path.Combine(_dir, hash);

        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Waits for the final file rather than the partial one, since it appears after the check
        // and the move are done.
        while (DateTime.UtcNow < deadline && !File.Exists(Saved("large.bundle")))
        {
            Thread.Sleep(20);
        }
        Assert.Equal(content.Length, new FileInfo(Saved("large.bundle")).Length);
        Assert.False(File.Exists(partial));
        // The file is in place, but onFinished waits for a frame, which RunUntilFinished then
        // supplies.
        Assert.Equal(0, _finishedCalls);

        RunUntilFinished();
        Assert.Equal(content, File.ReadAllBytes(Saved("large.bundle")));
        Assert.Equal(1, _finishedCalls);
        Assert.Equal(content.Length, _downloader.GetDownloadSize());
    }

    [Fact]
    public void A_server_killed_mid_body_and_started_again_is_tried_again()
    {
        var content = Content(400_000, seed: 5);
        Add("k.bundle", content, mode: "slow");
        _downloader.StartDownload();
        // Some of the body must be on its way before the server goes down, or the retry would have
        // nothing to resume.
        _engine.FramesUntil(() => _downloader.downloads[0].position > 30_000);

        _server.Kill();
        // The server stays down until the first failure is logged, so the broken connection is
        // taken up as a failed try before a new request can succeed.
        _engine.FramesUntil(() => _engine.Log.Any(e => e.Message.StartsWith("Download failed (1 of")));
        _server.Revive();
        RunUntilFinished();

        Assert.Empty(_failed);
        Assert.Equal(content, File.ReadAllBytes(Saved("k.bundle")));
        // The network failed, not the bytes: the next try goes on from what the partial file holds.
        var resumedAt = _server.RangesSeen.Last()!["bytes=".Length..^1];
        // The slice above strips "bytes=" and the last dash, so "bytes=40960-" gives 40960. A
        // retry from zero would fail here.
        Assert.True(long.Parse(resumedAt, CultureInfo.InvariantCulture) > 30_000, $"the retry asked for bytes={resumedAt}-");
    }

    [Fact]
    public void Jobs_that_share_a_partial_file_run_one_after_the_other()
    {
        var content = Content(100_000, seed: 3);
        // Both jobs have the same content, so they have the same hash and the same partial file.
        // Running together, they would write into each other's bytes.
        Add("copy1.bundle", content, mode: "slow");
        Add("copy2.bundle", content, mode: "slow");

        _downloader.StartDownload();
        RunUntilFinished();

        // The second starts only once the first has moved the partial file into its place.
        var steps = _engine.Log.Select(e => e.Message).Where(m => m.StartsWith("Start Download：") || m.StartsWith("Complete Download："));
        // Cutting at the first space turns each line into its first word, so the list shows the
        // order without the addresses.
        Assert.Equal(["Start", "Complete", "Start", "Complete"], steps.Select(m => m[..m.IndexOf(' ')]));
        Assert.Equal(content, File.ReadAllBytes(Saved("copy1.bundle")));
        Assert.Equal(content, File.ReadAllBytes(Saved("copy2.bundle")));
        Assert.Equal(1, _finishedCalls);
    }

    [Fact]
    public void A_third_job_finishing_does_not_start_a_job_whose_partial_file_a_running_one_writes()
    {
        var shared = Content(300_000, seed: 3);
        Add("copy1.bundle", shared, mode: "slow");
        Add("copy2.bundle", shared, mode: "slow");
        var small = Content(2000, seed: 4);
        // This job takes a free slot and ends long before the first copy. Its success makes the
        // manager look for the next job while the second copy still has to wait.
        Add("small.bundle", small);

        _downloader.StartDownload();
        RunUntilFinished();

        Assert.Empty(_failed);
        Assert.Equal(shared, File.ReadAllBytes(Saved("copy1.bundle")));
        Assert.Equal(shared, File.ReadAllBytes(Saved("copy2.bundle")));
        // The second copy starts only once the first has put its file in place, never beside it.
        var lines = _engine.Log.Select(e => e.Message).ToList();
        var firstDone = lines.FindIndex(m => m.StartsWith("Complete Download：") && m.EndsWith("/copy1.bundle"));
        var secondStart = lines.FindIndex(m => m.StartsWith("Start Download：") && m.EndsWith("/copy2.bundle"));
        // FindIndex gives -1 for a line that is missing. Without the first condition, a first copy
        // that never completed would let the comparison pass.
        Assert.True(firstDone >= 0 && secondStart > firstDone, string.Join(" | ", lines.Where(m => m.Contains(".bundle"))));
        Assert.DoesNotContain(lines, m => m.StartsWith("Download failed"));
    }

    [Fact]
    public void Progress_reports_count_the_bytes_on_the_device_against_what_was_missing()
    {
        var content = Content(400_000, seed: 8);
        var hash = Utility.GetCRC32Hash(content);
        // With 100,000 of 400,000 bytes present, 300,000 are missing, and that is the size each
        // report must give.
        File.WriteAllBytes(Path.Combine(_dir, hash), content[..100_000]);
        Add("p.bundle", content, mode: "slow");
        _downloader.sampleTime = 0;
        var reports = new List<(long Position, long Size)>();
        _downloader.onUpdate = (position, size, _) => reports.Add((position, size));

        _downloader.StartDownload();
        RunUntilFinished();

        // The All checks below also pass on an empty list, so this has to come first.
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.Equal(300_000, r.Size));
        Assert.All(reports, r => Assert.InRange(r.Position, 0, r.Size));
        // A list equal to its own sorted copy never steps back, so the progress shown does not
        // shrink.
        Assert.Equal(reports.Select(r => r.Position).Order(), reports.Select(r => r.Position));
        // At least one report must fall in the middle; jumping from 0 to the end would satisfy the
        // other checks.
        Assert.Contains(reports, r => r.Position is > 0 and < 300_000);
    }

    [Fact]
    public void Finished_and_failed_jobs_leave_no_file_of_the_update_directory_open()
    {
        Add("good.bundle", Content(50_000, seed: 5));
        _server.AddFile("bad.bundle", Content(1000));
        _downloader.AddDownload(_server.Url("range/bad.bundle"), "bad.bundle", Saved("bad.bundle"), "0badc0de", 1000);
        // With one slot the good job runs to its end before the bad one starts. Side by side, the
        // bad job's failure could stop the manager with the good one unfinished.
        _downloader.maxDownloads = 1;

        _downloader.StartDownload();
        RunUntilFinished();

        Assert.Single(_failed);
        Assert.True(File.Exists(Saved("good.bundle")));
        Assert.Empty(OpenFiles.Below(_dir));
    }

    [Fact]
    public void A_changed_file_replaces_the_old_copy_at_its_place()
    {
        // The old copy lies under the final name, not under the hash, so it is no partial file to
        // resume. The new one has another length and other bytes, so remains of the old would
        // show.
        File.WriteAllBytes(Saved("loose.bundle"), Content(3000, seed: 1));
        var content = Content(3500, seed: 2);
        Add("loose.bundle", content);

        _downloader.StartDownload();
        RunUntilFinished();

        Assert.Empty(_failed);
        Assert.Equal(content, File.ReadAllBytes(Saved("loose.bundle")));
    }

    /// <summary>
    /// Kilobytes are cut to whole numbers: 1536 gives 1.00KB, and 1048575, one byte short of a
    /// megabyte, gives 1023.00KB. Megabytes keep their fraction, as 1572864 / 1048576 = 1.5 shows.
    /// </summary>
    [Theory]
    [InlineData(512L, "512.00B")]
    [InlineData(1023L, "1023.00B")]
    [InlineData(1024L, "1.00KB")]
    [InlineData(1536L, "1.00KB")]
    [InlineData(1048575L, "1023.00KB")]
    [InlineData(1048576L, "1.00MB")]
    [InlineData(1572864L, "1.50MB")]
    public void Sizes_are_shown_in_bytes_kilobytes_or_megabytes(long bytes, string expected)
    {
        // The texts follow the current culture, so it is fixed here; otherwise the expected point
        // would depend on the machine.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal(expected, Downloader.GetDisplaySize(bytes));
    }

    /// <summary>
    /// Unlike sizes, speeds keep the fraction in kilobytes too: 1536 gives 1.50KB/s. The unit
    /// changes at exactly 1024, so 1023.5 is still shown in bytes.
    /// </summary>
    [Theory]
    [InlineData(1023.5f, "1023.50B/s")]
    [InlineData(1024f, "1.00KB/s")]
    [InlineData(1536f, "1.50KB/s")]
    [InlineData(3145728f, "3.00MB/s")]
    public void Speeds_are_shown_with_their_fraction(float speed, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal(expected, Downloader.GetDisplaySpeed(speed));
    }

    [Fact]
    public void Decimal_separators_follow_the_device()
    {
        // German writes a comma before the decimals, so the same 1.5 megabytes must come out as
        // "1,50MB".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,50MB", Downloader.GetDisplaySize(1572864));
    }
}
