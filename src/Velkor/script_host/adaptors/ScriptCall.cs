/// <summary>
/// One forwarded script method without arguments, looked up the first time it is needed and kept, found or not, so
/// a missing method costs one lookup. Bound to the script object as a delegate: calling it each frame is a plain
/// delegate call, and an exception the script throws comes through as itself.
/// </summary>
internal struct ScriptCall(string name)
{
    readonly string _name = name;
    bool _lookedUp;
    Action? _call;

    /// <summary>
    /// The script's method overrides the engine behaviour's own method of that name, so a carrier may run it by a
    /// virtual call instead. Known once the method has been looked up.
    /// </summary>
    public bool IsOverride { get; private set; }

    /// <summary>Whether the script object's class has the method.</summary>
    public bool Exists(object instance)
    {
        if (!_lookedUp)
        {
            _call = Bind(instance);
            _lookedUp = true;
        }
        return _call is not null;
    }

    /// <summary>Runs the method if the script has it; true when it ran.</summary>
    public bool Run(object instance)
    {
        if (!Exists(instance))
        {
            return false;
        }
        _call!();
        return true;
    }

    Action? Bind(object instance)
    {
        var method = ScriptMethods.Find(instance.GetType(), _name, 0);
        if (method is null || method.ContainsGenericParameters)
        {
            return null;
        }
        IsOverride = method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Velkor.Engine.Behaviour);
        return method.ReturnType == typeof(void)
            ? method.CreateDelegate<Action>(instance)
            : () => ScriptMethods.Invoke(method, instance, null);
    }
}
