using System.Text;
using zarn;

namespace Velkor.Tests;

/// <summary>Writes version lists and disks byte by byte, the way the build and the server hand them over.</summary>
static class Files
{
    public static void WriteList(string path, int version, params VFile[] records)
    {
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(version);
        writer.Write(records.Length);
        foreach (var record in records)
        {
            record.Serialize(writer);
        }
    }

    /// <summary>A disk whose contents are each record's <see cref="VFile.len"/> bytes of <paramref name="fill"/>.</summary>
    public static void WriteDisk(string path, byte fill, params VFile[] records)
    {
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(records.Length);
        foreach (var record in records)
        {
            record.Serialize(writer);
        }
        foreach (var record in records)
        {
            writer.Write(Enumerable.Repeat(fill, (int)record.len).ToArray());
        }
    }

    public static VFile Record(string name, long len = 0, string hash = "00000000") => new() { name = name, len = len, hash = hash };

    /// <summary>Bytes that differ by name and by version, so a misplaced or stale copy cannot pass for the right one.</summary>
    public static byte[] Content(string name, string version, int length)
    {
        var bytes = new byte[length];
        new Random((int)Utility.GetCrc(Encoding.UTF8.GetBytes($"{name}/{version}/{length}"))).NextBytes(bytes);
        return bytes;
    }

    public static byte[] ReadRange(string path, long offset, long len)
    {
        using var stream = File.OpenRead(path);
        stream.Position = offset;
        var bytes = new byte[len];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>A stored hash text: its length, then eight digits.</summary>
    public static readonly byte[] StoredHash = [8, .. "0000abcd"u8];

    public static byte[] Int(int value) => BitConverter.GetBytes(value);

    public static byte[] Long(long value) => BitConverter.GetBytes(value);

    /// <summary>Empties the update service's built-in set, server set and disk, which outlive each test.</summary>
    public static void ResetVersions(TempDir dir)
    {
        var list = dir["reset-ver"];
        var disk = dir["reset-res"];
        WriteList(list, 0);
        WriteDisk(disk, 0);
        Versions.LoadVersions(list, false);
        Versions.LoadVersions(list, true);
        Versions.LoadDisk(disk);
        File.Delete(list);
        File.Delete(disk);
    }
}
