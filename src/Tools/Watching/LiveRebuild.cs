namespace Velkor.Tools.Watching;

/// <summary>
/// What one rebuild of <see cref="LiveBuild"/> did: the assets taken with new content and those removed (paths
/// below the game folder), how long the scripts took to compile when they changed, and what was refused and why.
/// </summary>
internal sealed record LiveRebuild(IReadOnlyList<string> Assets, IReadOnlyList<string> Removed, long? CompileMilliseconds, IReadOnlyList<string> Problems)
{
    public bool ScriptsChanged => CompileMilliseconds is not null;
}
