/*
 * Lists the Vector3 members whose script calls are redirected and supplies a static handler for
 * each, which repeats the operation on the engine's type. Bind runs on the first read of the
 * inherited Redirections and resolves both sides by reflection, so a missing member or handler
 * throws there, before any redirection is handed out. The implicit conversions between Vector3 and
 * Vector2 are bound by Vector2Binder, which finds them on Vector2.
 */
using Velkor.Engine;

/// <summary>Binds the engine's <see cref="Vector3"/> for script code.</summary>
public sealed class Vector3Binder : ValueTypeBinder
{
    public override Type ValueType => typeof(Vector3);

    /// <summary>
    /// Both Constructor entries use the same handler names, and the parameter list picks the
    /// overload: three floats resolve to New(float, float, float) and Init(ref Vector3, float,
    /// float, float), two floats to the shorter pair.
    /// </summary>
    protected override IReadOnlyList<BinderRedirection> Bind()
    {
        var v = typeof(Vector3);
        var f = typeof(float);
        return
        [
            Constructor(nameof(New), nameof(Init), f, f, f),
            Constructor(nameof(New), nameof(Init), f, f),
            Static("op_Addition", nameof(Add), v, v),
            Static("op_Subtraction", nameof(Subtract), v, v),
            Static("op_Multiply", nameof(Multiply), v, f),
            Static("op_Multiply", nameof(Multiply), f, v),
            Static("op_Division", nameof(Divide), v, f),
            Static("op_UnaryNegation", nameof(Negate), v),
            Static("op_Equality", nameof(Equal), v, v),
            Static("op_Inequality", nameof(NotEqual), v, v),
            Static(nameof(Vector3.Dot), nameof(Dot), v, v),
            Static(nameof(Vector3.Cross), nameof(Cross), v, v),
            Static(nameof(Vector3.Distance), nameof(Distance), v, v),
            Getter(nameof(Vector3.Length), nameof(GetLength)),
            Getter(nameof(Vector3.LengthSquared), nameof(GetLengthSquared)),
            Getter(nameof(Vector3.Normalized), nameof(GetNormalized)),
            Static("get_" + nameof(Vector3.One), nameof(GetOne)),
            Static("get_" + nameof(Vector3.Zero), nameof(GetZero)),
        ];
    }

    public static Vector3 New(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The value of z is left to the engine's two-argument constructor; the handler does not choose
    /// one.
    /// </summary>
    public static Vector3 New(float x, float y) => new(x, y);

    public static void Init(ref Vector3 target, float x, float y, float z) => target = new Vector3(x, y, z);

    /// <summary>
    /// Replaces the whole value, z included, rather than just x and y of the existing target.
    /// </summary>
    public static void Init(ref Vector3 target, float x, float y) => target = new Vector3(x, y);

    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    public static Vector3 Multiply(Vector3 a, float d) => a * d;

    public static Vector3 Multiply(float d, Vector3 a) => d * a;

    public static Vector3 Divide(Vector3 a, float d) => a / d;

    public static Vector3 Negate(Vector3 a) => -a;

    public static bool Equal(Vector3 a, Vector3 b) => a == b;

    public static bool NotEqual(Vector3 a, Vector3 b) => a != b;

    public static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    /// <summary>
    /// Argument order must be kept: swapping a and b reverses the sign of a cross product.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => Vector3.Cross(a, b);

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public static float GetLength(ref Vector3 v) => v.Length;

    public static float GetLengthSquared(ref Vector3 v) => v.LengthSquared;

    public static Vector3 GetNormalized(ref Vector3 v) => v.Normalized;

    /// <summary>
    /// Resolved through the getter method get_One with an empty parameter list, so the binding
    /// relies on One being a property of the engine's type.
    /// </summary>
    public static Vector3 GetOne() => Vector3.One;

    public static Vector3 GetZero() => Vector3.Zero;
}
