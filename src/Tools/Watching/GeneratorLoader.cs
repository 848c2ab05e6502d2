using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;

namespace Velkor.Tools.Watching;

/// <summary>
/// Loads the source generators the script project's build names (from the SDK and its packages) into a context of
/// their own, with the assemblies beside them; the compiler and the runtime are the tool's, so a generator's types
/// are the ones the compile uses.
/// </summary>
internal sealed class GeneratorLoader() : AssemblyLoadContext("script generators"), IAnalyzerAssemblyLoader
{
    readonly Dictionary<string, string> _beside = new(StringComparer.OrdinalIgnoreCase);

    public void AddDependencyLocation(string fullPath) => _beside.TryAdd(Path.GetFileNameWithoutExtension(fullPath), fullPath);

    // The project's command line is read again after a project file changes, naming the same generators.
    public Assembly LoadFromPath(string fullPath) =>
        Assemblies.FirstOrDefault(a => string.Equals(a.Location, fullPath, StringComparison.Ordinal)) ?? LoadFromAssemblyPath(fullPath);

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        var name = assemblyName.Name ?? "";
        var shared = name.StartsWith("Microsoft.CodeAnalysis", StringComparison.Ordinal) || name.StartsWith("System.", StringComparison.Ordinal) || name == "System";
        return !shared && _beside.TryGetValue(name, out var path) ? LoadFromAssemblyPath(path) : null;
    }
}
