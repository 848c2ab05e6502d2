using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// The version lists and the resource disk of the update directory: reading and writing them, deciding which
/// files must be downloaded, and merging downloads into the disk. Main thread only; nothing here is guarded.
/// </summary>
public static class Versions
{
    /// <summary>File name of the version list.</summary>
    public const string Filename = "ver";

    /// <summary>File name of the resource disk, also the name of its record in the version list.</summary>
    public const string Dataname = "res";

    public static readonly VerifyBy verifyBy = VerifyBy.Hash;

    /// <summary>Files of the update directory that no record may be named: the lists, the signature, the merge's disk.</summary>
    static readonly string[] ReservedNames = [Filename, Filename + ".tmp", Filename + ".sig", Dataname + ".tmp", ServerListFetch.Download,
        LastKnownGood.KeptList, LastKnownGood.KeptListTemporary, LastKnownGood.KeptDisk, BootState.FileName, BootState.TemporaryName,
        DamagedRecords.Filename, SignedKeptRecords.Filename];

    static readonly VDisk _disk = new();

    /// <summary>Records of the server's list, the set a merge keeps disk files for.</summary>
    static readonly RecordIndex _updateData = new();

    /// <summary>Records of the built-in list, trusted by <see cref="IsNew"/> without looking at the device.</summary>
    static readonly RecordIndex _baseData = new();

    /// <summary>The folder of the server's list as its path named it: the update directory that record names are below.</summary>
    static string _updateDirectory = string.Empty;

    // A runtime's disk and lists belong to its update directory; the next runtime reads its own.
    static Versions() => ClassWideReset.Register(Reset);

    static void Reset()
    {
        _disk.Clear();
        _disk.name = string.Empty;
        _updateData.Clear();
        _baseData.Clear();
        _updateDirectory = string.Empty;
    }

    /// <summary>The version and the records of a list held in memory, checked as <see cref="LoadVersions"/> checks
    /// each record; nothing is made on the device and no set is changed.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a readable list.</exception>
    public static (int Version, List<VFile> Records) ReadList(byte[] list)
    {
        try
        {
            var reader = new RecordReader(new MemoryStream(list, writable: false));
            var version = reader.ReadInt32();
            var count = reader.ReadCount();
            var records = new List<VFile>(count);
            for (var i = 0; i < count; i++)
            {
                var record = new VFile();
                record.Deserialize(reader);
                records.Add(record);
            }
            return (version, records);
        }
        catch (Exception error) when (RecordFormat.IsFormatError(error) && error is not InvalidDataException)
        {
            throw new InvalidDataException(error.Message, error);
        }
    }

    /// <summary>The version number of a version list; -1 when it is missing or cannot be read.</summary>
    public static int LoadVersion(string filename)
    {
        if (!File.Exists(filename))
        {
            return -1;
        }
        try
        {
            using var reader = new BinaryReader(File.OpenRead(filename));
            return reader.ReadInt32();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogException(error);
            return -1;
        }
    }

