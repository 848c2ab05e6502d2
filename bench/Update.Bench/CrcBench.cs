/*
 * Times Utility.GetCRC32Hash against System.IO.Hashing on the same 256 MB of seeded random bytes,
 * first as an array, then through a file written to the work folder. After each comparison, the
 * hash left by its last Utility run must equal one computed beforehand, or an exception ends the
 * benchmark.
 */
using Velkor.Bench;
using zarn;
using Crc32Ieee = System.IO.Hashing.Crc32;

namespace Update.Bench;

/// <summary>CRC-32 over 256 MB: the file hash against the library it builds on, in memory and from a file.</summary>
static class CrcBench
{
    const int Size = 256 * 1024 * 1024;

    public static void Run(string work)
    {
        var buffer = new byte[Size];
        new Random(1).NextBytes(buffer);
        // Eight lowercase digits with leading zeros, so 0x1a2b becomes "00001a2b"; Check compares
        // strings exactly, so case and padding matter.
        var expected = Crc32Ieee.HashToUInt32(buffer).ToString("x8");
        string? text = null;
        uint value = 0;

        Measure.Compare($"CRC-32 over {Size >> 20} MB in memory", "System.IO.Hashing Crc32.HashToUInt32", () => value = Crc32Ieee.HashToUInt32(buffer),
            "Utility.GetCRC32Hash(byte[])", () => text = Utility.GetCRC32Hash(buffer), warmups: 2, rounds: 7);
        Check(expected, text);
        Check(expected, value.ToString("x8"));

        var file = Path.Combine(work, "crc-bench.bin");
        File.WriteAllBytes(file, buffer);
        Measure.Compare($"CRC-32 over {Size >> 20} MB, the file in the page cache", "System.IO.Hashing Crc32 over File.ReadAllBytes",
            () => value = Crc32Ieee.HashToUInt32(File.ReadAllBytes(file)),
            "Utility.GetCRC32Hash(file stream)", () =>
            {
                // Opened inside the timed body, since the anchor's ReadAllBytes also pays for
                // opening the file.
                using var input = File.OpenRead(file);
                text = Utility.GetCRC32Hash(input);
            }, warmups: 2, rounds: 7);
        Check(expected, text);
        File.Delete(file);
    }

    static void Check(string expected, string? actual)
    {
        if (expected != actual)
        {
            throw new InvalidOperationException($"hash {actual} differs from {expected}");
        }
    }
}
