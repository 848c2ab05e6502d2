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
    /// Runs the scrub of the disk at <paramref name="savePath"/> on a pool thread (see <see cref="Scrub"/>); the task
    /// gives the names of the damaged records. A disk whose index cannot be read is left to the next start, which
    /// rebuilds it.
    /// </summary>
    public static Task<List<string>> Start(string savePath, ReleaseRecords? release, Func<bool> stopped, long bytesPerSecond) =>
        Task.Run(() => Scrub(savePath, release, stopped, bytesPerSecond));

    /// <summary>
    /// The pace of the scrub in the app: a gigabyte in four seconds or so. The checking itself runs several times
    /// faster, but every byte read and hashed goes through the memory and the caches the game's frames use, and a
    /// thread's priority means little on a desktop system; so it reads at a fraction of what it could.
    /// </summary>
    public const long PacedBytesPerSecond = 256L * 1024 * 1024;

    /// <summary>The scrub itself, on the calling thread; the benchmark times it there.</summary>
    /// <param name="stopped">Asked after every block read; true ends the scrub there.</param>
    /// <param name="bytesPerSecond">The most it reads a second, sleeping between blocks when it is ahead; 0 for no limit.</param>
    public static List<string> Scrub(string savePath, ReleaseRecords? release, Func<bool> stopped, long bytesPerSecond = 0)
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
            long checkedBytes = 0;
            void AfterBlock(int read)
            {
                if (stopped())
                {
                    throw new OperationCanceledException();
                }
                checkedBytes += read;
                var ahead = bytesPerSecond > 0 ? checkedBytes * 1000 / bytesPerSecond - watch.ElapsedMilliseconds : 0;
                if (ahead > 0)
                {
#pragma warning disable RS0030 // the scrub's own pool thread, never the main one
                    Thread.Sleep((int)ahead);
#pragma warning restore RS0030
                }
            }
            var check = new RecordCheck { AfterBlock = AfterBlock };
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
