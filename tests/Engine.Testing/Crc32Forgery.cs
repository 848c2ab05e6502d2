namespace Velkor.Engine.Testing;

/// <summary>
/// What any attacker can do to a file checked by CRC-32 only: change it at will and fix four bytes so that its
/// length and CRC stay those the list names.
/// </summary>
public static class Crc32Forgery
{
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[i] = c;
        }
        return table;
    }

    static uint Forward(uint state, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            state = Table[(state ^ b) & 0xff] ^ (state >> 8);
        }
        return state;
    }

    // A step back: the table's entries differ in their top byte, which names the index the step used.
    static uint Backward(uint state, byte b)
    {
        var i = Array.FindIndex(Table, t => t >> 24 == state >> 24);
        return ((state ^ Table[i]) << 8) | (uint)(i ^ b);
    }

    public static uint Crc(ReadOnlySpan<byte> bytes) => ~Forward(0xFFFFFFFF, bytes);

    /// <summary>Rewrites the four bytes at <paramref name="at"/> so the whole has <paramref name="crc"/> again.</summary>
    public static void Restore(byte[] data, int at, uint crc)
    {
        var before = Forward(0xFFFFFFFF, data.AsSpan(0, at));
        var after = ~crc;
        for (var i = data.Length - 1; i >= at + 4; i--)
        {
            after = Backward(after, data[i]);
        }
        // Four bytes fed from a state act as four zero bytes fed from the state XOR their little-endian word.
        var word = after;
        for (var k = 0; k < 4; k++)
        {
            word = Backward(word, 0);
        }
        word ^= before;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at, 4), word);
    }
}
