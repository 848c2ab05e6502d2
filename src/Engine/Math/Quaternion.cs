using System.Runtime.InteropServices;
using Numerics = System.Numerics;

namespace Velkor.Engine;

/// <summary>
/// A rotation: four 32-bit floats, x, y, z and w in that order. Euler angles are in degrees and apply z first, then
/// x, then y (roll, pitch, yaw), so a yaw never tilts the horizon.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Quaternion : IEquatable<Quaternion>
{
    const float DegreesPerRadian = 180f / MathF.PI;

    /// <summary>Past this |sin(pitch)| the yaw and roll axes line up and only their sum is known.</summary>
    const float GimbalLimit = 0.99999f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion Identity => new(0, 0, 0, 1);

    /// <summary>
    /// The rotation as Euler angles in degrees, each in [0, 360). Near straight up or down the roll is taken as 0
    /// and the yaw carries the whole turn.
    /// </summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            var sinPitch = 2 * ((w * x) - (y * z));
            float pitch, yaw, roll;
            if (MathF.Abs(sinPitch) >= GimbalLimit)
            {
                pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
                yaw = MathF.Atan2(MathF.Sign(sinPitch) * 2 * ((x * y) - (w * z)), 1 - (2 * ((y * y) + (z * z))));
                roll = 0;
            }
            else
            {
                pitch = MathF.Asin(sinPitch);
                yaw = MathF.Atan2(2 * ((x * z) + (w * y)), 1 - (2 * ((x * x) + (y * y))));
                roll = MathF.Atan2(2 * ((x * y) + (w * z)), 1 - (2 * ((x * x) + (z * z))));
            }
            return new Vector3(Degrees(pitch), Degrees(yaw), Degrees(roll));
        }
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.x, degrees.y, degrees.z);

    public static Quaternion Euler(float x, float y, float z) =>
        Numerics.Quaternion.CreateFromYawPitchRoll(y / DegreesPerRadian, x / DegreesPerRadian, z / DegreesPerRadian);

    public static float Dot(Quaternion a, Quaternion b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z) + (a.w * b.w);

    /// <summary>
    /// The angle in degrees of the turn that takes one rotation to the other. Measured from the half-way sum and
    /// difference rather than the arc cosine of the dot product, which loses a twentieth of a degree to rounding
    /// for nearly equal rotations.
    /// </summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        Numerics.Vector4 p = new(a.x, a.y, a.z, a.w), q = new(b.x, b.y, b.z, b.w);
        if (Numerics.Vector4.Dot(p, q) < 0)
        {
            q = -q;
        }
        // For unit p and q, |p - q| and |p + q| are 2 sin and 2 cos of a quarter of the angle.
        return 4 * MathF.Atan2((p - q).Length(), (p + q).Length()) * DegreesPerRadian;
    }

    /// <summary>The rotation that applies <paramref name="b"/> first, then <paramref name="a"/>.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => Numerics.Quaternion.Multiply(a, b);

    /// <summary>The vector rotated.</summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point) =>
        Numerics.Vector3.Transform(point, rotation);

    /// <summary>Exact equality of the four components, the same as <see cref="Equals(Quaternion)"/>.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static implicit operator Numerics.Quaternion(Quaternion q) => new(q.x, q.y, q.z, q.w);

    public static implicit operator Quaternion(Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quaternion other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {z}, {w})");

    static float Degrees(float radians)
    {
        var degrees = radians * DegreesPerRadian;
        return degrees < 0 ? degrees + 360 : degrees;
    }
}
