namespace Velkor.Engine.Tests.Loop;

/// <summary>
/// A backend built outside the engine, with nothing but what a window backend is given: the host. What the platform
/// would report is queued by the test and handed to the host in the next frame's poll; every draw keeps what a
/// window would paint and whether it would show a hand.
/// </summary>
sealed class ScriptedBackend : IBackend
{
    readonly Queue<Action<IBackendHost>> _input = new();

    public ManualClock ManualClock { get; } = new();

    public IClock Clock => ManualClock;

    public int ScreenWidth => 400;

    public int ScreenHeight => 200;

    /// <summary>The window title the backend would use: the product name the host gave when it opened.</summary>
    public string? Title { get; private set; }

    /// <summary>The host the backend was opened with; later calls must be given the same one.</summary>
    public IBackendHost? Host { get; private set; }

    /// <summary>What every draw saw, in order.</summary>
    public List<DrawnFrame> Drawn { get; } = [];

    public bool IsDisposed { get; private set; }

    /// <summary>Queues what the platform reports before the next frame.</summary>
    public void Report(Action<IBackendHost> input) => _input.Enqueue(input);

    public void Open(IBackendHost host)
    {
        Host = host;
        Title = host.ProductName;
    }

    public void PollEvents(IBackendHost host)
    {
        Assert.Same(Host, host);
        while (_input.TryDequeue(out var input))
        {
            input(host);
        }
    }

    public void Draw(IBackendHost host)
    {
        Assert.Same(Host, host);
        var list = host.DrawList;
        // Glyphs are read while drawing, as a painter does: the list is rebuilt next frame.
        var texts = list.Commands.Where(c => c.Kind == DrawCommandKind.Text)
            .Select(c => new DrawnText(c.Bounds, string.Concat(list.GlyphsOf(c).ToArray().Select(g => char.ConvertFromUtf32(g.Codepoint)))))
            .ToList();
        Drawn.Add(new DrawnFrame([.. list.Commands], texts, host.IsPointerOverClickable));
    }

    public void Dispose() => IsDisposed = true;
}

/// <summary>One frame as the backend was handed it.</summary>
sealed record DrawnFrame(IReadOnlyList<DrawCommand> Commands, IReadOnlyList<DrawnText> Texts, bool PointerOverClickable);

/// <summary>A text command's bounds and the characters its glyphs draw.</summary>
sealed record DrawnText(Rect Bounds, string Characters);