    /// <summary>
    /// All records of a version list in file order, making them the server's set (<paramref name="update"/> true)
    /// or the built-in set. Creates the directories the records' names need beside the list. Raises an error
    /// when the file is missing or cannot be read, or when two records would share a path; the set is then empty
    /// and no directory has been made.
    /// </summary>
    public static List<VFile> LoadVersions(string filename, bool update)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filename))!;
        // The set's table is kept from one list to the next: at a million records a new one is tens of megabytes
        // among the large objects, and allocating them brings a full collection nearer.
        var data = update ? _updateData : _baseData;
        data.Clear();
        List<VFile> list;
        // What the checks after the read need is taken while each record is at hand: at a million records
        // another pass over them all reads them back from memory.
        var directories = new RecordDirectories(StringComparer.Ordinal);
        try
        {
            // Unbuffered: the record reader has a buffer of its own.
            using (var stream = VDisk.OpenRead(filename))
            {
                var reader = new RecordReader(stream);
                var version = reader.ReadInt32();
                Debug.Log("LoadVersions:" + version.ToString(CultureInfo.InvariantCulture));
                var count = reader.ReadCount();
                list = new List<VFile>(count);
                data.EnsureCapacity(count);
                var partialFileNames = false;
                for (var i = 0; i < count; i++)
                {
                    var file = new VFile();
                    file.Deserialize(reader);
                    CheckPlace(file, i, data);
                    directories.Add(file.name);
                    partialFileNames |= IsPartialFileName(file.name);
                    list.Add(file);
                }
                if (partialFileNames)
                {
                    CheckPartialFiles(list, data);
                }
            }
            // Thousands of records share a few directories: each is made once.
            foreach (var directory in directories.All)
            {
#pragma warning disable RS0030 // record names are checked as they are read (RecordFormat.CheckName): no root, no ".."; the joins here are hot
                Directory.CreateDirectory(Path.Combine(dir, directory));
#pragma warning restore RS0030
            }
        }
        catch (Exception error)
        {
            // Nothing of a list that cannot be read is trusted.
            data.Clear();
            if (RecordFormat.IsFormatError(error))
            {
                throw RecordFormat.Unreadable(filename, error);
            }
            throw;
        }
        if (update)
        {
            _updateDirectory = Path.GetDirectoryName(filename) ?? string.Empty;
        }
        return list;
    }

    /// <summary>
    /// A record's file lies in the update directory beside the update's own files, so its name must be none of
    /// them: not the list or its copies, not the disk (except as the disk's own record, the first), not the merge's
    /// temporary disk, and no other record's path. Nor may it lie below one of them: the directory its record
    /// needs would stand where the update writes that file.
    /// </summary>
    static void CheckPlace(VFile file, int index, RecordIndex names)
    {
        var slash = file.name.IndexOf('/');
        var first = slash < 0 ? file.name : file.name.AsSpan(0, slash);
        if (IsReserved(first) || (index > 0 || slash >= 0) && first.Equals(Dataname, StringComparison.OrdinalIgnoreCase))
        {
            var place = slash < 0 ? "is a file" : "lies below a file";
            throw new InvalidDataException($"record name \"{RecordFormat.Shown(file.name)}\" {place} of the update itself");
        }
        names.Add(file);
    }

    static bool IsReserved(ReadOnlySpan<char> name)
    {
        foreach (var reserved in ReservedNames)
        {
            if (name.Equals(reserved, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Only a name whose last part is a hash can be a partial file; most lists have none.</summary>
    static bool IsPartialFileName(string name) => RecordFormat.IsHash(Path.GetFileName(name.AsSpan()));

    /// <summary>
    /// A download is written to a partial file named by its hash beside its final file; a record whose own file
    /// has that path would be written over by another record's download.
    /// </summary>
    static void CheckPartialFiles(List<VFile> list, RecordIndex names)
    {
        Span<char> partial = stackalloc char[RecordFormat.MaxNameLength + RecordFormat.HashLength];
        foreach (var file in list)
        {
            var folder = file.name.AsSpan(0, file.name.LastIndexOf('/') + 1);
            folder.CopyTo(partial);
            file.hash.CopyTo(partial[folder.Length..]);
            var name = partial[..(folder.Length + file.hash.Length)];
            if (names.Contains(name))
            {
                throw new InvalidDataException($"record name \"{RecordFormat.Shown(name.ToString())}\" is the partial file of the download of \"{RecordFormat.Shown(file.name)}\"");
            }
        }
    }

    /// <summary>
    /// The most bytes a readable version list of <paramref name="count"/> records can have: what a download of the
    /// list may be capped at once its record count has arrived.
    /// </summary>
    public static long MaxListLength(int count) => 8 + (long)Math.Max(0, count) * RecordFormat.LargestRecord;

    public static bool LoadDisk(string filename) => _disk.Load(filename);

    /// <summary>
    /// Opens a bundle from a loose file of that path, else in place from the resource disk at its record's offset,
    /// else from the path as given, so the engine's loader reports what is missing. A loose file always wins over
    /// the disk's copy. Null, with the reason in the log, when the bundle cannot be opened.
    /// </summary>
    public static AssetBundle? LoadAssetBundleFromFile(string url)
    {
        var (path, offset) = Locate(url);
        try
        {
            return AssetBundle.LoadFromFile(path, offset);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogError($"LoadAssetBundleFromFile {url}: {e.Message}");
            return null;
        }
    }

    /// <summary>The asynchronous twin of <see cref="LoadAssetBundleFromFile"/>; the operation's error tells why it failed.</summary>
    public static AssetBundleOpenOperation LoadAssetBundleFromFileAsync(string url)
    {
        var (path, offset) = Locate(url);
        return AssetBundle.LoadFromFileAsync(path, offset);
    }

    /// <summary>The loaded disk's file and its record of <paramref name="path"/>; none when the disk holds no such record.</summary>
    public static (string Disk, VFile Record)? Packed(string path) =>
        _disk.Exists() && _disk.GetFile(path, "") is { offset: >= 0 } record ? (_disk.name, record) : null;

    static (string Path, long Offset) Locate(string url)
    {
        if (File.Exists(url))
        {
            return (url, 0);
        }
        return _disk.GetFile(url, "") is { } packed ? (_disk.name, packed.offset) : (url, 0);
    }

    /// <summary>
    /// Merges the downloaded loose files into the disk at <paramref name="savePath"/>, keeping the disk's files
    /// that the server's list still names and dropping the others; the old disk is moved to
    /// <paramref name="keepOldAs"/> when one is given.
    /// </summary>
    public static void UpdateDisk(string savePath, List<VFile> newFiles, string? keepOldAs = null)
    {
        var saveFiles = _disk.files.Where(file => _updateData.Find(file.name) is not null).ToList();
        _disk.Update(savePath, newFiles, saveFiles, keepOldAs);
    }

    /// <summary>
    /// Whether the file at <paramref name="path"/> in the update directory must be downloaded: not when the
    /// built-in list, the loaded disk or a loose file already has it with the same length and hash. Records are
    /// matched by the path below the folder of the server's list.
    /// </summary>
    public static bool IsNew(string path, long len, string hash) => !IsHeldWithoutLooseFile(path, len, hash) && LooseFileDiffers(path, len, hash);

    /// <summary>
    /// The records the device must download, in their order, as <see cref="IsNew"/> decides for each one below the
    /// update directory <paramref name="dir"/> (with its trailing "/"). The directories of the records that neither the
    /// built-in list nor the disk holds are listed once each, instead of the file system being asked about every one of
    /// them: when most of a long list has changed, that asking is most of the decision's time.
    /// </summary>
    public static List<VFile> NewFiles(string dir, IEnumerable<VFile> records)
    {
        // Each record's path is laid out in one buffer behind the directory: a string for each of a million
        // records would be a million objects for the collector.
        var path = dir.ToCharArray();
        var unheld = new List<VFile>();
        foreach (var record in records)
        {
            var length = dir.Length + record.name.Length;
            if (length > path.Length)
            {
                Array.Resize(ref path, Math.Max(length, 2 * path.Length));
            }
            record.name.CopyTo(path.AsSpan(dir.Length));
            if (!IsHeldWithoutLooseFile(path.AsSpan(0, length), record.len, record.hash))
            {
                unheld.Add(record);
            }
        }
        if (unheld.Count == 0)
        {
            return unheld;
        }
        var loose = VDisk.LooseFileNames(dir, unheld);
        return unheld.Where(record => !loose.Contains(record.name) || LooseFileDiffers(dir + record.name, record.len, record.hash)).ToList();
    }

    /// <summary>Whether the built-in list or the loaded disk has the file with the same length and hash.</summary>
    static bool IsHeldWithoutLooseFile(ReadOnlySpan<char> path, long len, string hash)
    {
        var key = VDisk.RecordName(path, _updateDirectory);
        if (_baseData.Find(key) is { } builtIn)
        {
            if (key.SequenceEqual(Dataname))
            {
                return true;
            }
            if (builtIn.len == len && Utility.VerifyCrc32Hash(builtIn.hash, hash))
            {
                return true;
            }
        }
        if (_disk.Exists())
        {
            var packed = _disk.GetFile(path);
            if (packed is not null && packed.len == len && Utility.VerifyCrc32Hash(packed.hash, hash))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether no loose file at <paramref name="path"/> has the length (and, checked by hash, the hash).</summary>
    static bool LooseFileDiffers(string path, long len, string hash)
    {
        if (!File.Exists(path))
        {
            return true;
        }
        using var stream = File.OpenRead(path);
        if (stream.Length != len)
        {
            return true;
        }
        if (verifyBy != VerifyBy.Hash)
        {
            return false;
        }
        return !Utility.VerifyCrc32Hash(Utility.GetCRC32Hash(stream), hash);
    }

    /// <summary>
    /// The build's step: packs <paramref name="bundles"/> (names relative to <paramref name="outputPath"/>) into
    /// "res" and writes "ver" with <paramref name="version"/>, the disk's own record first.
    /// </summary>
    public static void BuildVersions(string outputPath, string[] bundles, int version)
    {
        var verPath = SafeNames.Join(outputPath, Filename);
        var resPath = SafeNames.Join(outputPath, Dataname);
        File.Delete(verPath);
        File.Delete(resPath);

        // The shell refuses a list with such names, so the build must not write one.
        var names = new RecordIndex();
        names.Add(new VFile { name = Dataname });
        for (var i = 0; i < bundles.Length; i++)
        {
            RecordFormat.CheckName(bundles[i]);
            CheckPlace(new VFile { name = bundles[i] }, i + 1, names);
        }
        var disk = new VDisk();
        foreach (var bundle in bundles)
        {
            using var stream = File.OpenRead(SafeNames.Join(outputPath, bundle));
            disk.AddFile(bundle, stream.Length, Utility.GetCRC32Hash(stream));
        }
        if (disk.files.Any(file => IsPartialFileName(file.name)))
        {
            CheckPartialFiles(disk.files, names);
        }
        disk.name = resPath;
        disk.Save();

        using var writer = new BinaryWriter(File.Create(verPath));
        writer.Write(version);
        writer.Write(disk.files.Count + 1);
        using (var res = File.OpenRead(resPath))
        {
            new VFile { name = Dataname, len = res.Length, hash = Utility.GetCRC32Hash(res) }.Serialize(writer);
        }
        foreach (var file in disk.files)
        {
            file.Serialize(writer);
        }
    }
}
