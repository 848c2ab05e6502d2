/*
 * These tests drive the whole update flow over real files to check how a device falls back from
 * version 2 to version 1. The constructor publishes both versions, and each test lays out the
 * device's directory by hand: the playing pair "ver" and "res", the kept pair, and the boot state.
 * It then chooses what the server offers, starts the flow and runs it until a box, a screen text
 * or completion appears. The checks compare the device's files byte for byte with the published
 * ones and read the boot state back.
 */
using System.Security.Cryptography;
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// The kept version over the update flow and real files: a going back cut at any of its steps is finished by the
/// next start, and the old disk is kept at the merge only while the device has room for it.
/// </summary>
public sealed class LastKnownGoodTests : IDisposable
{
    /// <summary>
    /// Everything a test writes lies under this flow's directories, so the flow must exist before
    /// the constructor publishes into it.
    /// </summary>
    readonly UpdateFlow _flow = new();
    readonly string _first;
    readonly string _second;

    public LastKnownGoodTests()
    {
        // Only "a.bundle" differs between the two versions. Its content therefore tells which
        // version a disk holds, while "b.bundle" is the same in both.
        _first = _flow.Publish(1, ("a.bundle", Content(3000, 1)), ("b.bundle", Content(5000, 2)));
        _second = _flow.Publish(2, ("a.bundle", Content(3000, 3)), ("b.bundle", Content(5000, 2)));
        Directory.CreateDirectory(_flow.UpdateDirectory);
    }

