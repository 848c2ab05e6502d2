using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Checks every record of the resource disk against its digest while the game plays, on a pool thread at the
/// lowest priority, so that damage (a failing storage, a file changed behind the app's back) is found before the
/// game trips over it. Records that fail are marked damaged as they are found.
/// </summary>
public static class DiskScrub
{
    /// <summary>
    /// Runs the scrub of the disk at <paramref name="savePath"/> on a pool thread; the task gives the names of the
    /// damaged records. A disk whose index cannot be read is left to the next start, which rebuilds it.
    /// </summary>
    public static Task<List<string>> Start(string savePath, ReleaseRecords? release, Func<bool> stopped) =>
        Task.Run(() => Scrub(savePath, release, stopped));

    /// <summary>The scrub itself, on the calling thread; the benchmark times it there.</summary>
    /// <param name="stopped">Asked after every block read; true ends the scrub there.</param>
    public static List<string> Scrub(string savePath, ReleaseRecords? release, Func<bool> stopped)
    {
        var thread = Thread.CurrentThread;
        var priority = thread.Priority;
        var damaged = new List<string>();
        try
        {
            // A pool thread goes back to the pool as it came.
            thread.Priority = ThreadPriority.Lowest;
            var disk = new VDisk();
            var path = savePath + Versions.Dataname;
            if (!disk.Load(path))
            {
                return damaged;
            }
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var check = new RecordCheck { AfterBlock = () => { if (stopped()) { throw new OperationCanceledException(); } } };
            using var stream = VDisk.OpenRead(path);
            // A loose file wins over the disk's copy (a repair's, say) and replaces it at the next merge.
            var loose = VDisk.LooseFileNames(savePath, disk.files);
            var packed = disk.files.Where(r => !loose.Contains(r.name)).ToList();
            foreach (var record in packed)
            {
                var digest = release is not null && release.TryGet(record.name, out var signed) ? signed : null;
                if (!check.Matches(stream, record.offset, record.len, record.hash, digest))
                {
                    Debug.LogWarning($"The record \"{record.name}\" of the resource disk fails its check: it is damaged and is fetched again");
                    DamagedRecords.Mark(savePath, record.name);
                    damaged.Add(record.name);
                }
            }
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"Checked the resource disk: {packed.Count} records, {packed.Sum(f => f.len) / 1048576.0:0.0} MB by {(release is null ? "CRC-32" : "SHA-256")} in {watch.ElapsedMilliseconds} ms, {damaged.Count} damaged"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning("The resource disk could not be checked: " + e.Message);
        }
        catch (OperationCanceledException)
        {
            // The app is going; what was found so far is marked already.
        }
        finally
        {
            thread.Priority = priority;
        }
        return damaged;
    }
}
