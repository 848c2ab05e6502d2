using System.ComponentModel;
using System.Runtime.Loader;

namespace Velkor.Engine.Scripting;

/// <summary>
/// Called by script code right after it creates a delegate of a host type that has a converter: the rewritten call
/// site passes the new delegate and the script type that created it, and gets back what the converter made of it.
/// Not for hand-written code.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class DelegateConversion
{
    public static TDelegate Convert<TDelegate>(TDelegate created, RuntimeTypeHandle creator) where TDelegate : Delegate
    {
        if (created is null)
        {
            return created!;
        }
        var assembly = Type.GetTypeFromHandle(creator)!.Assembly;
        if (AssemblyLoadContext.GetLoadContext(assembly) is not ScriptLoadContext context)
        {
            return created;
        }
        return context.Domain.Convert(created);
    }
}
