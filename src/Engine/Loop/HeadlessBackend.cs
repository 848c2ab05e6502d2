namespace Velkor.Engine;

/// <summary>
/// Runs the engine without a window: it draws nothing, though the runtime still lays out every canvas. With a <see cref="ManualClock"/> a test decides the length of every frame;
/// with a real clock and a frame rate it paces itself like a window would.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    readonly Queue<bool> _focusEvents = new();
    readonly Queue<PointerEvent> _pointerEvents = new();
    readonly Queue<Key> _keyEvents = new();
    readonly double _framePeriod;
    double _nextFrame;
    IBackendHost? _host;

    public HeadlessBackend(IClock? clock = null, int width = 1280, int height = 720, double framesPerSecond = 0)
    {
        Clock = clock ?? new ManualClock();
        ScreenWidth = width;
        ScreenHeight = height;
        _framePeriod = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
    }

    public IClock Clock { get; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>The manual clock, for tests that step frames themselves.</summary>
    public ManualClock ManualClock => Clock as ManualClock
        ?? throw new InvalidOperationException("This headless backend runs on a real clock.");

    /// <summary>Pretends the application gained or lost focus; delivered at the start of the next frame.</summary>
    public void QueueFocus(bool focused) => _focusEvents.Enqueue(focused);

    /// <summary>Pretends the pointer did something; delivered at the start of the next frame, in order.</summary>
    public void QueuePointer(PointerEvent e) => _pointerEvents.Enqueue(e);

    /// <summary>Pretends a key was pressed; delivered at the start of the next frame.</summary>
    public void QueueKey(Key key) => _keyEvents.Enqueue(key);

    /// <summary>Pretends the left button was clicked at a screen point: a move there, a press and a release.</summary>
    public void QueueClick(System.Numerics.Vector2 position)
    {
        QueuePointer(new PointerEvent(PointerEventKind.Move, position));
        QueuePointer(new PointerEvent(PointerEventKind.Down, position));
        QueuePointer(new PointerEvent(PointerEventKind.Up, position));
    }

    /// <summary>The runtime this backend serves, once it has opened: the draw list of the last frame and the hit test
    /// under a point, as a window would see them.</summary>
    public IBackendHost Host => _host ?? throw new InvalidOperationException("This headless backend has not been opened by a runtime.");

    public void Open(IBackendHost host)
    {
        _host = host;
        _nextFrame = Clock.Now;
    }

    public void PollEvents(IBackendHost host)
    {
        while (_focusEvents.TryDequeue(out var focused))
        {
            host.SetFocus(focused);
        }
        while (_pointerEvents.TryDequeue(out var e))
        {
            host.PostPointer(e);
        }
        while (_keyEvents.TryDequeue(out var key))
        {
            host.PostKey(key);
        }
    }

    public void Draw(IBackendHost host)
    {
        if (_framePeriod <= 0)
        {
            return;
        }
        _nextFrame += _framePeriod;
        var wait = _nextFrame - Clock.Now;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        else
        {
            _nextFrame = Clock.Now;
        }
    }

    public void Dispose()
    {
    }
}
