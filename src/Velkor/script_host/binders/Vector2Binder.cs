/*
 * Pairs Vector2's constructor, operators, conversions and getters with the public static handlers
 * below. The inherited Redirections property calls Bind on first use and keeps the list, and
 * RegisterRedirections hands it out in order. Apart from the two conversions, handlers are found
 * by name and exact parameter types, so a handler's signature and its entry in Bind must change
 * together. The handlers hold no state and only forward to the engine's own operation.
 */
using Velkor.Engine;

/// <summary>Binds the engine's <see cref="Vector2"/> for script code, with its conversions to and from <see cref="Vector3"/>.</summary>
public sealed class Vector2Binder : ValueTypeBinder
{
    public override Type ValueType => typeof(Vector2);

    protected override IReadOnlyList<BinderRedirection> Bind()
    {
        var v = typeof(Vector2);
        var f = typeof(float);
        return
        [
            Constructor(nameof(New), nameof(Init), f, f),
            Static("op_Addition", nameof(Add), v, v),
            Static("op_Subtraction", nameof(Subtract), v, v),
            Static("op_Multiply", nameof(Multiply), v, f),
            Static("op_Multiply", nameof(Multiply), f, v),
            Static("op_Division", nameof(Divide), v, f),
            Static("op_UnaryNegation", nameof(Negate), v),
            Static("op_Equality", nameof(Equal), v, v),
            Static("op_Inequality", nameof(NotEqual), v, v),
            ImplicitConversion(v, typeof(Vector3), nameof(ToVector3)),
            ImplicitConversion(typeof(Vector3), v, nameof(FromVector3)),
            Static(nameof(Vector2.Dot), nameof(Dot), v, v),
            Static(nameof(Vector2.Distance), nameof(Distance), v, v),
            Getter(nameof(Vector2.Length), nameof(GetLength)),
            Getter(nameof(Vector2.LengthSquared), nameof(GetLengthSquared)),
            Getter(nameof(Vector2.Normalized), nameof(GetNormalized)),
            Static("get_" + nameof(Vector2.One), nameof(GetOne)),
            Static("get_" + nameof(Vector2.Zero), nameof(GetZero)),
        ];
    }

    /// <summary>The one implicit conversion of the pair that goes from <paramref name="from"/> to <paramref name="to"/>.</summary>
    BinderRedirection ImplicitConversion(Type from, Type to, string handler)
    {
        // The return type is part of the match because operators named op_Implicit may differ only
        // in what they return; Single throws InvalidOperationException unless exactly one fits.
        var member = ValueType.GetMethods().Single(m => m.Name == "op_Implicit" && m.ReturnType == to
            && m.GetParameters() is [var p] && p.ParameterType == from);
        // Looked up by name alone, so a handler passed here must have no second public overload,
        // or GetMethod throws AmbiguousMatchException.
        return new BinderRedirection(member, GetType().GetMethod(handler)!);
    }

    public static Vector2 New(float x, float y) => new(x, y);

    /// <summary>
    /// Writes through the reference into existing storage, where New returns a value; Bind pairs
    /// both with the same constructor, and the lookup expects the reference as the first parameter.
    /// </summary>
    public static void Init(ref Vector2 target, float x, float y) => target = new Vector2(x, y);

    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

    public static Vector2 Multiply(Vector2 a, float d) => a * d;

    /// <summary>
    /// Needs its own overload because parameter order counts in the lookup: the entry (f, v) does
    /// not match (Vector2, float).
    /// </summary>
    public static Vector2 Multiply(float d, Vector2 a) => d * a;

    public static Vector2 Divide(Vector2 a, float d) => a / d;

    public static Vector2 Negate(Vector2 a) => -a;

    public static bool Equal(Vector2 a, Vector2 b) => a == b;

    public static bool NotEqual(Vector2 a, Vector2 b) => a != b;

    public static Vector3 ToVector3(Vector2 v) => v;

    public static Vector2 FromVector3(Vector3 v) => v;

    public static float Dot(Vector2 a, Vector2 b) => Vector2.Dot(a, b);

    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);

    /// <summary>
    /// Getter looks for a by-reference parameter, so without ref here Bind would throw
    /// MissingMethodException.
    /// </summary>
    public static float GetLength(ref Vector2 v) => v.Length;

    public static float GetLengthSquared(ref Vector2 v) => v.LengthSquared;

    public static Vector2 GetNormalized(ref Vector2 v) => v.Normalized;

    public static Vector2 GetOne() => Vector2.One;

    public static Vector2 GetZero() => Vector2.Zero;
}
