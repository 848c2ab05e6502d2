namespace Velkor.Core;

/// <summary>The protected value types, one for each plain type scripts keep guarded.</summary>
public static class ProtectedTypes
{
    /// <summary>The protected types in a fixed order, each with the plain type it holds.</summary>
    public static IReadOnlyList<(Type Protected, Type Plain)> All { get; } =
    [
        (typeof(Protected<int>), typeof(int)),
        (typeof(Protected<bool>), typeof(bool)),
        (typeof(Protected<byte>), typeof(byte)),
        (typeof(Protected<long>), typeof(long)),
        (typeof(Protected<sbyte>), typeof(sbyte)),
        (typeof(Protected<short>), typeof(short)),
        (typeof(Protected<uint>), typeof(uint)),
        (typeof(Protected<ulong>), typeof(ulong)),
        (typeof(Protected<ushort>), typeof(ushort)),
        (typeof(Protected<char>), typeof(char)),
        (typeof(ProtectedString), typeof(string)),
        (typeof(Protected<float>), typeof(float)),
        (typeof(Protected<decimal>), typeof(decimal)),
        (typeof(Protected<double>), typeof(double)),
    ];
}
