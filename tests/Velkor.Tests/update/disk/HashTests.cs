/*
 * Checks the CRC-32 and MD5 code from several sides: known texts against fixed values, the fast
 * CRC path against the plain table loop, hashing in one call against hashing in blocks, and one
 * thread against eight. String, byte array and stream overloads are held to the same results. The
 * tests share no fields, but the hash code they call can keep state between calls, so some cases
 * hash again after a failure or a finished value.
 */
using System.Text;
using zarn;

namespace Velkor.Tests;

public class HashTests
{
    [Theory]
    [InlineData("", "00000000")]
    [InlineData("a", "e8b7be43")]
    [InlineData("123456789", "cbf43926")]
    [InlineData("The quick brown fox jumps over the lazy dog", "414fa339")]
    public void Crc32TextIsEightLowerCaseDigitsForEveryKindOfInput(string text, string expected)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(expected, Utility.GetCRC32Hash(text));
        Assert.Equal(expected, Utility.GetCRC32Hash(bytes));
        Assert.Equal(expected, Utility.GetCRC32Hash(new MemoryStream(bytes)));
        // The numeric forms must equal the eight digits read as one base 16 number, so "00000000"
        // for the empty text stands for 0.
        Assert.Equal(Convert.ToUInt32(expected, 16), Utility.GetCrc(bytes));
        Assert.Equal(Convert.ToUInt32(expected, 16), CRC32.Compute(bytes));
    }

    // Sizes around the vector widths and the stream block, so every tail and block boundary is crossed.
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(63)]
    [InlineData(4097)]
    [InlineData(128 * 1024)]
    [InlineData(3 * 128 * 1024 + 5)]
    public void FastPathAgreesWithTheTableLoop(int size)
    {
        var bytes = Files.Content("crc", "table", size);
        // The table loop returns the running value before the final complement, so the ~ is needed
        // to reach the number that Compute returns. Calling the loop directly gives a second way
        // to the value, independent of the path Compute picks.
        var byTable = ~CRC32.CalculateHash(CRC32.InitializeTable(CRC32.DefaultPolynomial), CRC32.DefaultSeed, bytes, 0, size);
        var text = byTable.ToString("x8");

        Assert.Equal(byTable, CRC32.Compute(bytes));
        Assert.Equal(text, Utility.GetCRC32Hash(bytes));
        Assert.Equal(text, Utility.GetCRC32Hash(new MemoryStream(bytes)));
    }

    [Fact]
    public void HashesTakenOnSeveralThreadsAtOnceAreEachRight()
    {
        // The shared hash objects keep running state; a tool or a host of tests may hash on many threads at once.
        var inputs = Enumerable.Range(0, 64).Select(i => Encoding.UTF8.GetBytes(new string((char)('a' + i % 26), 5000 + i))).ToArray();
        // The expected values are taken on one thread before the race starts. The MD5 ones come
        // from the platform's own class, so they do not rest on the code under test.
        var expected = inputs.Select(b => (Crc: Utility.GetCRC32Hash(b), Md5: Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(b)))).ToArray();
        var wrong = 0;
        Parallel.For(0, 4000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var n = i % inputs.Length;
            // 64 is even, so i and n are both even or both odd: even inputs go through the stream
            // overload and odd ones through the array overload. Each input is hashed 62 or 63
            // times in the 4000 rounds.
            var crc = i % 2 == 0 ? Utility.GetCRC32Hash(new MemoryStream(inputs[n])) : Utility.GetCRC32Hash(inputs[n]);
            if (crc != expected[n].Crc || Utility.GetMD5Hash(new MemoryStream(inputs[n])) != expected[n].Md5)
            {
                // Mismatches are counted from several threads at once, so a plain increment could
                // lose some.
                Interlocked.Increment(ref wrong);
            }
        });
        Assert.Equal(0, wrong);
    }

    [Fact]
    public void StreamIsHashedFromItsCurrentPosition()
    {
        // Position 3 skips "xyz", so the result must be that of "123456789" alone.
        var stream = new MemoryStream(Encoding.UTF8.GetBytes("xyz123456789")) { Position = 3 };
        Assert.Equal("cbf43926", Utility.GetCRC32Hash(stream));
    }

    [Fact]
    public void HashObjectFedInBlocksGivesTheBigEndianValueOfTheWhole()
    {
        var bytes = Encoding.UTF8.GetBytes("123456789");
        using var crc = new CRC32();
        // The nine bytes go in as 2, 6 and 1, so the running value has to survive from call to
        // call.
        crc.TransformBlock(bytes, 0, 2, null, 0);
        crc.TransformBlock(bytes, 2, 6, null, 0);
        crc.TransformFinalBlock(bytes, 8, 1);

        Assert.Equal(32, crc.HashSize);
        Assert.Equal(new byte[] { 0xCB, 0xF4, 0x39, 0x26 }, crc.Hash);
        // The object starts afresh after a final value.
        Assert.Equal(new byte[] { 0xCB, 0xF4, 0x39, 0x26 }, crc.ComputeHash(bytes));
    }

    [Theory]
    // CRC-32C: another reflected polynomial, through the table loop.
    [InlineData(0x82F63B78u, 0xFFFFFFFFu, 0xE3069283u)]
    // The default polynomial from the running value 0 (worked out bit by bit, apart from this code).
    [InlineData(CRC32.DefaultPolynomial, 0u, 0xD202D277u)]
    public void OtherPolynomialsAndSeedsRunTheTableLoop(uint polynomial, uint seed, uint expected)
    {
        var bytes = Encoding.UTF8.GetBytes("123456789");
        Assert.Equal(expected, CRC32.Compute(polynomial, seed, bytes));

        // The same input split as 4 and 5 bytes must match the single call above, which shows that
        // the object carries its own polynomial and seed through the blocks.
        using var crc = new CRC32(polynomial, seed);
        crc.TransformBlock(bytes, 0, 4, null, 0);
        crc.TransformFinalBlock(bytes, 4, 5);
        Assert.Equal(CRC32.UInt32ToBigEndianBytes(expected), crc.Hash);
    }

    [Fact]
    public void SeedOverloadUsesTheDefaultPolynomial()
    {
        var bytes = Encoding.UTF8.GetBytes("123456789");
        Assert.Equal(CRC32.Compute(CRC32.DefaultPolynomial, 0u, bytes), CRC32.Compute(0u, bytes));
        // The line above compares two overloads with each other; this one ties the seed overload
        // to a fixed value.
        Assert.Equal(0xCBF43926u, CRC32.Compute(CRC32.DefaultSeed, bytes));
    }

    [Fact]
    public void DefaultTableIsMadeOnceAndHoldsTheKnownEntries()
    {
        var table = CRC32.InitializeTable(CRC32.DefaultPolynomial);
        // Same compares references, so a second table with equal entries would fail here.
        Assert.Same(table, CRC32.InitializeTable(CRC32.DefaultPolynomial));
        Assert.Equal(0x00000000u, table[0]);
        Assert.Equal(0x77073096u, table[1]);
        Assert.Equal(0x2D02EF8Du, table[255]);
    }

    [Fact]
    public void StreamThatFailsHalfWayDoesNotSpoilTheNextHash()
    {
        // The stream fails after its first read, when some bytes have already been hashed. Those
        // bytes must not leak into the hash that follows.
        Assert.Throws<IOException>(() => Utility.GetCRC32Hash(new FailingStream()));
        Assert.Equal("cbf43926", Utility.GetCRC32Hash("123456789"));

        Assert.Throws<IOException>(() => Utility.GetMD5Hash(new FailingStream()));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utility.GetMD5Hash("abc"));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5TextOfStringAndStream(string text, string expected)
    {
        Assert.Equal(expected, Utility.GetMD5Hash(text));
        Assert.Equal(expected, Utility.GetMD5Hash(new MemoryStream(Encoding.UTF8.GetBytes(text))));
    }

    [Theory]
    [InlineData("cbf43926", "CBF43926", true)]
    [InlineData("CbF43926", "cBf43926", true)]
    [InlineData("cbf43926", "cbf43927", false)]
    [InlineData("cbf43926", "cbf4392", false)]
    [InlineData("", "", true)]
    public void HashTextsAreComparedIgnoringCase(string a, string b, bool same)
    {
        Assert.Equal(same, Utility.VerifyCrc32Hash(a, b));
        // The MD5 comparison gets the same short and empty texts, so it must not insist on 32
        // digits.
        Assert.Equal(same, Utility.VerifyMd5Hash(a, b));
    }

    [Fact]
    public void ToHashWritesTwoLowerCaseDigitsPerByteInOrder()
    {
        // 0x00 and 0x0F show that the leading zero of a byte is kept.
        Assert.Equal("00ab0fff", Utility.ToHash([0x00, 0xAB, 0x0F, 0xFF]));
        Assert.Equal("", Utility.ToHash([]));
    }

    /// <summary>Gives some bytes, then fails like a storage error in the middle of a file.</summary>
    sealed class FailingStream : MemoryStream
    {
        public FailingStream() : base(new byte[300_000])
        {
        }

        /// <summary>
        /// The first read starts at position 0 and succeeds; any later one throws, even one that
        /// would only find the end.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) =>
            Position > 0 ? throw new IOException("storage failed") : base.Read(buffer, offset, count);
    }
}
