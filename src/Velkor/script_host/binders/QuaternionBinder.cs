/*
 * Pairs members of the engine's quaternion with static handlers that script calls are redirected
 * to. Bind returns the table of pairs, and the public static methods after it are the handlers it
 * names. Each handler applies the engine's own operator, constructor or member to its arguments
 * and keeps no state.
 */
using Velkor.Engine;

/// <summary>Binds the engine's <see cref="Quaternion"/> for script code.</summary>
public sealed class QuaternionBinder : ValueTypeBinder
{
    public override Type ValueType => typeof(Quaternion);

    /// <summary>
    /// Overloads share one handler name, so the listed parameter types tell them apart: op_Multiply
    /// with q, q pairs with the Multiply returning a Quaternion, with q, v the one returning a
    /// Vector3.
    /// </summary>
    protected override IReadOnlyList<BinderRedirection> Bind()
    {
        var q = typeof(Quaternion);
        var v = typeof(Vector3);
        var f = typeof(float);
        return
        [
            Constructor(nameof(New), nameof(Init), f, f, f, f),
            Static("op_Multiply", nameof(Multiply), q, q),
            Static("op_Multiply", nameof(Multiply), q, v),
            Static("op_Equality", nameof(Equal), q, q),
            Static("op_Inequality", nameof(NotEqual), q, q),
            Static(nameof(Quaternion.Dot), nameof(Dot), q, q),
            Static(nameof(Quaternion.Angle), nameof(Angle), q, q),
            Static(nameof(Quaternion.Euler), nameof(Euler), v),
            Static(nameof(Quaternion.Euler), nameof(Euler), f, f, f),
            Getter(nameof(Quaternion.EulerAngles), nameof(GetEulerAngles)),
            Static("get_" + nameof(Quaternion.Identity), nameof(GetIdentity)),
        ];
    }

    public static Quaternion New(float x, float y, float z, float w) => new(x, y, z, w);

    /// <summary>
    /// Assigns through the reference, so the caller's existing variable changes; a by-value target
    /// would lose the result on return.
    /// </summary>
    public static void Init(ref Quaternion target, float x, float y, float z, float w) => target = new Quaternion(x, y, z, w);

    public static Quaternion Multiply(Quaternion a, Quaternion b) => a * b;

    public static Vector3 Multiply(Quaternion rotation, Vector3 point) => rotation * point;

    public static bool Equal(Quaternion a, Quaternion b) => a == b;

    public static bool NotEqual(Quaternion a, Quaternion b) => a != b;

    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    public static float Angle(Quaternion a, Quaternion b) => Quaternion.Angle(a, b);

    public static Quaternion Euler(Vector3 degrees) => Quaternion.Euler(degrees);

    public static Quaternion Euler(float x, float y, float z) => Quaternion.Euler(x, y, z);

    public static Vector3 GetEulerAngles(ref Quaternion q) => q.EulerAngles;

    /// <summary>
    /// Takes no receiver because the property is static, hence its entry under the accessor name
    /// get_Identity.
    /// </summary>
    public static Quaternion GetIdentity() => Quaternion.Identity;
}
