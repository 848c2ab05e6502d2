using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velkor.Core;

/// <summary>
/// A number, boolean or character that never sits in memory as itself: its bytes are kept XOR-ed with a key drawn
/// for each new value, so a memory scanner looking for the plain value does not find it. Reads give the plain value
/// back; the text form is the plain value's, in the invariant culture, so it reads back the same everywhere.
/// </summary>
/// <typeparam name="T">One of the plain types: the integers, bool, char, float, double, decimal.</typeparam>
public readonly struct Protected<T> : IEquatable<Protected<T>>
    where T : unmanaged, ISpanParsable<T>, IEquatable<T>
{
    readonly ulong _low;
    readonly ulong _high;
    readonly ulong _keyLow;
    readonly ulong _keyHigh;

    static Protected()
    {
        // The value is kept in two 64-bit words: the widest plain type, decimal, just fits.
        if (Unsafe.SizeOf<T>() > 2 * sizeof(ulong))
        {
            throw new NotSupportedException($"{typeof(T).Name} is too wide to protect.");
        }
    }

    public Protected(T value)
    {
        Span<ulong> plain = [0, 0];
        MemoryMarshal.Write(MemoryMarshal.AsBytes(plain), in value);
        _keyLow = (ulong)Random.Shared.NextInt64(long.MinValue, long.MaxValue);
        _keyHigh = (ulong)Random.Shared.NextInt64(long.MinValue, long.MaxValue);
        _low = plain[0] ^ _keyLow;
        _high = plain[1] ^ _keyHigh;
    }

    /// <summary>A value from its text form.</summary>
    /// <exception cref="FormatException">The text is not a <typeparamref name="T"/>.</exception>
    /// <exception cref="OverflowException">The number does not fit a <typeparamref name="T"/>.</exception>
    public Protected(string text)
        : this(T.Parse(text, CultureInfo.InvariantCulture))
    {
    }

    public T Value
    {
        get
        {
            Span<ulong> plain = [_low ^ _keyLow, _high ^ _keyHigh];
            return MemoryMarshal.Read<T>(MemoryMarshal.AsBytes(plain));
        }
    }

    public static implicit operator Protected<T>(T value) => new(value);

    public static implicit operator T(Protected<T> value) => value.Value;

    public static bool operator ==(Protected<T> a, Protected<T> b) => a.Equals(b);

    public static bool operator !=(Protected<T> a, Protected<T> b) => !a.Equals(b);

    /// <summary>Equal when the plain values are, whatever their keys.</summary>
    public bool Equals(Protected<T> other) => Value.Equals(other.Value);

    public override bool Equals(object? obj) => obj is Protected<T> other && Equals(other);

    public override int GetHashCode() => Value.GetHashCode();

    /// <summary>The plain value's text form, which <see cref="Protected{T}(string)"/> reads back.</summary>
    public override string ToString() => Value is IFormattable formattable
        ? formattable.ToString(null, CultureInfo.InvariantCulture)
        : Value.ToString()!;
}
