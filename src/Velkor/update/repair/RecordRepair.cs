using System.Collections;
using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Repairs damaged records while the app runs: fetches exactly the records marked damaged, each checked as every
/// download is (against the signed release when there is one), and lays them loose in the update directory, where
/// they win over the disk's damaged copies at once; the next update merges them into the disk. It also starts the
/// scrub once the game runs and repairs what the scrub finds. One lives on an object that outlives the scenes,
/// placed by the hand-over to the game.
/// </summary>
public sealed class RecordRepair : Behaviour
{
    string _savePath = "";
    Func<string, string> _urlOf = name => name;
    ReleaseRecords? _release;
    Downloader _downloader = null!;

    /// <summary>Set when this object goes: the scrub's thread ends at its next block.</summary>
    volatile bool _gone;

    bool _repairing;

    /// <summary>A check of the whole disk has ended in this run: the scrub after a retry's check would repeat it.</summary>
    bool _checkedWhole;

    /// <summary>The repair of this run; none before the hand-over to the game has placed it.</summary>
    public static RecordRepair? Current { get; private set; }

    static RecordRepair() => ClassWideReset.Register(() => Current = null);

    /// <summary>What the last repair said to the player; empty until one has run.</summary>
    public string told { get; private set; } = "";

    /// <summary>Places the repair for the update directory <paramref name="savePath"/>, its files' addresses
    /// <paramref name="urlOf"/> and the release they were taken with (null when it was taken unsigned).</summary>
    public static RecordRepair Place(string savePath, Func<string, string> urlOf, ReleaseRecords? release)
    {
        if (Current is null || !IsAlive(Current))
        {
            var carrier = new SceneObject("Repair");
            DontDestroyOnLoad(carrier);
            var downloader = carrier.AddComponent<Downloader>();
            Current = carrier.AddComponent<RecordRepair>();
            Current._downloader = downloader;
        }
        Current._savePath = savePath;
        Current._urlOf = urlOf;
        Current._release = release;
        return Current;
    }

    /// <summary>
    /// Marks the record <paramref name="name"/> damaged, to be fetched by the next repair; a name the device's list
    /// does not hold (a bundle the manifest names but no release ships) has nothing to fetch and is not marked.
    /// </summary>
    public void Mark(string name)
    {
        if (Listed(name) is not null)
        {
            DamagedRecords.Mark(_savePath, name);
        }
    }

    /// <summary>
    /// Marks <paramref name="name"/> damaged unless a repair has laid it loose already with the length and CRC the
    /// device's list gives it (the scrub may have found it first): that copy wins over the disk's and is not
    /// fetched twice.
    /// </summary>
    public void MarkUnlessRepaired(string name)
    {
        if (Listed(name) is not { } listed)
        {
            return;
        }
        try
        {
            if (File.Exists(_savePath + name) && UpdateLeftovers.Matches(_savePath + name, listed))
            {
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing tells the loose copy good: it is fetched again.
        }
        DamagedRecords.Mark(_savePath, name);
    }

    /// <summary>The device's list's record of <paramref name="name"/>; null when it has none or cannot be read.</summary>
    VFile? Listed(string name)
    {
        try
        {
            return Versions.ReadList(File.ReadAllBytes(_savePath + Versions.Filename)).Records.Skip(1).FirstOrDefault(r => r.name == name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Starts checking the disk in the background; what it finds damaged is repaired at once. A disk a retry has
    /// just checked whole is not checked again.
    /// </summary>
    public void StartScrub()
    {
        if (!_checkedWhole)
        {
            StartCoroutine(CheckThenRepair(DiskScrub.PacedBytesPerSecond));
        }
    }

    /// <summary>
    /// Checks every record of the disk on a pool thread, then repairs what is marked damaged (found now, or marked
    /// before, as a bundle that would not open is): what a retry after a failure needs, since the failure alone
    /// does not always say which record was at fault.
    /// </summary>
    /// <param name="bytesPerSecond">The check's pace: paced while the game plays, at full speed (0) while the player waits on it.</param>
    public IEnumerator CheckThenRepair(long bytesPerSecond = 0)
    {
        var scrub = DiskScrub.Start(_savePath, _release, () => _gone, bytesPerSecond);
        while (!scrub.IsCompleted)
        {
            yield return null;
        }
        _checkedWhole = scrub.IsCompletedSuccessfully;
        if (scrub.IsCompletedSuccessfully && DamagedRecords.Read(_savePath).Count > 0)
        {
            yield return Repair();
        }
    }

    protected override void OnDestroy() => _gone = true;

    /// <summary>
    /// The repair, as a stepwise routine: fetches every damaged record the device's list names and says how many
    /// were repaired. A failed fetch keeps the marks, so the next update fetches them.
    /// </summary>
    public IEnumerator Repair()
    {
        // One repair at a time shares the downloader: a second waits, then fetches what is still marked.
        while (_repairing)
        {
            yield return null;
        }
        _repairing = true;
        told = "";
        var damaged = DamagedRecords.Read(_savePath);
        List<VFile> records;
        try
        {
            records = Versions.ReadList(File.ReadAllBytes(_savePath + Versions.Filename)).Records
                .Skip(1).Where(r => damaged.Contains(r.name)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning("The damaged records cannot be repaired now, the device's list cannot be read: " + e.Message);
            _repairing = false;
            yield break;
        }
        // A mark the list does not name (a bundle of an older list, say) has nothing to fetch.
        DamagedRecords.Forget(_savePath, damaged.Except(records.Select(r => r.name)).ToList());
        var finished = records.Count == 0;
        Download? failed = null;
        _downloader.Clear();
        _downloader.onFinished = () => finished = true;
        _downloader.onError = download => failed = download;
        foreach (var record in records)
        {
            // The disk's copy is damaged: a loose file left of it (or a partial file) is what gets checked and kept.
            _downloader.AddDownload(_urlOf(record.name), record.name, _savePath + record.name, record.hash, record.len,
                _release is not null && _release.TryGet(record.name, out var digest) ? digest : null);
        }
        if (records.Count > 0)
        {
            Debug.Log("Repairing damaged files: " + string.Join(", ", records.Select(r => r.name)));
            _downloader.StartDownload();
        }
        while (!finished && failed is null)
        {
            yield return null;
        }
        _repairing = false;
        if (failed is not null)
        {
            _downloader.Stop();
            Debug.LogWarning($"The damaged file {failed.name} could not be fetched ({failed.error}): it is fetched at the next update");
            yield break;
        }
        DamagedRecords.Forget(_savePath, records.Select(r => r.name));
        if (records.Count > 0)
        {
            told = Repaired(records.Count);
            Debug.Log(told);
        }
    }

    /// <summary>What the player is told: "1 damaged file was repaired", "2 damaged files were repaired".</summary>
    public static string Repaired(int count) => count == 1
        ? "1 damaged file was repaired"
        : string.Create(CultureInfo.InvariantCulture, $"{count} damaged files were repaired");
}
