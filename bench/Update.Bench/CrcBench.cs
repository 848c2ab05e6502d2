using zarn;
using Crc32Ieee = System.IO.Hashing.Crc32;

namespace Update.Bench;

/// <summary>CRC-32 over 256 MB: the file hash against the library it builds on and against the table loop.</summary>
static class CrcBench
{
    const int Size = 256 * 1024 * 1024;

    public static void Run(string work)
    {
        var buffer = new byte[Size];
        new Random(1).NextBytes(buffer);
        var expected = Crc32Ieee.HashToUInt32(buffer).ToString("x8");
        string? text = null;
        uint value = 0;

        Console.WriteLine($"CRC-32 over {Size >> 20} MB (median of 10)");
        var shell = Measure.Median(3, 10, () => text = Utility.GetCRC32Hash(buffer));
        Check(expected, text);
        var library = Measure.Median(3, 10, () => value = Crc32Ieee.HashToUInt32(buffer));
        Check(expected, value.ToString("x8"));
        var table = CRC32.InitializeTable(CRC32.DefaultPolynomial);
        var loop = Measure.Median(1, 3, () => value = ~CRC32.CalculateHash(table, CRC32.DefaultSeed, buffer, 0, Size));
        Check(expected, value.ToString("x8"));

        var file = Path.Combine(work, "crc-bench.bin");
        File.WriteAllBytes(file, buffer);
        var stream = Measure.Median(2, 10, () =>
        {
            using var input = File.OpenRead(file);
            text = Utility.GetCRC32Hash(input);
        });
        Check(expected, text);
        File.Delete(file);

        Measure.Report("Utility.GetCRC32Hash(byte[])", Size, shell);
        Measure.Report("System.IO.Hashing Crc32.HashToUInt32", Size, library);
        Measure.Report("table loop, byte at a time", Size, loop);
        Measure.Report("Utility.GetCRC32Hash(file stream, in page cache)", Size, stream);
        Console.WriteLine($"  shell / library: {library / shell:F3}   shell / table loop: {loop / shell:F1}x");
    }

    static void Check(string expected, string? actual)
    {
        if (expected != actual)
        {
            throw new InvalidOperationException($"hash {actual} differs from {expected}");
        }
    }
}
