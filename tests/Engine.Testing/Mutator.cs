namespace Velkor.Engine.Testing;

/// <summary>Damages files the way storage, networks and attackers do, by a seeded random source, for fuzz tests.</summary>
public static class Mutator
{
    static readonly int[] InterestingInts = [0, 1, -1, 2, 255, 256, int.MaxValue, int.MinValue, 1 << 20, 0x7F, 0x80];
    static readonly byte[] InterestingBytes = [0x00, 0xFF, 0x7F, 0x80, 0x01, (byte)'/', (byte)'.', (byte)'\\', (byte)'a', (byte)'A', 8];

    /// <summary>
    /// One to four edits of the kinds that damage files: flipped bits, odd bytes and numbers, cuts, insertions,
    /// repeats; and, given <paramref name="words"/>, words of the format put in at random places.
    /// </summary>
    public static byte[] Mutate(byte[] original, Random random, IReadOnlyList<byte[]>? words = null)
    {
        var bytes = new List<byte>(original);
        for (var edits = random.Next(1, 5); edits > 0; edits--)
        {
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(words is null ? 7 : 8))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[at] = InterestingBytes[random.Next(InterestingBytes.Length)];
                    break;
                case 2 when bytes.Count >= 4:
                    var value = BitConverter.GetBytes(InterestingInts[random.Next(InterestingInts.Length)]);
                    at = Math.Min(at, bytes.Count - 4);
                    for (var k = 0; k < 4; k++)
                    {
                        bytes[at + k] = value[k];
                    }
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4:
                    var inserted = new byte[random.Next(1, 16)];
                    random.NextBytes(inserted);
                    bytes.InsertRange(at, inserted);
                    break;
                case 5 when bytes.Count > 0:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 16), bytes.Count - at));
                    break;
                case 6 when bytes.Count > 0:
                    var length = Math.Min(random.Next(1, 40), bytes.Count - at);
                    var copy = bytes.GetRange(at, length);
                    bytes.InsertRange(random.Next(bytes.Count), copy);
                    break;
                case 7:
                    bytes.InsertRange(at, words![random.Next(words.Count)]);
                    break;
            }
        }
        return [.. bytes];
    }
}
