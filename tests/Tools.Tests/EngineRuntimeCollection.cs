namespace Velkor.Tools.Tests;

/// <summary>Tests that run an engine runtime or read version lists: one runtime runs per process, and the shell's
/// services and the version lists' maps are class-wide, so these run one at a time and beside no other test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineRuntimeCollection
{
    public const string Name = "Engine runtime";
}
