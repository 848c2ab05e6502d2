/*
 * Four independent loops stress integer arithmetic, collections, string building and float vector
 * maths. Each works only on locals and its round count, so calls do not affect one another, and a
 * count of zero or less returns 0.
 */
using System.Numerics;
using System.Text;

namespace ScriptBench;

/// <summary>
/// Compute-heavy code of the kinds game logic runs. The same source is compiled into the benchmark host and into
/// the script assembly; each kernel returns a checksum so the two runs can be compared and nothing is optimised away.
/// </summary>
public static class Kernels
{
    public static long Arithmetic(int rounds)
    {
        long total = 0;
        for (var i = 1; i <= rounds; i++)
        {
            // XOR binds more loosely than the remainder, so round 1 adds 7919 ^ 0 and round 2 adds
            // 15838 ^ 989 = 15875, making 23794.
            total += (i * 7919L) % 104729 ^ (total >> 3);
            if ((i & 15) == 0)
            {
                total = total * 31 / 7;
            }
        }
        return total;
    }

    public static long Collections(int rounds)
    {
        var list = new List<int>();
        var map = new Dictionary<int, int>();
        long total = 0;
        for (var i = 0; i < rounds; i++)
        {
            list.Add(i * 13 % 1000);
            // Keys repeat after 4096 rounds, so the map stops growing and keeps the latest i per
            // key.
            map[i % 4096] = i;
            if (list.Count == 1024)
            {
                list.Sort();
                total += list[512] + map.Count;
                list.Clear();
            }
        }
        // Widening to long first matters because Sum over int throws on overflow.
        return total + map.Values.Sum(v => (long)v);
    }

    public static long Strings(int rounds)
    {
        var text = new StringBuilder();
        long total = 0;
        for (var i = 0; i < rounds; i++)
        {
            text.Append("item ").Append(i).Append(';');
            if (text.Length > 4096)
            {
                var built = text.ToString();
                // IndexOf contributes -1 when the text is absent.
                total += built.Length + built.IndexOf("item 7", StringComparison.Ordinal);
                text.Clear();
            }
        }
        return total + text.Length;
    }

    public static long Vectors(int rounds)
    {
        var position = Vector3.Zero;
        var velocity = new Vector3(1, 2, 3);
        var turn = Quaternion.CreateFromYawPitchRoll(0.01f, 0.02f, 0.03f);
        for (var i = 0; i < rounds; i++)
        {
            velocity = Vector3.Transform(velocity, turn);
            position += velocity * 0.02f;
            // The limit is a squared length: past 1000 units the position is pulled back to length
            // 1, which keeps it bounded.
            if (position.LengthSquared() > 1e6f)
            {
                position = Vector3.Normalize(position);
            }
        }
        return (long)(position.X * 1000) + (long)(position.Y * 1000) + (long)(position.Z * 1000);
    }
}
