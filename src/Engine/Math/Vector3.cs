using System.Runtime.InteropServices;
using Numerics = System.Numerics;

namespace Velkor.Engine;

/// <summary>
/// A point or direction in 3D space: three 32-bit floats, x, y and z in that order. The arithmetic goes through
/// System.Numerics so it stays vectorised, and the two convert into each other implicitly.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector3 : IEquatable<Vector3>
{
    /// <summary>Below this length a vector has no direction worth normalising.</summary>
    const float NormalizeEpsilon = 1e-5f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>A vector in the z = 0 plane.</summary>
    public Vector3(float x, float y)
        : this(x, y, 0)
    {
    }

    public static Vector3 Zero => default;

    public static Vector3 One => new(1, 1, 1);

    public readonly float Length => MathF.Sqrt(LengthSquared);

    public readonly float LengthSquared => (x * x) + (y * y) + (z * z);

    /// <summary>The vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector3 Normalized
    {
        get
        {
            var length = Length;
            return length > NormalizeEpsilon ? this / length : Zero;
        }
    }

    public static float Dot(Vector3 a, Vector3 b) => Numerics.Vector3.Dot(a, b);

    public static Vector3 Cross(Vector3 a, Vector3 b) => Numerics.Vector3.Cross(a, b);

    public static float Distance(Vector3 a, Vector3 b) => Numerics.Vector3.Distance(a, b);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    /// <summary>Exact equality of the three components, the same as <see cref="Equals(Vector3)"/>.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator Numerics.Vector3(Vector3 v) => new(v.x, v.y, v.z);

    public static implicit operator Vector3(Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public readonly bool Equals(Vector3 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {z})");
}
