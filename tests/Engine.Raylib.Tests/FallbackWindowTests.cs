/*
 * Opens a real window on a virtual X display with the portable window library, presses and
 * releases a mouse button through xdotool, and checks that the engine sees both. The test thread
 * steps the runtime itself while each desktop tool runs as a task, because the window has to keep
 * drawing to answer. Log entries are gathered from construction on, and at the end they must hold
 * both fallback warnings and no error.
 */
namespace Velkor.Engine.Raylib.Tests;

/// <summary>A real window whose backend finds none of the window library's own functions.</summary>
public sealed class FallbackWindowTests : IDisposable
{
    const string Title = "Velkor portable hooks";

    /// <summary>Frames to wait at most for the display's answer, some seconds at the display's pace.</summary>
    const int MaxFrames = 1200;

    readonly List<LogEntry> _log = [];
    readonly string _data = Directory.CreateTempSubdirectory("velkor-raylib-").FullName;

    public FallbackWindowTests()
    {
        Debug.WriteToConsole = false;
        Debug.MessageLogged += Record;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= Record;
        Directory.Delete(_data, recursive: true);
    }

    void Record(LogEntry entry)
    {
        // Pairs with the lock around the final assertions, so an entry logged from another thread
        // cannot change the list while it is being searched.
        lock (_log)
        {
            _log.Add(entry);
        }
    }

    [Fact]
    public void The_window_opens_and_a_held_button_reaches_the_runtime_by_sampling()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        display.UseInThisProcess();
        using var runtime = new Runtime(
            new RaylibBackend { WindowLibrary = WindowLibraries.Portable },
            new RuntimeOptions { DataDirectory = _data, ProductName = Title });
        // The search waits until a visible window has exactly this title, and the first of the ids
        // it prints, one per line, is kept.
        var window = WhileStepping(runtime, () => DesktopTools.XDoTool(display.Name, "search", "--sync", "--onlyvisible", "--name", $"^{Title}$").Split('\n')[0]);

        _ = WhileStepping(runtime, () => DesktopTools.XDoTool(display.Name, "mousemove", "--window", window, "200", "150", "mousedown", "1"));
        // The button stays down until a frame has seen it, since sampling once a frame would miss
        // a press and release that fall between two frames.
        StepUntil(runtime, () => Input.GetMouseButton(PointerButton.Left));
        var pressedAt = Input.MousePosition;
        _ = WhileStepping(runtime, () => DesktopTools.XDoTool(display.Name, "mouseup", "1"));
        StepUntil(runtime, () => !Input.GetMouseButton(PointerButton.Left));

        Assert.Equal(new System.Numerics.Vector2(200, 150), pressedAt);
        lock (_log)
        {
            Assert.Contains(_log, e => e.Level == LogLevel.Warning && e.Message.Contains("platform layer is started with the window"));
            Assert.Contains(_log, e => e.Level == LogLevel.Warning && e.Message.Contains("Mouse buttons are sampled once a frame"));
            Assert.DoesNotContain(_log, e => e.Level >= LogLevel.Error);
        }
    }

    /// <summary>Runs <paramref name="tool"/> while the window goes on drawing frames, so it answers the display meanwhile.</summary>
    static T WhileStepping<T>(Runtime runtime, Func<T> tool)
    {
        var running = Task.Run(tool);
        // A faulted task also counts as completed, so a failing tool ends the stepping and
        // GetResult rethrows its own exception.
        StepUntil(runtime, () => running.IsCompleted);
        return running.GetAwaiter().GetResult();
    }

    static void StepUntil(Runtime runtime, Func<bool> done)
    {
        for (var frame = 0; !done(); frame++)
        {
            Assert.True(frame < MaxFrames, $"nothing came in {MaxFrames} frames");
            runtime.Step();
        }
    }
}
