using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// The resource disk: many resource files packed into one, an index (count, then records) followed by their
/// bytes, unchanged and contiguous, so that bundles can be opened in place at their offset.
/// </summary>
public class VDisk
{
    /// <summary>
    /// Buffer size of the file streams the disk is written through: the index's many small records then cost a
    /// memory copy each instead of a system call each.
    /// </summary>
    const int StreamBufferSize = 1024 * 1024;

    /// <summary>Suffix of the disk being written by a merge, beside the one it will replace.</summary>
    const string MergeSuffix = ".tmp";

    readonly byte[] _buffers = new byte[StreamBufferSize];
    readonly RecordIndex _data = new();
    long _len;
    long _pos;

    /// <summary>The disk file the index was read from, as it was then: the same file unchanged is not read again.</summary>
    (string Path, long Length, DateTime Written) _loaded;

    /// <summary>The index in file order.</summary>
    public List<VFile> files { get; } = new();

    /// <summary>Path of the disk file.</summary>
    public string name { get; set; } = string.Empty;

    public bool Exists() => files.Count > 0;

    /// <summary>
    /// Adds a record, replacing in the index by name one of the same name; names that differ only in case are one
    /// name, as <see cref="Load"/> refuses an index holding both.
    /// </summary>
    public void AddFile(VFile file)
    {
        _data.Set(file);
        files.Add(file);
    }

    public void AddFile(string path, long len, string hash) => AddFile(new VFile { name = path, len = len, hash = hash });

    /// <summary>
    /// The record of the file at <paramref name="path"/>: named by the path below the disk's directory, or by its
    /// last part for a path elsewhere. The hash plays no part.
    /// </summary>
    public VFile? GetFile(string path, string hash) => GetFile(path);

    /// <summary>As <see cref="GetFile(string, string)"/>, for a path that need not be a string of its own.</summary>
    internal VFile? GetFile(ReadOnlySpan<char> path) => _data.Find(RecordName(path, Path.GetDirectoryName(name.AsSpan())));

    /// <summary>
    /// The record name of the file at <paramref name="path"/>: the part below <paramref name="directory"/> (records
    /// name their files relative to their list's folder, "extra/n1.bundle" included), or the last part of a path
    /// elsewhere. A slice of the path, so lookups on long lists allocate nothing.
    /// </summary>
    internal static ReadOnlySpan<char> RecordName(ReadOnlySpan<char> path, ReadOnlySpan<char> directory)
    {
        if (directory.Length > 0 && path.Length > directory.Length + 1 && path.StartsWith(directory, StringComparison.Ordinal)
            && path[directory.Length] is '/' or '\\')
        {
            var below = path[(directory.Length + 1)..];
            return below.TrimStart('/');
        }
        return Path.GetFileName(path);
    }

    public void Clear()
    {
        _data.Clear();
        files.Clear();
        _loaded = default;
    }

