using System.Reflection;
using System.Runtime.Loader;

namespace Velkor.Engine.Scripting;

/// <summary>
/// The collectible load context behind a script domain. Host assemblies come from the default context, so script
/// code uses the host's own types; assemblies of the same domain answer for each other.
/// </summary>
internal sealed class ScriptLoadContext(ScriptDomain domain, string name) : AssemblyLoadContext(name, isCollectible: true)
{
    public ScriptDomain Domain { get; } = domain;

    protected override Assembly? Load(AssemblyName assemblyName) =>
        Assemblies.FirstOrDefault(a => AssemblyName.ReferenceMatchesDefinition(assemblyName, a.GetName()));
}
