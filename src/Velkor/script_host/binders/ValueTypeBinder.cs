using System.Reflection;

/// <summary>
/// Binds one of the engine's value types for script code: its common operators and members, found by name and
/// exact parameter list, each paired with a static handler that calls the engine's own operation, so script code
/// gets exactly the engine's results.
/// </summary>
public abstract class ValueTypeBinder
{
    const BindingFlags Members = BindingFlags.Public | BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static;

    IReadOnlyList<BinderRedirection>? _redirections;

    public abstract Type ValueType { get; }

    /// <summary>The members and their handlers, in registration order.</summary>
    /// <exception cref="MissingMemberException">The value type lacks a member the binder expects.</exception>
    public IReadOnlyList<BinderRedirection> Redirections => _redirections ??= Bind();

    /// <summary>Hands every redirection to <paramref name="redirect"/>, in order; the script domain calls this when the binder is registered.</summary>
    public void RegisterRedirections(Action<BinderRedirection> redirect)
    {
        foreach (var redirection in Redirections)
        {
            redirect(redirection);
        }
    }

    protected abstract IReadOnlyList<BinderRedirection> Bind();

    /// <summary>A constructor and its two handlers, named <paramref name="handler"/> and <paramref name="inPlaceHandler"/>.</summary>
    protected BinderRedirection Constructor(string handler, string inPlaceHandler, params Type[] parameters) =>
        new(ValueType.GetConstructor(Members, parameters) ?? throw Missing(".ctor", parameters),
            Handler(handler, parameters), Handler(inPlaceHandler, [ValueType.MakeByRefType(), .. parameters]));

    /// <summary>A class-wide member (operator, method, property getter) and its handler of the same parameters.</summary>
    protected BinderRedirection Static(string member, string handler, params Type[] parameters) =>
        new(Find(member, parameters, BindingFlags.Static), Handler(handler, parameters));

    /// <summary>A property getter of the value and its handler taking the value by reference.</summary>
    protected BinderRedirection Getter(string property, string handler) =>
        new(Find("get_" + property, [], BindingFlags.Instance), Handler(handler, [ValueType.MakeByRefType()]));

    MethodInfo Find(string name, Type[] parameters, BindingFlags kind) =>
        ValueType.GetMethod(name, (Members & ~(BindingFlags.Instance | BindingFlags.Static)) | kind, parameters)
            ?? throw Missing(name, parameters);

    MethodInfo Handler(string name, Type[] parameters) =>
        GetType().GetMethod(name, BindingFlags.Public | BindingFlags.Static, parameters)
            ?? throw new MissingMethodException(GetType().Name, name);

    MissingMemberException Missing(string name, Type[] parameters) =>
        new($"{ValueType.Name} has no public {name}({string.Join(", ", parameters.Select(p => p.Name))}) to bind.");
}
