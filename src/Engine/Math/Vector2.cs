using System.Runtime.InteropServices;
using Numerics = System.Numerics;

namespace Velkor.Engine;

/// <summary>
/// A point or direction in the plane: two 32-bit floats, x and y in that order. It widens to a
/// <see cref="Vector3"/> with z = 0 and narrows from one by dropping z, both implicitly, as scripts expect.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector2 : IEquatable<Vector2>
{
    const float NormalizeEpsilon = 1e-5f;

    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 Zero => default;

    public static Vector2 One => new(1, 1);

    public readonly float Length => MathF.Sqrt(LengthSquared);

    public readonly float LengthSquared => (x * x) + (y * y);

    /// <summary>The vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector2 Normalized
    {
        get
        {
            var length = Length;
            return length > NormalizeEpsilon ? this / length : Zero;
        }
    }

    public static float Dot(Vector2 a, Vector2 b) => (a.x * b.x) + (a.y * b.y);

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Length;

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);

    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    /// <summary>Exact equality of the two components, the same as <see cref="Equals(Vector2)"/>.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);

    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static implicit operator Numerics.Vector2(Vector2 v) => new(v.x, v.y);

    public static implicit operator Vector2(Numerics.Vector2 v) => new(v.X, v.Y);

    public readonly bool Equals(Vector2 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y})");
}
