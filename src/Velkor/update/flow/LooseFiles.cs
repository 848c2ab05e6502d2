namespace zarn;

/// <summary>The completion's merge: what lies loose in the update directory goes into the resource disk.</summary>
static class LooseFiles
{
    /// <summary>
    /// Packs into the disk every listed file that lies loose beside it: this run's downloads and those of an
    /// earlier run that ended before its merge, so nothing stays loose once an update has completed. Nothing is
    /// merged into a disk that was fetched whole and has nothing loose beside it. The disk is loaded afterwards in
    /// every case. While the device keeps its last version that booted, the old disk is moved aside, not deleted.
    /// </summary>
    /// <param name="savePath">The update directory, with its trailing "/".</param>
    /// <param name="versions">The server's list; its first record is the disk itself.</param>
    public static void MergeIntoDisk(string savePath, List<VFile> versions)
    {
        var disk = savePath + Versions.Dataname;
        if (File.Exists(disk))
        {
            Versions.LoadDisk(disk);
            var listed = versions.Skip(1).ToList();
            var present = VDisk.LooseFileNames(savePath, listed);
            var loose = listed
                .Where(record => present.Contains(record.name))
                .Select(record => new VFile { name = record.name, hash = record.hash, len = record.len, offset = -1 })
                .ToList();
            if (loose.Count > 0)
            {
                Versions.UpdateDisk(disk, loose, LastKnownGood.KeepDiskAs(savePath, listed.Sum(record => record.len)));
            }
        }
        Versions.LoadDisk(disk);
    }
}