    /// <summary>
    /// Loads the index of the disk file at <paramref name="path"/>; false when there is none. A corrupt index
    /// raises an error and leaves the disk empty, so nothing is ever opened at an offset taken from a bad file.
    /// </summary>
    public bool Load(string path)
    {
        var disk = new FileInfo(path);
        if (!disk.Exists)
        {
            return false;
        }
        var stamp = (path, disk.Length, disk.LastWriteTimeUtc);
        if (stamp == _loaded && name == path)
        {
            return true;
        }
        Clear();
        name = path;
        try
        {
            using var stream = OpenRead(path);
            var fileLength = stream.Length;
            var reader = new RecordReader(stream);
            var count = reader.ReadCount();
            long contents = 0;
            // Room for every record from the start (the count fits the file's bytes): an index grown step by step
            // copies itself over and over, and at a few hundred thousand records each copy is a large object that
            // brings a full collection nearer; the cleared table is kept from one disk to the next for the same reason.
            _data.EnsureCapacity(count);
            files.EnsureCapacity(count);
            for (var i = 0; i < count; i++)
            {
                var file = new VFile { id = i };
                file.Deserialize(reader);
                _data.Add(file);
                if (file.len > fileLength - contents)
                {
                    throw new InvalidDataException($"record \"{file.name}\" runs past the end of the file");
                }
                contents += file.len;
                files.Add(file);
            }
            _pos = reader.Position;
            if (contents > fileLength - _pos)
            {
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"the contents need {contents} bytes after the index, the file holds {fileLength - _pos}"));
            }
        }
        catch (Exception error)
        {
            Clear();
            if (RecordFormat.IsFormatError(error))
            {
                throw RecordFormat.Unreadable(path, error);
            }
            throw;
        }
        Reindex();
        _loaded = stamp;
        return true;
    }

    /// <summary>Offsets come from the index alone: each content follows the previous one.</summary>
    public void Reindex()
    {
        _len = 0;
        foreach (var file in files)
        {
            file.offset = _pos + _len;
            _len += file.len;
        }
    }

    /// <summary>Copies exactly <paramref name="len"/> bytes from the stream's position to the writer, through the disk's buffer.</summary>
    /// <exception cref="EndOfStreamException">The stream ends before them.</exception>
    public void WriteStream(long len, Stream stream, BinaryWriter writer)
    {
        while (len > 0)
        {
            var chunk = (int)Math.Min(_buffers.Length, len);
            stream.ReadExactly(_buffers, 0, chunk);
            writer.Write(_buffers, 0, chunk);
            len -= chunk;
        }
    }

    /// <summary>Appends the whole file at <paramref name="path"/> to <paramref name="target"/>; see <see cref="IFileSystem.CopyRange"/>.</summary>
    public void WriteFile(string path, FileStream target)
    {
        using var stream = OpenRead(path);
        FileSystem.Current.CopyRange(stream, 0, stream.Length, target, _buffers);
    }

    /// <summary>
    /// Writes the disk file from the records and the loose files beside it. An existing file is written over
    /// from its start and not shortened, so callers delete it first.
    /// </summary>
    public void Save()
    {
        var dir = DirectoryOf(name);
        using var stream = new FileStream(name, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, StreamBufferSize);
        WriteIndex(files, new BinaryWriter(stream));
        foreach (var file in files)
        {
            WriteFile(LoosePath(dir, file), stream);
        }
    }

    /// <summary>
    /// Merges loose files into the disk at <paramref name="dataPath"/>: a new disk holds the records of
    /// <paramref name="newFiles"/> (the downloads, in order, their contents taken from the loose files beside the
    /// disk), then the kept records of <paramref name="saveFiles"/> in their old order; neither list is changed.
    /// A kept record is left out when a loose file of its name lies beside the disk,
    /// since that file replaces the packed one.
    /// The new disk is written under another name, beside the old one, and moved over it only once it is complete
    /// and on storage. So the kept contents are copied straight out of the old disk, which stays intact until
    /// then, and the downloads are deleted only after the move: an interruption at any moment leaves the old disk
    /// with the downloads still beside it, or the new one. With <paramref name="keepOldAs"/> the old disk is not
    /// deleted but takes that name. This object is not changed; reload it.
    /// </summary>
    public void Update(string dataPath, List<VFile> newFiles, List<VFile> saveFiles, string? keepOldAs = null)
    {
        var dir = DirectoryOf(dataPath);
        var mergePath = dataPath + MergeSuffix;
        // What an interrupted merge left behind.
        File.Delete(mergePath);
        var fileSystem = FileSystem.Current;
        var kept = KeptFiles(dir, saveFiles, fileSystem.NameComparer);
        FileStream? oldDisk = null;
        try
        {
            oldDisk = kept.Count > 0 ? OpenRead(dataPath) : null;
            using (var stream = new FileStream(mergePath, FileMode.CreateNew, FileAccess.Write, FileShare.None, StreamBufferSize))
            {
                WriteIndex([.. newFiles, .. kept], new BinaryWriter(stream));
                foreach (var file in newFiles)
                {
                    WriteFile(LoosePath(dir, file), stream);
                }
                foreach (var (offset, length) in Runs(kept))
                {
                    fileSystem.CopyRange(oldDisk!, offset, length, stream, _buffers);
                }
                stream.Flush(flushToDisk: true);
            }
            if (!fileSystem.CanReplaceOpenFile)
            {
                oldDisk?.Dispose();
            }
            if (keepOldAs is null)
            {
                File.Move(mergePath, dataPath, overwrite: true);
            }
            else
            {
                // The old disk takes its second name before the new one takes its first: an interruption leaves
                // the old disk under both names, or the new one in place and the old one kept.
                File.Replace(mergePath, dataPath, keepOldAs);
            }
        }
        catch
        {
            oldDisk?.Dispose();
            File.Delete(mergePath);
            throw;
        }
        // The old disk's blocks are freed when its last handle closes, alongside the downloads'.
        fileSystem.Delete(newFiles.Select(file => LoosePath(dir, file)), oldDisk);
    }

    /// <summary>The kept records that no loose file replaces (a loaded disk holds each name once).</summary>
    static List<VFile> KeptFiles(string dir, List<VFile> saveFiles, StringComparer names)
    {
        var loose = LooseFileNames(dir, saveFiles, names);
        return saveFiles.Where(file => !loose.Contains(file.name)).ToList();
    }

    /// <summary>
    /// The names of the files that lie loose below <paramref name="dir"/> in the directories the records name. Each
    /// directory is listed once, not asked about every record: a list of thousands of small files names a few
    /// directories. Names compare as the file system in use tells them apart.
    /// </summary>
    internal static HashSet<string> LooseFileNames(string dir, IEnumerable<VFile> records) =>
        LooseFileNames(dir, records, FileSystem.Current.NameComparer);

    static HashSet<string> LooseFileNames(string dir, IEnumerable<VFile> records, StringComparer names)
    {
        var directories = new RecordDirectories(names);
        foreach (var file in records)
        {
            directories.Add(file.name);
        }
        var loose = new HashSet<string>(names);
        foreach (var directory in directories.All)
        {
#pragma warning disable RS0030 // record names are checked as they are read (RecordFormat.CheckName): no root, no ".."; the joins here are hot
            var listed = Path.Combine(dir, directory);
#pragma warning restore RS0030
            if (Directory.Exists(listed))
            {
                loose.UnionWith(Directory.EnumerateFiles(listed, "*", LooseFiles).Select(path => directory + Path.GetFileName(path)));
            }
        }
        return loose;
    }

    /// <summary>Every file of one directory, hidden ones too, as a check of each file's path would see them (one
    /// that cannot be listed holds none, as a check would find none).</summary>
    static readonly EnumerationOptions LooseFiles = new() { AttributesToSkip = 0, IgnoreInaccessible = true, MatchType = MatchType.Simple };

    /// <summary>The kept records' bytes in the old disk as runs of neighbours, so each run is copied in one go.</summary>
    static IEnumerable<(long Offset, long Length)> Runs(List<VFile> kept)
    {
        long start = 0;
        long length = 0;
        foreach (var file in kept)
        {
            if (length > 0 && file.offset == start + length)
            {
                length += file.len;
                continue;
            }
            if (length > 0)
            {
                yield return (start, length);
            }
            (start, length) = (file.offset, file.len);
        }
        if (length > 0)
        {
            yield return (start, length);
        }
    }

    static void WriteIndex(List<VFile> records, BinaryWriter writer)
    {
        writer.Write(records.Count);
        foreach (var file in records)
        {
            file.Serialize(writer);
        }
    }

    /// <summary>Unbuffered: every read goes to a buffer of its own already (the copy's megabyte, the record reader's),
    /// and a disk of thousands of small files would otherwise pay a buffer of its own for every file it opens.</summary>
    internal static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);

#pragma warning disable RS0030 // record names are checked as they are read (RecordFormat.CheckName): no root, no ".."; the joins here are hot
    static string LoosePath(string dir, VFile file) => Path.Combine(dir, file.name);
#pragma warning restore RS0030

    static string DirectoryOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path))!;
}
