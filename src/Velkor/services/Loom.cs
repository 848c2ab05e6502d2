using Velkor.Engine;

namespace Velkor.Core;

/// <summary>
/// The main-thread dispatcher: any thread queues a callback to run on the main thread, at the next frame or once a
/// delay on the game clock has passed, and starts callbacks on pool threads, at most <see cref="maxThreads"/> at
/// once. It is a component on a scene object "Loom" that outlives scene loads; the last one created is in use.
/// </summary>
public sealed class Loom : Behaviour
{
    /// <summary>Limit on background callbacks running at once.</summary>
    public static int maxThreads = DefaultMaxThreads;

    const int DefaultMaxThreads = 8;

    static readonly TimeSpan WaitForThread = TimeSpan.FromMilliseconds(100);

    static int _numThreads;
    static volatile Loom? _current;
    static volatile bool _initialized;

    readonly List<NoDelayedQueueItem> _actions = [];
    readonly List<DelayedQueueItem> _delayed = [];
    readonly List<DelayedQueueItem> _currentDelayed = [];
    readonly List<NoDelayedQueueItem> _currentActions = [];

    // Background callbacks still running keep their count across runtimes; only the dispatcher itself goes.
    static Loom() => ClassWideReset.Register(() =>
    {
        _current = null;
        _initialized = false;
        maxThreads = DefaultMaxThreads;
    });

    /// <summary>Background callbacks running now.</summary>
    public static int numThreads => Volatile.Read(ref _numThreads);

    /// <summary>Set once a dispatcher has been created; a disabled one is not replaced.</summary>
    public static bool initialized => _initialized;

    /// <summary>The dispatcher in use, made on first use; null once it has been disabled.</summary>
    public static Loom? Current
    {
        get
        {
            Initialize();
            return _current;
        }
    }

    /// <summary>Creates the dispatcher if there is none yet. The first use makes a scene object, so it must come
    /// from the main thread.</summary>
    public static void Initialize()
    {
        if (_initialized || !Runtime.IsRunning)
        {
            return;
        }
        if (!Runtime.Current.IsMainThread)
        {
            throw new InvalidOperationException("The main-thread dispatcher is first used from the main thread; it makes a scene object.");
        }
        var carrier = new SceneObject("Loom");
        carrier.AddComponent<Loom>();
    }

    public static void QueueOnMainThread(Action<object?> taction, object? tparam) => QueueOnMainThread(taction, tparam, 0);

    /// <summary>Runs <paramref name="taction"/> with <paramref name="tparam"/> on the main thread: at the next frame
    /// when <paramref name="time"/> is 0, else in the first frame whose game clock reads the clock now plus
    /// <paramref name="time"/> seconds or later (a negative delay is due at once). Any thread, once the dispatcher exists.</summary>
    /// <exception cref="InvalidOperationException">The dispatcher has been disabled; nothing is queued.</exception>
    public static void QueueOnMainThread(Action<object?> taction, object? tparam, float time)
    {
        ArgumentNullException.ThrowIfNull(taction);
        var loom = Current ?? throw new InvalidOperationException("The main-thread dispatcher has been disabled; nothing was queued.");
        if (time != 0)
        {
            lock (loom._delayed)
            {
                loom._delayed.Add(new DelayedQueueItem((float)(Time.GameTime + time), taction, tparam));
            }
        }
        else
        {
            lock (loom._actions)
            {
                loom._actions.Add(new NoDelayedQueueItem(taction, tparam));
            }
        }
    }

    /// <summary>Runs <paramref name="a"/> on a pool thread, first waiting on the calling thread (the main thread
    /// too) while <see cref="maxThreads"/> callbacks run. The limit holds strictly, also for callers on several
    /// threads at once: a place is reserved in one atomic step. An error of <paramref name="a"/> goes to the log.</summary>
    /// <returns>No thread handle: the callback runs on the pool.</returns>
    public static Thread? RunAsync(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        Initialize();
        while (!TryReserveThread())
        {
#pragma warning disable RS0030 // the caller waits for a free place by contract, the main thread too
            Thread.Sleep(WaitForThread);
#pragma warning restore RS0030
        }
        ThreadPool.QueueUserWorkItem(static action =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            finally
            {
                Interlocked.Decrement(ref _numThreads);
            }
        }, a, preferLocal: false);
        return null;
    }

    static bool TryReserveThread()
    {
        var running = Volatile.Read(ref _numThreads);
        return running < maxThreads && Interlocked.CompareExchange(ref _numThreads, running + 1, running) == running;
    }

    protected override void OnCreate()
    {
        _current = this;
        _initialized = true;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDisable()
    {
        if (_current == this)
        {
            _current = null;
        }
    }

    protected override void Update()
    {
        if (_actions.Count > 0)
        {
            lock (_actions)
            {
                _currentActions.Clear();
                _currentActions.AddRange(_actions);
                _actions.Clear();
            }
            foreach (var item in _currentActions)
            {
                Run(item.action, item.param);
            }
        }
        if (_delayed.Count > 0)
        {
            var now = Time.GameTime;
            lock (_delayed)
            {
                _currentDelayed.Clear();
                foreach (var item in _delayed)
                {
                    if (item.time <= now)
                    {
                        _currentDelayed.Add(item);
                    }
                }
                _delayed.RemoveAll(item => item.time <= now);
            }
            foreach (var item in _currentDelayed)
            {
                Run(item.action, item.param);
            }
        }
    }

    // One failing callback must not take the rest of its batch with it: they are out of the queue already.
    static void Run(Action<object?> action, object? param)
    {
        try
        {
            action(param);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
