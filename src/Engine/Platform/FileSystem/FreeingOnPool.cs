using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Microsoft.Win32.SafeHandles;

namespace Velkor.Engine;

/// <summary>
/// Deletes files without waiting for their blocks to be freed. On storage that is told of every freed block, an
/// unlink waits for the device, some 0.15 ms for each small file and hardly faster several at a time, so the
/// hundreds of downloads a merge has packed would cost more to delete than the whole merge costs to write. The
/// blocks of a file are freed when its last name and its last handle are gone: each file is opened, its name
/// removed at once (a few microseconds), and the handle closed on a pool thread, which then pays for the freeing.
/// Nothing of the files can be seen or opened once this returns, and a process that ends before the handles are
/// closed leaves nothing behind either: the system closes them. This relies on a name going at once while the file
/// is open, as on Linux; Windows keeps the name of an open file until its last handle closes.
/// </summary>
internal sealed class FreeingOnPool
{
    /// <summary>How many deleted files wait for their handle's close at most, far below the limit of open files.</summary>
    const int MaxWaiting = 1024;

    readonly Lock _gate = new();
    Task _closing = Task.CompletedTask;

    // A runtime that ends leaves no work of its own behind.
    public FreeingOnPool() => ClassWideReset.Register(WaitForFreeing);

    /// <summary>
    /// Deletes the files at <paramref name="paths"/> (one that is missing is passed over) and closes
    /// <paramref name="alsoClose"/>, freeing both on a pool thread. A file that cannot be opened is deleted on the
    /// caller's time. A file that cannot be deleted does not keep the others: the first failure is raised once the
    /// rest are deleted.
    /// </summary>
    public void Delete(IEnumerable<string> paths, IDisposable? alsoClose)
    {
        WaitForFreeing();
        var waiting = new BlockingCollection<IDisposable>(MaxWaiting);
        var closing = Task.Run(() =>
        {
            foreach (var handle in waiting.GetConsumingEnumerable())
            {
                handle.Dispose();
            }
            // Ends only once nothing more is added.
            waiting.Dispose();
        });
        lock (_gate)
        {
            // Callers on other threads may have handed over handles meanwhile; waiting covers theirs too.
            _closing = Task.WhenAll(_closing, closing);
        }
        Exception? failure = null;
        try
        {
            if (alsoClose is not null)
            {
                waiting.Add(alsoClose);
            }
            foreach (var path in paths)
            {
                var handle = TryOpen(path);
                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    handle?.Dispose();
                    failure ??= e;
                    continue;
                }
                if (handle is not null)
                {
                    waiting.Add(handle);
                }
            }
        }
        finally
        {
            waiting.CompleteAdding();
        }
        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary>Returns once every handle given to the pool thread is closed; at once when none is.</summary>
    public void WaitForFreeing()
    {
        Task closing;
        lock (_gate)
        {
            closing = _closing;
        }
        // A wait by contract: the caller (a merge about to reuse the space, a test) needs the blocks back. The
        // closing runs on the pool and never posts to the main thread, so it cannot wait on its waiter.
#pragma warning disable RS0030
        closing.Wait();
#pragma warning restore RS0030
    }

    /// <summary>A handle that keeps the file's blocks until it closes; null for a file that is missing or cannot
    /// be opened, even for the reason that too many are open.</summary>
    static SafeFileHandle? TryOpen(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
