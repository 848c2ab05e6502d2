namespace Velkor.Tools.Tests;

/// <summary>Tests that run an engine runtime: one runs per process, and the shell's services are class-wide, so
/// these run one at a time and beside no other test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineRuntimeCollection
{
    public const string Name = "Engine runtime";
}
