using System.Reflection;

/// <summary>
/// A forwarded script method found on first use by name and parameter count, with an optional second name (the
/// explicit interface implementation) tried when the first is absent. Kept found or not, so a missing method costs
/// one lookup.
/// </summary>
internal struct ScriptMethod(string name, int parameterCount, string? fallbackName = null)
{
    readonly string _name = name;
    readonly string? _fallbackName = fallbackName;
    readonly int _parameterCount = parameterCount;
    bool _lookedUp;
    MethodInfo? _method;

    public MethodInfo? Find(object instance)
    {
        if (!_lookedUp)
        {
            var type = instance.GetType();
            _method = ScriptMethods.Find(type, _name, _parameterCount)
                ?? (_fallbackName is null ? null : ScriptMethods.Find(type, _fallbackName, _parameterCount));
            _lookedUp = true;
        }
        return _method;
    }

    /// <summary>The script method's result cast to <typeparamref name="T"/>; default when the class has no such method.</summary>
    /// <exception cref="InvalidCastException">The script returned something else.</exception>
    public T? Call<T>(object instance, object?[]? arguments = null) =>
        Find(instance) is { } method ? (T?)ScriptMethods.Invoke(method, instance, arguments) : default;
}
