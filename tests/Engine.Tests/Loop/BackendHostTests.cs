/*
 * Runs a real Runtime on ScriptedBackend, so input and drawing pass only through IBackendHost. A
 * test queues input with Frame, which advances the manual clock and steps the runtime; the step
 * polls the backend, updates the scene and draws. Results are read from the backend's recorded
 * frames, the button's click list and small watcher behaviours. The constructor builds one button
 * with a label for all tests, and Dispose must undo the static log subscription.
 */
using System.Numerics;
using Velkor.Engine.Tests.UI;

namespace Velkor.Engine.Tests.Loop;

/// <summary>A real runtime driven by a backend of the test's own through the host alone, as a window backend drives it.</summary>
public sealed class BackendHostTests : IDisposable
{
    /// <summary>
    /// The button covers x 150 to 250 and y 75 to 125, the label x 170 to 230 and y 90 to 110. The
    /// screen's middle thus lies on both, (160, 80) on the button alone, and (10, 10) on neither.
    /// </summary>
    static readonly Vector2 OnLabel = new(200, 100);
    static readonly Vector2 OnButtonEdge = new(160, 80);
    static readonly Vector2 Outside = new(10, 10);

    readonly string _directory = Directory.CreateTempSubdirectory("velkor-host-").FullName;
    readonly List<LogEntry> _log = [];
    readonly ScriptedBackend _backend = new();
    readonly Runtime _runtime;
    readonly List<string> _clicks = [];
    readonly Button _button;
    readonly Text _label;

    public BackendHostTests()
    {
        Debug.WriteToConsole = false;
        // Subscribed before the runtime is made, so that errors during its start are caught too.
        Debug.MessageLogged += _log.Add;
        _runtime = new Runtime(_backend, new RuntimeOptions { DataDirectory = _directory, ProductName = "Host Test" });
        // A 100×50 button in the middle of the 400×200 screen, a smaller label on it.
        _button = UiWorld.ButtonBox(UiWorld.Canvas(), "Play", 0, 0, 100, 50, _clicks);
        _label = UiWorld.Box(_button, "Label", 0, 0, 60, 20).SceneObject.AddComponent<Text>();
        _label.Value = "Play";
        _label.FontSize = 16;
    }

    public void Dispose()
    {
        _runtime.Dispose();
        Debug.MessageLogged -= _log.Add;
        Directory.Delete(_directory, recursive: true);
    }

    IEnumerable<LogEntry> Errors => _log.Where(e => e.Level >= LogLevel.Error);

    /// <summary>
    /// Input is only queued here and reaches the host during the step's poll, so it takes effect in
    /// this same frame.
    /// </summary>
    void Frame(Action<IBackendHost>? input = null)
    {
        if (input is not null)
        {
            _backend.Report(input);
        }
        _backend.ManualClock.Advance(1.0 / 60);
        _runtime.Step();
    }

    /// <summary>The colour the last frame painted the button's own picture in.</summary>
    Color ButtonColor => _backend.Drawn[^1].Commands.Single(c => c.Kind == DrawCommandKind.Rectangle && c.Bounds == new Rect(150, 75, 100, 50)).Color;

    [Fact]
    public void A_press_over_a_button_reaches_it_and_the_frames_drawn_show_each_state()
    {
        Frame();
        var first = _backend.Drawn[^1];
        Assert.Equal(Color.White, ButtonColor);
        var text = Assert.Single(first.Texts);
        Assert.Equal("Play", text.Characters);
        // The label is centred on the screen: 200 - 30 = 170 and 100 - 10 = 90.
        Assert.Equal(new Rect(170, 90, 60, 20), text.Bounds);
        Assert.False(first.PointerOverClickable);
        var host = _backend.Host!;
        // The topmost graphic wins: the label where it covers the button, the button's own picture
        // elsewhere.
        Assert.Same(_label, host.HitTest(OnLabel));
        Assert.Same(_button.TargetGraphic, host.HitTest(OnButtonEdge));
        Assert.Null(host.HitTest(Outside));

        Frame(h =>
        {
            h.PostPointer(new PointerEvent(PointerEventKind.Move, OnLabel));
            h.PostPointer(new PointerEvent(PointerEventKind.Down, OnLabel));
        });
        Assert.True(_backend.Drawn[^1].PointerOverClickable);
        // The press landed on the label, yet the button above it in the hierarchy shows the
        // pressed colour. The click itself waits for the release.
        Assert.Equal(_button.PressedColor, ButtonColor);
        Assert.Empty(_clicks);

        Frame(h => h.PostPointer(new PointerEvent(PointerEventKind.Up, OnLabel)));
        Assert.Equal(["Play"], _clicks);
        // The pointer has not moved off, so the button falls back to highlighted, not to white.
        Assert.Equal(_button.HighlightedColor, ButtonColor);

        Frame(h => h.PostPointer(new PointerEvent(PointerEventKind.Move, Outside)));
        Assert.False(_backend.Drawn[^1].PointerOverClickable);
        Assert.Equal(Color.White, ButtonColor);
        Assert.Equal(4, _backend.Drawn.Count);
        Assert.Empty(Errors);
    }

