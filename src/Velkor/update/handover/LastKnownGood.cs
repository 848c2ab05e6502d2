using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// The last version that booted, kept until the new one has: when a new version's list replaces the device's, the
/// old list is kept as "ver.previous", and the merge moves the old disk aside as "res.previous" instead of deleting
/// it. Once the new version has booted (its game scene open, its scripts' entry point returned), the kept pair is
/// freed. A boot that fails, or that the app does not live to finish, leaves the pair in place, and the next start
/// moves it back, tells the player, and refuses the failed list until the server gives another one.
/// <para>
/// The kept disk is the old disk itself, moved, not copied: the merge writes the new disk beside the old one in any
/// case, so keeping it asks for no more room at the merge's peak; it only holds about one disk's room from the merge
/// to the boot. It is kept while that leaves <see cref="BootRoom"/> free; otherwise the update goes on without a
/// version to go back to, and the log says so.
/// </para>
/// </summary>
public static class LastKnownGood
{
    public const string KeptList = Versions.Filename + ".previous";

    public const string KeptDisk = Versions.Dataname + ".previous";

    /// <summary>Where the kept list is written before it takes its name.</summary>
    public const string KeptListTemporary = KeptList + ".tmp";

    /// <summary>
    /// What the game's own first start writes (its log, its settings, its caches) must still fit while the old disk
    /// is kept: a device left with less than this lets the old disk go at the merge.
    /// </summary>
    public const long BootRoom = 32L << 20;

    /// <summary>Why a boot failed when the app did not live to say.</summary>
    public const string EndedDuringBoot = "the app ended before the game had started";

    /// <summary>The longest failure kept: an exception's message can be long, and the box shows it.</summary>
    const int ReasonLength = 300;

    /// <summary>
    /// At every start, before the device's list is read: a boot that began and never ended sends the device back to
    /// the kept version, and a going back that was cut is finished. While the player has not seen it, a box says
    /// which version failed, why, and which one plays; the update then goes on from the version gone back to.
    /// </summary>
    public static IEnumerator Recover(string savePath, IUpdater listener)
    {
        var state = BootState.Load(savePath);
        if (state.GoingBack)
        {
            state = FinishGoingBack(savePath, state);
        }
        else if (state.Booting is { } attempt)
        {
            state = attempt.List == ListDigest(savePath + Versions.Filename) && GoBack(savePath, attempt.Failure ?? EndedDuringBoot)
                ? BootState.Load(savePath)
                : Forget(savePath, state, attempt);
        }
        if (!File.Exists(savePath + KeptList) && File.Exists(savePath + KeptDisk))
        {
            Debug.Log("Removed a kept disk whose version was freed: " + KeptDisk);
            File.Delete(savePath + KeptDisk);
        }
        if (state is { Untold: true, Refused: { } refused })
        {
            var text = string.Create(CultureInfo.InvariantCulture,
                $"Version {refused.Version} did not start ({refused.Failure}), so this device plays version {refused.Previous} again.");
            listener.OnMessage(string.Create(CultureInfo.InvariantCulture, $"Back to version {refused.Previous}"));
            var box = MessageBox.Show("Notice", text, "OK", "exit");
            var exit = false;
            box.onComplete += id => exit = id == EventId.No;
            yield return box;
            (state with { Untold = false }).Save(savePath);
            if (exit)
            {
                Application.Quit();
            }
        }
    }

    /// <summary>
    /// Goes back to the kept version now, refusing the device's current list for <paramref name="reason"/>; false
    /// when no version is kept. For a start that has not opened the disk yet.
    /// </summary>
    public static bool GoBack(string savePath, string reason)
    {
        var list = savePath + Versions.Filename;
        if (!File.Exists(savePath + KeptList) || !File.Exists(list))
        {
            return false;
        }
        var current = new VersionBoot(ListDigest(list), Versions.LoadVersion(list), Versions.LoadVersion(savePath + KeptList), reason);
        Debug.LogError(string.Create(CultureInfo.InvariantCulture,
            $"Version {current.Version} did not start ({reason}): going back to version {current.Previous}; the server's list of version {current.Version} is not taken again until it changes"));
        // The refusal is on storage before anything moves, so a going back that is cut is finished by the next start.
        var state = BootState.Load(savePath) with { Booting = null, Refused = current, GoingBack = true, Untold = true };
        state.Save(savePath);
        FinishGoingBack(savePath, state);
        return true;
    }