    public void Dispose()
    {
        // The room test replaces the static FileSystem.Current. Without this reset the scarce one
        // would stay in force for whatever test runs next.
        FileSystem.ResetCurrent();
        _flow.Dispose();
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each call, so a test can compute an expected hash again
    /// instead of keeping the content.
    /// </summary>
    static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    string Device(string name) => Path.Combine(_flow.UpdateDirectory, name);

    void Put(string name, string published, string file) => File.Copy(Path.Combine(published, file), Device(name), overwrite: true);

    string Save => _flow.UpdateDirectory + "/";

    /// <summary>
    /// The boot record names version 2 by the lower-case SHA-256 of its published list, so it must
    /// be computed from the same bytes that Put copies to the device.
    /// </summary>
    VersionBoot SecondBooting => new(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(_second, "ver")))), 2, 1);

    /// <summary>Where a start that went back, or began to, was cut: the files it left and its boot state.</summary>
    public static TheoryData<string> Cuts => ["boot began", "going back recorded", "disk moved back", "both moved back", "not yet told"];

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_going_back_cut_at_any_step_is_finished_by_the_next_start_which_tells_the_player_once(string cut)
    {
        // The state once going back is recorded: version 2 is refused with its reason, the files
        // still have to be moved, and the player has not been told.
        var goingBack = new BootState { Refused = SecondBooting with { Failure = LastKnownGood.EndedDuringBoot }, GoingBack = true, Untold = true };
        // Each cut lists the version of "ver", the version of "res", which kept files remain, and
        // the boot state. The rows follow the order of the steps: the disk moves before the list,
        // so "disk moved back" pairs version 2's list with version 1's disk and only the kept list
        // is left. In the last row the files are done and only the telling is outstanding.
        var (list, disk, keptList, keptDisk, state) = cut switch
        {
            "boot began" => (_second, _second, true, true, new BootState { Booting = SecondBooting }),
            "going back recorded" => (_second, _second, true, true, goingBack),
            "disk moved back" => (_second, _first, true, false, goingBack),
            "both moved back" => (_first, _first, false, false, goingBack),
            _ => (_first, _first, false, false, goingBack with { GoingBack = false }),
        };
        Put("ver", list, "ver");
        Put("res", disk, "res");
        if (keptList)
        {
            Put(LastKnownGood.KeptList, _first, "ver");
        }
        if (keptDisk)
        {
            Put(LastKnownGood.KeptDisk, _first, "res");
        }
        state.Save(Save);
        // The server still offers version 2, so the device must also hold back from updating to
        // the version it has just refused.
        _flow.Serve(_second);

        _flow.Start();
        // The flow waits at the notice until "Ok" is pressed, so the version line can be awaited
        // only after that.
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);
        Assert.Equal("Version 2 did not start (the app ended before the game had started), so this device plays version 1 again.",
            UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
        UpdateFlow.Press(UpdateFlow.Box("Notice")!, "Ok");
        _flow.RunUntil(() => _flow.Screen.Version is not null);

        Assert.Equal("Version: v1.0res1 (version 2 did not start)", _flow.Screen.Version);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_first, "ver")), File.ReadAllBytes(Device("ver")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_first, "res")), File.ReadAllBytes(Device("res")));
        // Neither kept file may remain, because both were moved into place. The boot state stays,
        // since it holds the refusal.
        Assert.Equal(["boot.json", "res", "ver"], new DirectoryInfo(_flow.UpdateDirectory).GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal));
        // Fetching nothing but the list shows that version 1 came from the device's own files.
        Assert.Equal(["ver"], _flow.Fetched());
        // Both flags are cleared but the refusal remains, which lets a later start know version 2
        // without telling the player again.
        Assert.Equal(goingBack with { GoingBack = false, Untold = false }, BootState.Load(Save));
    }

    [Fact]
    public void A_freeing_cut_after_the_boot_leaves_the_booted_version_in_place_and_its_kept_disk_is_removed()
    {
        // The boot had ended and the kept list was gone when the app stopped: version 2 booted.
        Put("ver", _second, "ver");
        Put("res", _second, "res");
        Put(LastKnownGood.KeptDisk, _first, "res");
        // The state still says version 2 is booting, as after a failed boot. Only the missing kept
        // list tells the two cases apart, so the start must not go back here.
        new BootState { Booting = SecondBooting }.Save(Save);
        _flow.Serve(_second);

        _flow.Start();
        _flow.RunUntilComplete();

        Assert.Null(UpdateFlow.Box("Notice"));
        Assert.Equal("Version: v1.0res2", _flow.Screen.Version);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_second, "ver")), File.ReadAllBytes(Device("ver")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_second, "res")), File.ReadAllBytes(Device("res")));
        // The boot state is gone along with the kept disk, so nothing of the finished boot is left
        // to act on.
        Assert.Equal(["res", "ver"], new DirectoryInfo(_flow.UpdateDirectory).GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// In turn: JSON cut off, a number where an object belongs, an array at the top, and 70,002
    /// characters that are valid JSON, so that only their length can be the reason to refuse them.
    /// </summary>
    public static TheoryData<string> DamagedStates => ["{ \"booting\": ", "{ \"booting\": 5 }", "[1, 2]", new string(' ', 70_000) + "{}"];

    [Theory]
    [MemberData(nameof(DamagedStates))]
    public void A_boot_state_that_cannot_be_read_is_set_aside_and_the_device_plays_its_version(string damaged)
    {
        Put("ver", _first, "ver");
        Put("res", _first, "res");
        File.WriteAllText(Device(BootState.FileName), damaged);
        _flow.Serve(_first);

        _flow.Start();
        _flow.RunUntilComplete();

        Assert.Equal("Version: v1.0res1", _flow.Screen.Version);
        Assert.Contains(_flow.Engine.Log, e => e.Message.StartsWith("The boot state ", StringComparison.Ordinal) && e.Message.Contains("cannot be read and is set aside", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_first, "res")), File.ReadAllBytes(Device("res")));
    }

    [Theory]
    [InlineData(long.MaxValue, true)]
    // Room for the update itself, not for the old disk beside the new one and the game's own start.
    [InlineData(1L << 20, false)]
    public void The_old_disk_is_kept_at_the_merge_only_while_the_device_has_room_for_it(long free, bool kept)
    {
        Put("ver", _first, "ver");
        Put("res", _first, "res");
        _flow.Serve(_second);
        // The file system must be in place before the start, because the flow asks for the free
        // space while it runs.
        FileSystem.Current = new ScarceFileSystem(free);

        _flow.Start();
        _flow.RunUntilComplete();
        _flow.RunUntil(() => _flow.Screen.Messages.Contains("Initializing"));

        Assert.Equal(kept, File.Exists(Device(LastKnownGood.KeptDisk)));
        Assert.Equal(kept, File.Exists(Device(LastKnownGood.KeptList)));
        if (kept)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(_first, "res")), File.ReadAllBytes(Device(LastKnownGood.KeptDisk)));
            // Failure is blanked before comparing, so the test holds whatever reason is stored
            // while the boot is still under way.
            Assert.Equal(SecondBooting, BootState.Load(Save).Booting! with { Failure = null });
        }
        else
        {
            Assert.Contains(_flow.Engine.Log, e => e.Message.StartsWith(
                "Not enough free space to keep version 1 (", StringComparison.Ordinal) && e.Message.EndsWith("the update goes on without a version to go back to", StringComparison.Ordinal));
            Assert.Null(BootState.Load(Save).Booting);
        }
        var disk = new VDisk();
        Assert.True(disk.Load(Device("res")));
        // The update itself must succeed in both cases: the new disk holds version 2's "a.bundle"
        // whether or not the old one was kept.
        Assert.Equal(Utility.GetCRC32Hash(Content(3000, 3)), disk.files.Single(f => f.name == "a.bundle").hash);
    }
}
