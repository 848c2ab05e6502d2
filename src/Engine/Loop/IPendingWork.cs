using System.Collections;

namespace Velkor.Engine;

/// <summary>
/// Work that finishes in a later frame: web requests, bundle opens, asset and scene loads, dialogs waiting for an
/// answer. Code that waits on any of them polls this one shape; a routine yields it and resumes once
/// <see cref="IsDone"/> holds (<c>MoveNext()</c> is true until then). Main thread.
/// </summary>
public interface IPendingWork : IEnumerator
{
    bool IsDone { get; }

    /// <summary>From 0 to 1.</summary>
    float Progress { get; }

    /// <summary>Null or empty on success; a clear text of what went wrong otherwise.</summary>
    string? Error { get; }

    /// <summary>Gives the work up: it becomes done with an error, and what its background part still makes is
    /// released rather than handed over. Nothing happens to work that is done already.</summary>
    void Cancel();
}
