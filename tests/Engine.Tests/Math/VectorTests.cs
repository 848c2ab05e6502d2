/*
 * Pins down the layout, conversions, arithmetic and equality of the engine's vectors and
 * quaternions, without needing an engine. Vector results are compared with the System.Numerics
 * library or with values worked out by hand. Rotations are compared by the angle between them or
 * by what they do to a vector, since different numbers can describe the same rotation.
 */
using Numerics = System.Numerics;

namespace Velkor.Engine.Tests.Math;

public sealed class VectorTests
{
    [Fact]
    public void Fields_are_32_bit_floats_in_x_y_z_w_order()
    {
        Assert.Equal(["x", "y"], FieldNames<Vector2>());
        Assert.Equal(["x", "y", "z"], FieldNames<Vector3>());
        Assert.Equal(["x", "y", "z", "w"], FieldNames<Quaternion>());
        // Four floats of 4 bytes make 16, so there is no room for a further field or padding.
        Assert.Equal(16, System.Runtime.CompilerServices.Unsafe.SizeOf<Quaternion>());
    }

    /// <summary>
    /// Reads the public instance fields by reflection and keeps the floats, so static members do
    /// not disturb the expected names.
    /// </summary>
    static string[] FieldNames<T>() =>
        typeof(T).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
            .Where(f => f.FieldType == typeof(float)).Select(f => f.Name).ToArray();

    [Fact]
    public void A_vector_from_two_floats_lies_in_the_z_0_plane() =>
        Assert.Equal(new Vector3(1, 2, 0), new Vector3(1, 2));

    [Fact]
    public void Planar_and_spatial_vectors_convert_into_each_other()
    {
        Vector3 widened = new Vector2(3, 4);
        Vector2 narrowed = new Vector3(5, 6, 7);

        Assert.Equal(new Vector3(3, 4, 0), widened);
        Assert.Equal(new Vector2(5, 6), narrowed);
    }

    [Fact]
    public void Vector_arithmetic_matches_the_numerics_library()
    {
        var a = new Vector3(1, -2, 3.5f);
        var b = new Vector3(-4, 0.25f, 2);
        Numerics.Vector3 na = a, nb = b;

        // The type argument makes the library's result convert back to the engine's vector, so
        // both sides are compared as the same type and without tolerance.
        Assert.Equal<Vector3>(na + nb, a + b);
        Assert.Equal<Vector3>(na - nb, a - b);
        Assert.Equal<Vector3>(na * 3, a * 3);
        Assert.Equal<Vector3>(3 * na, 3 * a);
        Assert.Equal<Vector3>(na / 2, a / 2);
        Assert.Equal<Vector3>(-na, -a);
        Assert.Equal<Vector3>(Numerics.Vector3.Cross(na, nb), Vector3.Cross(a, b));
        Assert.Equal(Numerics.Vector3.Dot(na, nb), Vector3.Dot(a, b));
        Assert.Equal(Numerics.Vector3.Distance(na, nb), Vector3.Distance(a, b));
        Assert.Equal(na.Length(), a.Length);
        Assert.Equal(na.LengthSquared(), a.LengthSquared);
        Assert.Equal<Vector3>(Numerics.Vector3.Normalize(na), a.Normalized);
    }

    [Fact]
    public void Planar_vectors_measure_like_their_spatial_widening()
    {
        var a = new Vector2(3, -1);
        var b = new Vector2(-2, 5);

        // The planar arguments widen implicitly with z = 0, which adds nothing to a product or a
        // distance.
        Assert.Equal(Vector3.Dot(a, b), Vector2.Dot(a, b));
        Assert.Equal(Vector3.Distance(a, b), Vector2.Distance(a, b));
        Assert.Equal(((Vector3)a).Length, a.Length);
        // The length of (3, 4) is 5, which gives 3/5 and 4/5.
        Assert.Equal(new Vector2(0.6f, 0.8f), new Vector2(3, 4).Normalized);
    }