    /// <summary>
    /// The device's version was withdrawn by its publisher and <paramref name="version"/> is the one to return to:
    /// when that is the kept version, it is moved back into place now, and true is returned. For a start that has
    /// not opened the disk yet.
    /// </summary>
    public static bool ReturnTo(string savePath, int version)
    {
        if (!File.Exists(savePath + KeptList) || !File.Exists(savePath + Versions.Filename) || Versions.LoadVersion(savePath + KeptList) != version)
        {
            return false;
        }
        // Marked before anything moves, as a going back after a failed boot is, so a cut one is finished by the next start.
        var state = BootState.Load(savePath) with { Booting = null, GoingBack = true };
        state.Save(savePath);
        FinishGoingBack(savePath, state);
        return true;
    }

    /// <summary>The record of the failed boot when the server's list at <paramref name="fetched"/> is the one that failed
    /// here: the same bytes are not taken again.</summary>
    public static VersionBoot? Refuses(string savePath, string fetched) =>
        BootState.Load(savePath).Refused is { } refused && refused.List == ListDigest(fetched) ? refused : null;

    /// <summary>
    /// The server's list at <paramref name="fetched"/>, read and accepted, is about to replace the device's: a list
    /// that changes the device's keeps the old one aside, unless a version is kept already (the last one that booted,
    /// since the one between never did), or there is no disk to go back to with it, or the device's version is one
    /// of those <paramref name="withdrawn"/> by its publisher, who wants no device back on it, whether the new list
    /// goes back from it or past it. The server gave a list other than a refused one, so the refusal has done its work.
    /// </summary>
    public static void KeepDeviceList(string savePath, string fetched, Withdrawals? withdrawn = null)
    {
        var state = BootState.Load(savePath);
        if (state.Refused is not null)
        {
            (state with { Refused = null, Untold = false }).Save(savePath);
        }
        var list = savePath + Versions.Filename;
        if (File.Exists(savePath + KeptList) || !File.Exists(list) || !File.Exists(savePath + Versions.Dataname)
            || ListDigest(list) == ListDigest(fetched))
        {
            return;
        }
        if (withdrawn?.IsWithdrawn(Versions.LoadVersion(list)) == true)
        {
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"Version {Versions.LoadVersion(list)} was withdrawn: it is not kept to go back to while version {Versions.LoadVersion(fetched)} starts"));
            return;
        }
        File.Copy(list, savePath + KeptListTemporary, overwrite: true);
        File.Move(savePath + KeptListTemporary, savePath + KeptList, overwrite: true);
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"Version {Versions.LoadVersion(list)} is kept until version {Versions.LoadVersion(fetched)} has started"));
    }

    /// <summary>
    /// Where the merge moves the old disk instead of deleting it, or null when it deletes it: none is kept for this
    /// change, the disk is kept already, or the device would be left with less than <see cref="BootRoom"/> once
    /// the new disk of <paramref name="newDiskLength"/> bytes is written (the kept list then goes too, and the log
    /// says the update goes on without a version to go back to).
    /// </summary>
    public static string? KeepDiskAs(string savePath, long newDiskLength)
    {
        var disk = savePath + Versions.Dataname;
        if (!File.Exists(savePath + KeptList) || File.Exists(savePath + KeptDisk) || !File.Exists(disk))
        {
            return null;
        }
        long free;
        try
        {
            free = FileSystem.Current.AvailableBytes(savePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The merge itself says whether the new disk fits; the old one costs nothing more until then.
            Debug.LogWarning("The free space of " + savePath + " cannot be told: " + e.Message);
            return savePath + KeptDisk;
        }
        if (free - newDiskLength >= BootRoom)
        {
            return savePath + KeptDisk;
        }
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
            "Not enough free space to keep version {0} ({1}) beside the new disk ({2} free, {3} needed for it): the update goes on without a version to go back to",
            Versions.LoadVersion(savePath + KeptList), Downloader.GetDisplaySize(new FileInfo(disk).Length),
            Downloader.GetDisplaySize(free), Downloader.GetDisplaySize(newDiskLength)));
        File.Delete(savePath + KeptList);
        return null;
    }

    /// <summary>
    /// The hand-over to the game begins: with a version kept to go back to, the boot is recorded as under way, so
    /// the next start knows it failed if nothing says it ended. A kept list that the device cannot play any more
    /// (the disk changed under it and none was kept) is let go.
    /// </summary>
    public static void BootStarting()
    {
        var savePath = UpdateDirectory.Path;
        var keptList = savePath + KeptList;
        if (!File.Exists(keptList))
        {
            return;
        }
        var list = savePath + Versions.Filename;
        var previous = Versions.LoadVersion(keptList);
        if (!File.Exists(list) || !Playable(savePath, keptList))
        {
            Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
                $"Version {previous} was kept, but the device no longer holds its files: this start has no version to go back to"));
            Free(savePath);
            return;
        }
        var state = BootState.Load(savePath);
        var current = new VersionBoot(ListDigest(list), Versions.LoadVersion(list), previous);
        if (state.Booting?.List != current.List)
        {
            (state with { Booting = current }).Save(savePath);
        }
    }

    /// <summary>The version under way has booted: it replaces the kept one for good, whose room is freed.</summary>
    public static void Booted()
    {
        var savePath = UpdateDirectory.Path;
        var state = BootState.Load(savePath);
        if (state.Booting is not { } booted)
        {
            return;
        }
        var room = new FileInfo(savePath + KeptDisk) is { Exists: true } kept ? kept.Length : 0;
        Free(savePath);
        (state with { Booting = null }).Save(savePath);
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"Version {booted.Version} has started: the kept version {booted.Previous} is freed ({Downloader.GetDisplaySize(room)})"));
    }

    /// <summary>
    /// The version under way failed to boot for <paramref name="reason"/>: remembered, so the next start goes back.
    /// The boot under way, or null when there is none and so nothing to go back to.
    /// </summary>
    public static VersionBoot? BootFailed(string reason)
    {
        var savePath = UpdateDirectory.Path;
        var state = BootState.Load(savePath);
        if (state.Booting is not { } attempt)
        {
            return null;
        }
        reason = reason.Length > ReasonLength ? reason[..ReasonLength] + "…" : reason;
        Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Version {attempt.Version} did not start: {reason}. {attempt.FallbackNote}"));
        if (attempt.Failure is null)
        {
            attempt = attempt with { Failure = reason };
            (state with { Booting = attempt }).Save(savePath);
        }
        return attempt;
    }

    /// <summary>Moves whatever of the kept pair is still aside back into place; each move may already have been made.</summary>
    static BootState FinishGoingBack(string savePath, BootState state)
    {
        if (File.Exists(savePath + KeptDisk))
        {
            File.Move(savePath + KeptDisk, savePath + Versions.Dataname, overwrite: true);
        }
        if (File.Exists(savePath + KeptList))
        {
            File.Move(savePath + KeptList, savePath + Versions.Filename, overwrite: true);
        }
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Back to version {Versions.LoadVersion(savePath + Versions.Filename)}"));
        state = state with { GoingBack = false };
        state.Save(savePath);
        return state;
    }

    /// <summary>A boot under way whose list is no longer the device's: nothing to go back from.</summary>
    static BootState Forget(string savePath, BootState state, VersionBoot attempt)
    {
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
            $"Version {attempt.Version} did not start last time, and the device no longer holds it with a version to go back to"));
        state = state with { Booting = null };
        state.Save(savePath);
        return state;
    }

    /// <summary>
    /// The list goes first: a kept list without its disk is a change that merged nothing, which goes back by the
    /// list alone, so a freeing cut after the disk had gone would send a booted version back to a list its disk does
    /// not match. A disk left without its list is no version and is swept at the next start.
    /// </summary>
    static void Free(string savePath)
    {
        File.Delete(savePath + KeptList);
        File.Delete(savePath + KeptDisk);
    }

    /// <summary>
    /// Whether every file the kept list names is on the device: in the kept disk (or, when none was kept because
    /// the change merged nothing, the disk in place) with the same length and hash, or built in.
    /// </summary>
    static bool Playable(string savePath, string keptList)
    {
        var diskPath = File.Exists(savePath + KeptDisk) ? savePath + KeptDisk : savePath + Versions.Dataname;
        try
        {
            var (_, records) = Versions.ReadList(File.ReadAllBytes(keptList));
            var disk = new VDisk();
            var held = disk.Load(diskPath) ? disk.files.ToDictionary(f => f.name) : [];
            var builtInList = savePath + "ver.tmp";
            var builtIn = File.Exists(builtInList) ? Versions.ReadList(File.ReadAllBytes(builtInList)).Records.ToDictionary(f => f.name) : [];
            return records.Skip(1).All(r => Same(held, r) || Same(builtIn, r));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning($"The kept version cannot be read: {e.Message}");
            return false;
        }
    }

    static bool Same(Dictionary<string, VFile> files, VFile record) =>
        files.TryGetValue(record.name, out var file) && file.len == record.len && Utility.VerifyCrc32Hash(file.hash, record.hash);

    /// <summary>The SHA-256 of a list's bytes: lists are told apart by what they hold, a version number can repeat.</summary>
    static string ListDigest(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
