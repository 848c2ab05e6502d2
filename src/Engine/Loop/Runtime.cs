namespace Velkor.Engine;

/// <summary>
/// The running engine: its frame loop, clocks, scenes and settings. One runs per process at a time; the static
/// facades (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="Application"/>…) speak for it.
/// </summary>
public sealed class Runtime : IDisposable
{
    /// <summary>Physics steps one frame may run; time beyond that is dropped so a long stall cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    // Read from any thread (the clocks are), so a runtime made on the main thread is seen whole by the others.
    static volatile Runtime? _current;

    readonly MainThreadContext _context;
    readonly BackendHost _host;
    readonly List<EngineObject> _destroyQueue = [];
    readonly List<AsyncOperation> _operations = [];
    readonly Queue<Action> _endOfFrame = new();
    double _lastClock;
    double _gameTime;
    double _realTime;
    double _fixedAccumulator;
    bool _quitRequested;
    bool _quitOnFailure;
    readonly DataDirectoryLock? _dataLock;
    bool _disposed;

    public Runtime(IBackend backend, RuntimeOptions? options = null)
    {
        if (_current is not null)
        {
            throw new InvalidOperationException("An engine runtime is already running in this process; dispose it first.");
        }
        Backend = backend;
        Options = options ?? new RuntimeOptions();
        MainThreadId = Environment.CurrentManagedThreadId;
        _context = new MainThreadContext(MainThreadId);
        _current = this;
        Behaviours = new BehaviourScheduler(this);
        Routines = new RoutineScheduler(this);
        Paths = new AppPaths(Options);
        try
        {
            _dataLock = Options.ExclusiveDataDirectory ? DataDirectoryLock.Take(Paths.DataDirectory) : null;
        }
        catch
        {
            _current = null;
            throw;
        }
        Scenes = new SceneSystem(this);
        Ui = new UiSystem(this);
        WebRequests = new WebRequestPump(this);
        _host = new BackendHost(this);
        Settings = new SettingsStore(SafeNames.Join(Paths.DataDirectory, "settings.json"));
        if (Options.WriteLogFile)
        {
            Debug.OpenLogFile(SafeNames.Join(Paths.DataDirectory, "Player.log"));
        }
        try
        {
            backend.Open(_host);
        }
        catch
        {
            // A backend that cannot open (no display, say) must not leave a half-made runtime in charge.
            _current = null;
            if (Options.WriteLogFile)
            {
                Debug.CloseLogFile();
            }
            _dataLock?.Dispose();
            throw;
        }
        _lastClock = backend.Clock.Now;
    }

    public static Runtime Current =>
        _current ?? throw new InvalidOperationException("No engine runtime is running; create a Runtime first.");

    public static bool IsRunning => _current is not null;

    public IBackend Backend { get; }

    public RuntimeOptions Options { get; }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Number of the frame being run, or of the last one run between frames; 0 before the first.</summary>
    public long FrameCount { get; private set; }

    public bool IsQuitRequested => _quitRequested;

    /// <summary>Whether the loop was asked to end because the app failed (and told the user so), not by a close.</summary>
    public bool IsQuitOnFailure => _quitOnFailure;

    public bool IsFocused { get; private set; } = true;

    /// <summary>The game clock as the current frame began; any thread may read it.</summary>
    public double GameTime
    {
        get => Volatile.Read(ref _gameTime);
        private set => Volatile.Write(ref _gameTime, value);
    }

    /// <summary>Seconds since start as the current frame began; any thread may read it.</summary>
    public double RealTime
    {
        get => Volatile.Read(ref _realTime);
        private set => Volatile.Write(ref _realTime, value);
    }

    public double DeltaTime { get; private set; }

    public double UnscaledDeltaTime { get; private set; }

    public double TimeScale { get; set; } = 1;

    internal double SceneStartTime { get; set; }

    internal IReachabilityProvider ReachabilityProvider { get; set; } = new InterfaceReachabilityProvider();

    internal ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Raised on the main thread when the application gains (true) or loses focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised once when the loop is about to end, before objects are torn down.</summary>
    public event Action? Quitting;

    internal BehaviourScheduler Behaviours { get; }

    /// <summary>How many behaviours the frame's update calls: only those whose type or instance takes the update, so
    /// idle components cost nothing per frame.</summary>
    public int UpdatedBehaviourCount => Behaviours.UpdateCount;

    internal RoutineScheduler Routines { get; }

    internal SceneSystem Scenes { get; }

