namespace zarn;

/// <summary>
/// The resource disk: many resource files packed into one, an index (count, then records) followed by their
/// bytes, unchanged and contiguous, so that bundles can be opened in place at their offset.
/// </summary>
public class VDisk
{
    /// <summary>
    /// Buffer size of the file streams behind every copy: the small copy buffer then costs a memory copy per
    /// chunk instead of a system call per chunk.
    /// </summary>
    const int StreamBufferSize = 1024 * 1024;

    /// <summary>Suffix of the disk being written by a merge, beside the one it will replace.</summary>
    const string MergeSuffix = ".tmp";

    /// <summary>
    /// Suffix of the file being extracted by a merge. A loose file is taken for a complete download, so an
    /// extracted one gets its name only once all its bytes are there.
    /// </summary>
    const string ExtractSuffix = ".extract";

    readonly byte[] _buffers = new byte[4096];
    readonly Dictionary<string, VFile> _data = new();
    long _len;
    long _pos;

    /// <summary>The index in file order.</summary>
    public List<VFile> files { get; } = new();

    /// <summary>Path of the disk file.</summary>
    public string name { get; set; } = string.Empty;

    public bool Exists() => files.Count > 0;

    /// <summary>Adds a record, replacing in the index by name one of the same name.</summary>
    public void AddFile(VFile file)
    {
        _data[file.name] = file;
        files.Add(file);
    }

    public void AddFile(string path, long len, string hash) => AddFile(new VFile { name = path, len = len, hash = hash });

    /// <summary>The record stored under the file name of <paramref name="path"/> (its last part); the hash plays no part.</summary>
    public VFile? GetFile(string path, string hash) => _data.GetValueOrDefault(Path.GetFileName(path));

    public void Clear()
    {
        _data.Clear();
        files.Clear();
    }

    /// <summary>
    /// Loads the index of the disk file at <paramref name="path"/>; false when there is none. A corrupt index
    /// raises an error and leaves the disk empty, so nothing is ever opened at an offset taken from a bad file.
    /// </summary>
    public bool Load(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        Clear();
        name = path;
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            var fileLength = reader.BaseStream.Length;
            var count = RecordFormat.ReadCount(reader);
            long contents = 0;
            for (var i = 0; i < count; i++)
            {
                var file = new VFile { id = i };
                file.Deserialize(reader);
                if (file.len > fileLength - contents)
                {
                    throw new InvalidDataException($"record \"{file.name}\" runs past the end of the file");
                }
                contents += file.len;
                AddFile(file);
            }
            _pos = reader.BaseStream.Position;
            if (contents > fileLength - _pos)
            {
                throw new InvalidDataException($"the contents need {contents} bytes after the index, the file holds {fileLength - _pos}");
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

    /// <summary>Copies exactly <paramref name="len"/> bytes from the stream's position, through the disk's buffer.</summary>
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

    public void WriteFile(string path, BinaryWriter writer)
    {
        using var stream = OpenRead(path);
        WriteStream(stream.Length, stream, writer);
    }

    /// <summary>
    /// Writes the disk file from the records and the loose files beside it. An existing file is written over
    /// from its start and not shortened, so callers delete it first.
    /// </summary>
    public void Save()
    {
        var dir = DirectoryOf(name);
        using var writer = new BinaryWriter(new FileStream(name, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, StreamBufferSize));
        WriteDisk(dir, files, writer);
    }

    /// <summary>
    /// Merges loose files into the disk at <paramref name="dataPath"/>: the kept records (<paramref name="saveFiles"/>)
    /// are first extracted beside it, unless a loose file of that name is already there, and appended to
    /// <paramref name="newFiles"/>; then every record of <paramref name="newFiles"/> is packed, in order, into a new disk.
    /// The new disk is written under another name and moved over the old one only once it is complete and on
    /// storage, and the loose files are deleted only after that, so an interruption at any moment leaves the old
    /// disk with everything it needs beside it, or the new one. This object is not changed; reload it.
    /// </summary>
    public void Update(string dataPath, List<VFile> newFiles, List<VFile> saveFiles)
    {
        var dir = DirectoryOf(dataPath);
        var mergePath = dataPath + MergeSuffix;
        // Leftovers of a merge that was interrupted.
        File.Delete(mergePath);
        File.Delete(dataPath + ExtractSuffix);
        ExtractKeptFiles(dataPath, dir, newFiles, saveFiles);
        try
        {
            using (var stream = new FileStream(mergePath, FileMode.CreateNew, FileAccess.Write, FileShare.None, StreamBufferSize))
            using (var writer = new BinaryWriter(stream))
            {
                WriteDisk(dir, newFiles, writer);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(mergePath, dataPath, overwrite: true);
        }
        catch
        {
            File.Delete(mergePath);
            throw;
        }
        foreach (var file in newFiles)
        {
            File.Delete(LoosePath(dir, file));
        }
    }

    void ExtractKeptFiles(string dataPath, string dir, List<VFile> newFiles, List<VFile> saveFiles)
    {
        if (saveFiles.Count == 0)
        {
            return;
        }
        var extractPath = dataPath + ExtractSuffix;
        using var disk = OpenRead(dataPath);
        foreach (var file in saveFiles)
        {
            var path = LoosePath(dir, file);
            // A downloaded file of that name replaces the packed one.
            if (File.Exists(path))
            {
                continue;
            }
            disk.Position = file.offset;
            using (var writer = new BinaryWriter(new FileStream(extractPath, FileMode.Create, FileAccess.Write, FileShare.None, StreamBufferSize)))
            {
                WriteStream(file.len, disk, writer);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Move(extractPath, path);
            newFiles.Add(file);
        }
    }

    void WriteDisk(string dir, List<VFile> records, BinaryWriter writer)
    {
        writer.Write(records.Count);
        foreach (var file in records)
        {
            file.Serialize(writer);
        }
        foreach (var file in records)
        {
            WriteFile(LoosePath(dir, file), writer);
        }
    }

    static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, StreamBufferSize);

    static string LoosePath(string dir, VFile file) => Path.Combine(dir, file.name);

    static string DirectoryOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path))!;
}