    [Fact]
    public void A_zero_vector_normalizes_to_zero_rather_than_to_not_a_number()
    {
        Assert.Equal(Vector3.Zero, Vector3.Zero.Normalized);
        // A length of 1e-7 is not zero, but it is short enough to be treated as zero instead of
        // being scaled up to 1.
        Assert.Equal(Vector2.Zero, new Vector2(1e-7f, 0).Normalized);
    }

    [Fact]
    public void Equality_is_exact_per_component_and_agrees_with_equals()
    {
        var a = new Vector3(0.1f, 0.2f, 0.3f);
        // BitIncrement gives the next float above 0.3, the smallest possible difference, so any
        // tolerance in the comparison would show.
        var nudged = new Vector3(0.1f, 0.2f, MathF.BitIncrement(0.3f));

        Assert.True(a == new Vector3(0.1f, 0.2f, 0.3f));
        Assert.True(a != nudged);
        Assert.False(a.Equals(nudged));
        Assert.True(new Quaternion(1, 2, 3, 4) == new Quaternion(1, 2, 3, 4));
        Assert.True(new Quaternion(1, 2, 3, 4) != new Quaternion(1, 2, 3, 5));
    }

    /// <summary>
    /// The rows with x at 90 or 270 are the hard ones: there the y and z turns share an axis, so
    /// many angle triples give the same rotation.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 },
        { 30, 0, 0 },
        { 0, 45, 0 },
        { 0, 0, 60 },
        { 10, 20, 30 },
        { 350, 200, 100 },
        { 90, 30, 0 },
        { 270, 120, 0 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_in_degrees_come_back_as_the_same_rotation(float x, float y, float z)
    {
        var rotation = Quaternion.Euler(x, y, z);
        var angles = rotation.EulerAngles;

        Assert.Equal(rotation, Quaternion.Euler(new Vector3(x, y, z)));
        // Compares the rotations and not the angles, because the triple read back may differ from
        // the one put in.
        Assert.InRange(Quaternion.Angle(rotation, Quaternion.Euler(angles)), 0, 0.01f);
        foreach (var component in new[] { angles.x, angles.y, angles.z })
        {
            Assert.InRange(component, 0, 360);
        }
    }

    [Fact]
    public void Euler_angles_turn_about_z_then_x_then_y()
    {
        var forward = new Vector3(0, 0, 1);

        // A quarter turn about y takes forward to +x, and one about x takes it to -y.
        AssertClose(new Vector3(1, 0, 0), Quaternion.Euler(0, 90, 0) * forward);
        AssertClose(new Vector3(0, -1, 0), Quaternion.Euler(90, 0, 0) * forward);
        // The z turn leaves forward alone, the x turn takes it to (0, -1, 0), and the y turn
        // leaves that alone.
        AssertClose(Quaternion.Euler(0, 90, 0) * (Quaternion.Euler(90, 0, 0) * (Quaternion.Euler(0, 0, 90) * forward)),
            Quaternion.Euler(90, 90, 90) * forward);
        // The tolerance is wider here because the values are degrees and not components of a unit
        // vector.
        AssertClose(new Vector3(10, 20, 30), Quaternion.Euler(10, 20, 30).EulerAngles, 1e-3f);
    }

    [Fact]
    public void A_product_of_rotations_applies_the_right_one_first()
    {
        var a = Quaternion.Euler(0, 90, 0);
        var b = Quaternion.Euler(90, 0, 0);
        var v = new Vector3(1, 2, 3);

        AssertClose(a * (b * v), a * b * v);
        Assert.Equal(90, Quaternion.Angle(Quaternion.Identity, a), 3);
        Assert.Equal(1, Quaternion.Dot(a, a), 5);
        // Negating all four components describes the same rotation, so the angle must be 0 and not
        // a full turn.
        Assert.Equal(0, Quaternion.Angle(a, new Quaternion(-a.x, -a.y, -a.z, -a.w)), 3);
    }

    /// <summary>
    /// The tolerance bounds the distance between the two points, not each component.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