    /// <summary>The pointer as the backend reports it through its host while polling.</summary>
    internal PointerInput Pointer { get; } = new();

    internal KeyInput Keys { get; } = new();

    /// <summary>Canvases, their layout into the frame's draw list, and pointer events for widgets.</summary>
    internal UiSystem Ui { get; }

    /// <summary>The web requests sent while this runtime runs; they are aborted when it ends.</summary>
    internal WebRequestPump WebRequests { get; }

    internal SettingsStore Settings { get; }

    internal AppPaths Paths { get; }

    /// <summary>Runs an action on the main thread at the start of the next frame; callable from any thread.</summary>
    public void Post(Action action) => _context.Post(static a => ((Action)a!)(), action);

    /// <summary>Asks the loop to end after the current frame; <paramref name="failed"/> when the app cannot go on.</summary>
    /// <remarks>A failure stays a failure: a close asked for after it (the window's) does not make the run a success.</remarks>
    public void Quit(bool failed = false)
    {
        _quitRequested = true;
        _quitOnFailure |= failed;
    }

    /// <summary>Runs frames until <see cref="Quit"/> is called or the frame limit is reached.</summary>
    public void Run(long maxFrames = long.MaxValue)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            for (long n = 0; n < maxFrames && !_quitRequested; n++)
            {
                Step();
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// One frame: platform events (pointer events go to the widgets) and posted work; the async step; physics steps; starts and updates; the
    /// web requests' share of the async step again, then routines;
    /// late updates; the user interface's layout, then drawing; then the objects destroyed during the frame go, and scenes that finished loading
    /// become active.
    /// </summary>
    public void Step()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("Frames must be run on the thread that created the runtime.");
        }
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            FrameCount++;
            AdvanceClocks();

            Backend.PollEvents(_host);
            Ui.DispatchPointerEvents();
            _context.RunPending();

            RunAsyncStep();

            _fixedAccumulator += DeltaTime;
            var steps = 0;
            while (_fixedAccumulator >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
            {
                Behaviours.RunFixedUpdate();
                _fixedAccumulator -= Time.FixedDeltaTime;
                steps++;
            }
            if (steps == MaxFixedStepsPerFrame)
            {
                _fixedAccumulator %= Time.FixedDeltaTime;
            }

            Behaviours.RunStarts();
            Behaviours.RunUpdate();
            // Transfers that ended since the async step (while the updates ran) are finished now, so a routine
            // waiting on one goes on in this frame instead of the next.
            PumpWebRequests();
            Routines.ResumeAll();
            Behaviours.RunLateUpdate();

            Ui.Build();
            Backend.Draw(_host);
            EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    void AdvanceClocks()
    {
        var now = Backend.Clock.Now;
        UnscaledDeltaTime = Math.Max(0, now - _lastClock);
        _lastClock = now;
        DeltaTime = UnscaledDeltaTime * TimeScale;
        RealTime += UnscaledDeltaTime;
        GameTime += DeltaTime;
    }

    void RunAsyncStep()
    {
        PumpWebRequests();
        for (var i = 0; i < _operations.Count; i++)
        {
            var operation = _operations[i];
            try
            {
                operation.Poll();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        _operations.RemoveAll(static o => o.IsDone);
    }

    void PumpWebRequests()
    {
        try
        {
            WebRequests.Pump();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    void EndFrame()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (EngineObject.IsAlive(obj))
            {
                EngineObject.DestroyImmediate(obj);
            }
        }
        _destroyQueue.Clear();
        while (_endOfFrame.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        Settings.SaveIfChanged();
    }

    internal void SetFocus(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }
        IsFocused = focused;
        try
        {
            FocusChanged?.Invoke(focused);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        Behaviours.RunFocusChanged(focused);
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>Polls an operation once per frame until it is done.</summary>
    internal void Track(AsyncOperation operation) => _operations.Add(operation);

    /// <summary>Runs an action at the end of the current frame, after destroyed objects are gone.</summary>
    internal void AtEndOfFrame(Action action) => _endOfFrame.Enqueue(action);

    /// <summary>Ends the runtime: the quitting event, every object's disable and destroy calls, its web requests
    /// aborted, the class-wide resets, settings saved.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        Scenes.DestroyAll();
        WebRequests.AbortAll();
        ClassWideReset.RunAll();
        Settings.SaveIfChanged();
        Backend.Dispose();
        if (Options.WriteLogFile)
        {
            Debug.CloseLogFile();
        }
        _dataLock?.Dispose();
        _current = null;
    }
}
