namespace Velkor.Engine.Scripting;

/// <summary>
/// What a script domain asks of an adaptor for a host base: which host type (or types) script classes may derive
/// from, the host class of the adaptor instances, and how to make one for a script object.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The one host class or interface script classes derive from; null when the adaptor serves several.</summary>
    public abstract Type? BaseType { get; }

    /// <summary>The host interfaces served at once, for an adaptor without a single base.</summary>
    public virtual Type[]? BaseTypes => null;

    public abstract Type AdaptorType { get; }

    /// <summary>A new adaptor instance holding the domain and the script object.</summary>
    public abstract object CreateInstance(ScriptDomain? appdomain, object instance);

    /// <summary>Whether script classes deriving from or implementing <paramref name="hostType"/> are served.</summary>
    public bool Serves(Type hostType) => BaseType == hostType || (BaseTypes is { } bases && Array.IndexOf(bases, hostType) >= 0);
}
