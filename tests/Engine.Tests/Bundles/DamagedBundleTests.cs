/*
 * Checks that a bundle with one defect is refused with an InvalidDataException that names the
 * fault, without large allocations. Each case takes a fresh bundle from Sound, passes it through a
 * damage function from one of two tables, and opens it with AssetBundle. Faults in the header or
 * index must surface on open, while faults in an asset's stored bytes or claimed length must
 * surface only when that asset is loaded. Damage inside the index is usually followed by Resealed,
 * because otherwise the index checksum would fail first and hide the check under test.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Velkor.Engine.Tests.Assets;

namespace Velkor.Engine.Tests.Bundles;

/// <summary>
/// A sound bundle of two text assets, "a.txt" (compressible, so stored compressed) and "b.txt" (noise, stored as it
/// is), damaged one way at a time. The index entries are 61 bytes each: the two names, then the numbers.
/// </summary>
public class DamagedBundleTests
{
    /// <summary>
    /// The damages rely on these header offsets: magic at 0, a 16-bit version at 4, asset count at
    /// 8, index length at 12, contents length at 16 and index checksum at 24. The index follows the
    /// header directly, and the contents follow the index.
    /// </summary>
    const int HeaderSize = 32;
    const int EntrySize = 61;
    /// <summary>
    /// These five are offsets within an entry's numbers: one byte, three 64-bit values and a 32-bit
    /// checksum, 29 bytes in all. With 32 bytes of names before them they make up the 61 of
    /// EntrySize.
    /// </summary>
    const int Compression = 0;
    const int Offset = 1;
    const int StoredLength = 9;
    const int Length = 17;
    const int Crc = 25;

    /// <summary>
    /// 10 characters times 900 gives 9000 bytes, the decoded length that one of the load errors
    /// quotes.
    /// </summary>
    static readonly byte[] ATxt = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("abcdefghij", 900)));
    static readonly byte[] BTxt = TestMedia.Noise(500, 6);

    /// <summary>
    /// Builds a new bundle on each call, since most damages write straight into the array they are
    /// given. The order of the two assets matters: entry 0 is a.txt, entry 1 is b.txt, and b.txt's
    /// bytes end the file.
    /// </summary>
    static byte[] Sound()
    {
        var writer = new AssetBundleWriter();
        writer.Add("a.txt", typeof(TextAsset), ATxt);
        writer.Add("b.txt", typeof(TextAsset), BTxt);
        return writer.ToArray();
    }

    /// <summary>Where entry <paramref name="entry"/>'s number <paramref name="field"/> starts.</summary>
    static int Number(int entry, int field) => HeaderSize + entry * EntrySize + 2 + 5 + 2 + 23 + field;

    static int IndexLength(byte[] b) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(12));

    /// <summary>
    /// Like the other writers below, changes the array in place and returns the same one, so that
    /// damages can be nested in one expression.
    /// </summary>
    static byte[] U16(byte[] b, int at, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), value);
        return b;
    }

    static byte[] U32(byte[] b, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), value);
        return b;
    }

    static byte[] I64(byte[] b, int at, long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(at), value);
        return b;
    }

    static byte[] Put(byte[] b, int at, params byte[] bytes)
    {
        bytes.CopyTo(b, at);
        return b;
    }

    /// <summary>Makes the index checksum match again, so the damage is left for the other checks to find.</summary>
    static byte[] Resealed(byte[] b) => U32(b, 24, Crc32.HashToUInt32(b.AsSpan(HeaderSize, IndexLength(b))));

    /// <summary>Replaces a.txt's stored bytes with noise that carries a correct checksum.</summary>
    static byte[] NotBrotli(byte[] b)
    {
        // The field is 64 bits wide, but its low four bytes come first and hold the whole value
        // for an asset this small.
        var stored = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(Number(0, StoredLength)));
        // The replacement has exactly the old stored length, so every offset and length in the
        // index still holds.
        var noise = Enumerable.Repeat((byte)0xFF, stored).ToArray();
        // a.txt was added first, so its bytes start where the index ends.
        Put(b, HeaderSize + IndexLength(b), noise);
        return Resealed(U32(b, Number(0, Crc), Crc32.HashToUInt32(noise)));
    }

    /// <summary>
    /// Maps a case name to its damage and to the part of the message it must cause. Half of
    /// long.MaxValue is used for the contents length so that adding the header and index sizes
    /// cannot overflow. The "damaged index" case is deliberately not resealed: it turns the dot of
    /// "a.txt" into an x, which only the checksum can notice.
    /// </summary>
    static readonly Dictionary<string, (Func<byte[], byte[]> Damage, string Error)> OpenFailures = new()
    {
        ["empty file"] = (_ => [], "0 bytes long, shorter than a bundle header"),
        ["cut inside the header"] = (b => b[..20], "20 bytes long, shorter than a bundle header"),
        ["cut inside the index"] = (b => b[..80], "it is cut short"),
        ["cut inside the contents"] = (b => b[..^10], "it is cut short"),
        ["bad magic"] = (b => Put(b, 0, "XKAB"u8.ToArray()), "does not start with the bundle magic"),
        ["unknown version"] = (b => U16(b, 4, 9), "format version 9"),
        ["absurd asset count"] = (b => U32(b, 8, uint.MaxValue), "claims 4294967295 assets"),
        ["absurd index length"] = (b => U32(b, 12, int.MaxValue), "in an index of 2147483647 bytes"),
        ["contents longer than the file"] = (b => I64(b, 16, long.MaxValue / 2), "it is cut short"),
        ["damaged index"] = (b => Put(b, HeaderSize + 3, (byte)'x'), "its index is damaged"),
        ["asset past the end of the contents"] = (b => Resealed(I64(b, Number(1, Offset), 1L << 40)), "'b.txt' lies outside the bundle's contents"),
        ["negative stored length"] = (b => Resealed(I64(b, Number(1, StoredLength), -1)), "'b.txt' lies outside the bundle's contents"),
        ["stored asset with another length"] = (b => Resealed(I64(b, Number(1, Length), 5)), "'b.txt' claims a length of 5 bytes for 500 stored"),
        ["unknown compression"] = (b => Resealed(Put(b, Number(0, Compression), 7)), "'a.txt' uses compression 7"),
        ["one name twice"] = (b => Resealed(Put(b, HeaderSize + EntrySize + 2, (byte)'a')), "lists 'a.txt' twice"),
        ["fewer assets than the index holds"] = (b => Resealed(U32(b, 8, 1)), "its index is longer than its assets"),
        ["more assets than the index holds"] = (b => Resealed(U32(b, 8, 3)), "its index ends inside"),
    };

    /// <summary>
    /// Only the names go to the test runner; the test looks the damage function up again by name.
    /// </summary>
    public static TheoryData<string> OpenCases => [.. OpenFailures.Keys];

    [Theory]
    [MemberData(nameof(OpenCases))]
    public void A_damaged_header_or_index_fails_on_open_with_a_clear_error_and_little_memory(string damage)
    {
        var (harm, expected) = OpenFailures[damage];
        var bytes = harm(Sound());

        // The count starts after the damaged bytes are built, so it covers only the opening and
        // the exception it throws.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(bytes, "x.bundle"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.StartsWith("'x.bundle' is not a sound asset bundle: ", error.Message);
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), error.Message);
        // The limit is 1 MiB, which a buffer sized from one of the absurd counts or lengths would
        // far exceed.
        Assert.True(allocated < 1 << 20, $"opening took {allocated} bytes");
    }

    /// <summary>
    /// These damages keep the index consistent, so opening succeeds and the fault waits in one
    /// asset. The flipped byte is the last of the file and so belongs to b.txt. The huge claimed
    /// length must not be allocated up front, as a.txt really decodes to only 9000 bytes.
    /// </summary>
    static readonly Dictionary<string, (Func<byte[], byte[]> Damage, string Asset, string Error)> LoadFailures = new()
    {
        ["flipped byte in stored contents"] = (b => Put(b, b.Length - 1, (byte)~b[^1]), "b.txt", "is damaged (its checksum does not match)"),
        ["compressed asset claiming a huge length"] = (b => Resealed(I64(b, Number(0, Length), Array.MaxLength)), "a.txt", $"decodes to 9000 bytes instead of the {Array.MaxLength}"),
        ["compressed asset claiming a short length"] = (b => Resealed(I64(b, Number(0, Length), 10)), "a.txt", "decodes to more than the 10 bytes"),
        ["compressed bytes that are not Brotli"] = (NotBrotli, "a.txt", "does not decompress"),
    };

    public static TheoryData<string> LoadCases => [.. LoadFailures.Keys];

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void A_damaged_asset_opens_but_fails_on_load_and_leaves_the_others_readable(string damage)
    {
        var (harm, asset, expected) = LoadFailures[damage];
        var bundle = AssetBundle.LoadFromMemory(harm(Sound()), "x.bundle");

        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<TextAsset>(asset));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.StartsWith($"The asset '{asset}' of the bundle 'x.bundle' ", error.Message);
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), error.Message);
        Assert.True(allocated < 1 << 20, $"loading took {allocated} bytes");
        var other = asset == "a.txt" ? "b.txt" : "a.txt";
        // The same bundle object is used after the failure, which shows that a failed load does
        // not spoil it.
        Assert.Equal(other == "a.txt" ? ATxt : BTxt, bundle.LoadAsset<TextAsset>(other)!.Bytes);
    }

    [Fact]
    public void An_asset_whose_bytes_do_not_fit_its_type_fails_to_decode_with_its_name()
    {
        // The writer takes these bytes unchecked and the bundle itself is sound, so each failure
        // comes from decoding. The last one is valid JSON, but has a number where ItemTable has a
        // list.
        var writer = new AssetBundleWriter();
        writer.Add("icon.png", typeof(Texture2D), "not an image"u8.ToArray());
        writer.Add("tone.wav", typeof(AudioClip), "RIFF"u8.ToArray());
        writer.Add("items.asset", typeof(ItemTable), "{ \"items\": 5 }"u8.ToArray());
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray(), "x.bundle");

        Assert.Contains("'icon.png' is not an image", Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<Texture2D>("icon.png")).Message);
        Assert.Contains("'tone.wav' is not a WAV file", Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<AudioClip>("tone.wav")).Message);
        Assert.Contains("'items.asset' is not a valid ItemTable", Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<ItemTable>("items.asset")).Message);
    }

    [Fact]
    public void A_file_cut_short_fails_on_open_from_the_file_too()
    {
        var path = Path.GetTempFileName();
        try
        {
            // A single missing byte is enough, because the header states how long the contents
            // are.
            File.WriteAllBytes(path, Sound()[..^1]);
            Assert.Contains("it is cut short", Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromFile(path)).Message);
        }
        finally
        {
            // On Windows this would also throw if the failed open had kept its file handle.
            File.Delete(path);
        }
    }
}
