using System.Reflection;

namespace Velkor.Engine;

/// <summary>
/// A listener written in a document: a component of the same document and the name of one of its methods that
/// takes no parameters, such as <c>{"target": {"ref": "screen"}, "method": "StartUpdate"}</c>.
/// </summary>
public sealed class PersistentCall
{
    [Serialized] Component? target;
    [Serialized] string method = "";
    (Type Type, string Name, MethodInfo? Method)? _resolved;

    public PersistentCall()
    {
    }

    public PersistentCall(Component target, string method)
    {
        this.target = target;
        this.method = method;
    }

    public Component? Target => target;

    public string Method => method;

    /// <summary>Calls the method on the target; a target that is gone is skipped, a missing method is reported.</summary>
    internal void Invoke()
    {
        if (!EngineObject.IsAlive(target))
        {
            return;
        }
        var type = target!.GetType();
        if (_resolved is not { } resolved || resolved.Type != type || resolved.Name != method)
        {
            resolved = (type, method, Find(type, method));
            _resolved = resolved;
            if (resolved.Method is null)
            {
                Debug.LogError($"An event of '{target.Name}' calls '{method}', but {type.FullName} has no method of that name without parameters.");
            }
        }
        resolved.Method?.Invoke(target, null);
    }

    static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetMethod(name, Flags, Type.EmptyTypes) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
