using System.Text;
using Velkor.Engine;

namespace ScriptBench;

/// <summary>
/// The shape of ordinary script code: arithmetic, a log call (redirected), a delegate (converted), text. The boot
/// benchmark copies <see cref="Step"/> until the assembly weighs about a megabyte.
/// </summary>
public static class Bulk
{
    public static int Step(int seed)
    {
        var total = seed;
        for (var i = 0; i < 8; i++)
        {
            total = total * 31 + i;
        }
        switch (total & 7)
        {
            case 0: total += 11; break;
            case 1: total -= 13; break;
            case 2: total ^= 17; break;
            case 3: total *= 19; break;
            case 4: total /= 3; break;
            case 5: total <<= 1; break;
            case 6: total >>= 1; break;
            default: total = ~total; break;
        }
        if (total % 100_000 == 3)
        {
            Debug.Log("a rare total " + total);
        }
        Action note = () => total++;
        note();
        var text = new StringBuilder().Append(seed).Append(':').Append(total).Append(" of ").Append(nameof(Bulk)).ToString();
        return total ^ text.Length;
    }
}

public static class Entry
{
    public static int Run() => Bulk.Step(1) + (int)Kernels.Arithmetic(10);
}
