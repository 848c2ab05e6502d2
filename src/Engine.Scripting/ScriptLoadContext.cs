using System.Reflection;
using System.Runtime.Loader;

namespace Velkor.Engine.Scripting;

/// <summary>
/// The load context behind a script domain, collectible unless the domain is to live as long as the process. Host assemblies come from the default context, so script
/// code uses the host's own types; assemblies of the same domain answer for each other.
/// </summary>
internal sealed class ScriptLoadContext(ScriptDomain domain, string name, bool collectible)
    : AssemblyLoadContext(name, collectible)
{
    public ScriptDomain Domain { get; } = domain;

    protected override Assembly? Load(AssemblyName assemblyName) =>
        Assemblies.FirstOrDefault(a => AssemblyName.ReferenceMatchesDefinition(assemblyName, a.GetName()));
}