    public static TheoryData<string, PointerEvent> Unplaceable => new()
    {
        { "no position", new PointerEvent(PointerEventKind.Down, new Vector2(float.NaN, 100)) },
        { "off to infinity", new PointerEvent(PointerEventKind.Down, new Vector2(200, float.PositiveInfinity)) },
        { "an unknown button", new PointerEvent(PointerEventKind.Down, OnLabel, (PointerButton)7) },
    };

    [Theory]
    [MemberData(nameof(Unplaceable))]
    public void A_pointer_event_that_cannot_be_placed_is_dropped_and_the_next_click_still_lands(string kind, PointerEvent press)
    {
        _ = kind; // names the case in the test list
        Frame(h =>
        {
            h.PostPointer(press);
            // The release keeps the bad position or button, so the pair would make a click if
            // either value were accepted.
            h.PostPointer(press with { Kind = PointerEventKind.Up });
        });
        Assert.Empty(_clicks);
        // A dropped press must not leave the button held, or the next click would start from a
        // wrong state.
        Assert.False(Input.GetMouseButton(PointerButton.Left));

        Frame(h =>
        {
            h.PostPointer(new PointerEvent(PointerEventKind.Down, OnLabel));
            h.PostPointer(new PointerEvent(PointerEventKind.Up, OnLabel));
        });
        Assert.Equal(["Play"], _clicks);
        Assert.Empty(Errors);
    }

    sealed class KeyWatcher : Behaviour
    {
        public List<string> Frames { get; } = [];

        /// <summary>
        /// Adds one entry per frame, an empty string when no key went down. It goes through the
        /// defined keys only, so an unknown key could show itself just through the error log.
        /// </summary>
        protected override void Update() =>
            Frames.Add(string.Join(" ", Enum.GetValues<Key>().Where(Input.GetKeyDown)));
    }

    [Fact]
    public void Keys_are_seen_in_the_frame_they_are_reported_before_and_an_unknown_one_is_dropped()
    {
        var watcher = new SceneObject("Keys").AddComponent<KeyWatcher>();

        Frame(h =>
        {
            h.PostKey(Key.Escape);
            h.PostKey((Key)99);
        });
        Frame(h => h.PostKey(Key.Enter));
        Frame();

        // A key counts as down for a single frame: Escape is gone in the second and Enter in the
        // third.
        Assert.Equal(["Escape", "Enter", ""], watcher.Frames);
        Assert.Empty(Errors);
    }

    sealed class FocusWatcher : Behaviour
    {
        public List<bool> Seen { get; } = [];

        protected override void OnFocusChanged(bool focused) => Seen.Add(focused);
    }

    [Fact]
    public void Focus_reaches_the_runtime_and_behaviours_once_per_change()
    {
        var watcher = new SceneObject("Focus").AddComponent<FocusWatcher>();
        var raised = new List<bool>();
        _runtime.FocusChanged += raised.Add;

        // A window reports its focus every frame; only changes count.
        Frame(h => h.SetFocus(true));
        Frame(h => h.SetFocus(false));
        Assert.False(_runtime.IsFocused);
        Frame(h => h.SetFocus(false));
        Frame(h =>
        {
            h.SetFocus(true);
            h.SetFocus(true);
        });

        Assert.True(_runtime.IsFocused);
        // The runtime starts focused, so the first report changes nothing. Of the five reports
        // only the second and the fourth count.
        Assert.Equal([false, true], raised);
        Assert.Equal([false, true], watcher.Seen);
    }

    [Fact]
    public void The_host_names_the_product_and_a_quit_ends_the_loop_after_its_frame()
    {
        Assert.Equal("Host Test", _backend.Title);

        // Queued directly instead of through Frame, since Run does the stepping. The quit arrives
        // in the first poll, and that frame is still drawn.
        _backend.Report(h => h.Quit());
        _runtime.Run(maxFrames: 100);

        Assert.True(_runtime.IsQuitRequested);
        Assert.Equal(1, _runtime.FrameCount);
        Assert.Single(_backend.Drawn);
        Assert.False(_backend.IsDisposed);
        // Ending the loop leaves the backend open; disposing the runtime closes it. The test class
        // disposes the runtime again, so a second call must be harmless.
        _runtime.Dispose();
        Assert.True(_backend.IsDisposed);
    }
}
