namespace Velkor.Engine;

/// <summary>
/// An operation whose work runs on a pool thread (reading a file, parsing, decoding); its result is taken on the
/// main thread, in the async step of the first frame after the work has ended.
/// </summary>
public abstract class BackgroundOperation<T> : AsyncOperation
{
    readonly Task<T> _work;
    bool _taken;

    private protected BackgroundOperation(Func<T> work)
    {
        _work = Task.Run(work);
        Runtime.Current.Track(this);
    }

    protected internal sealed override void Poll()
    {
        if (_taken || !_work.IsCompleted)
        {
            return;
        }
        _taken = true;
        if (_work.Exception?.InnerException is { } failure)
        {
            Fail(failure);
            return;
        }
#pragma warning disable RS0030 // the work is known complete here
        Take(_work.Result);
#pragma warning restore RS0030
    }

    private protected sealed override void OnCancel()
    {
        _taken = true;
        // The work cannot be stopped halfway, so what it makes after the caller gave up is released when it ends.
        _work.ContinueWith(static (work, self) =>
        {
            if (work.IsCompletedSuccessfully)
            {
#pragma warning disable RS0030 // the work completed successfully: this does not wait
                ((BackgroundOperation<T>)self!).Discard(work.Result);
#pragma warning restore RS0030
            }
        }, this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Any thread: releases what the work of a cancelled operation made; by default nothing.</summary>
    private protected virtual void Discard(T result)
    {
    }

    /// <summary>Main thread: what the work made; the operation completes here or later.</summary>
    private protected abstract void Take(T result);

    /// <summary>Main thread: the work threw; by default the operation ends with its message as the error.</summary>
    private protected virtual void Fail(Exception failure) => Complete(failure.Message);
}
