using System.Numerics;

namespace Velkor.Engine.Tests.UI;

/// <summary>
/// A headless runtime with a screen of a chosen size, helpers that build canvases and widgets in code, and a copy
/// of the log. Dispose it at the end of the test.
/// </summary>
sealed class UiWorld : IDisposable
{
    /// <summary>
    /// Each world gets its own directory for the runtime's data, so tests do not see each other's
    /// files.
    /// </summary>
    readonly string _directory = Directory.CreateTempSubdirectory("velkor-ui-").FullName;
    readonly List<LogEntry> _log = [];

    /// <summary>
    /// Only the two scene settings are taken from the given options; the data directory is the
    /// world's own, and other values set by the caller are not passed on.
    /// </summary>
    public UiWorld(int width = 1280, int height = 720, RuntimeOptions? options = null)
    {
        Backend = new HeadlessBackend(width: width, height: height);
        Debug.WriteToConsole = false;
        // Hooked up before the runtime is created, so messages logged while it starts are kept
        // too.
        Debug.MessageLogged += _log.Add;
        Runtime = new Runtime(Backend, new RuntimeOptions
        {
            DataDirectory = _directory,
            BuiltInScenes = options?.BuiltInScenes ?? [],
            BuiltInSceneSource = options?.BuiltInSceneSource,
        });
    }

    public HeadlessBackend Backend { get; }

    public Runtime Runtime { get; }

    /// <summary>
    /// Evaluated anew at each enumeration, so it reflects the log at that moment. Levels above
    /// Error are included, whereas Warnings takes exactly one level.
    /// </summary>
    public IEnumerable<LogEntry> Errors => _log.Where(e => e.Level >= LogLevel.Error);

    public IEnumerable<LogEntry> Warnings => _log.Where(e => e.Level == LogLevel.Warning);

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            // The clock stands still unless it is moved here, so each step sees one sixtieth of a
            // second however long the test takes.
            Backend.ManualClock.Advance(1.0 / 60);
            Runtime.Step();
        }
    }

    /// <summary>Clicks at a screen point and runs the frame that delivers it.</summary>
    public void Click(float x, float y)
    {
        Backend.QueueClick(new System.Numerics.Vector2(x, y));
        Frames();
    }

    /// <summary>
    /// Only queues the event. Nothing reacts until Frames is called, which lets a test place
    /// several events in one frame.
    /// </summary>
    public void Pointer(PointerEventKind kind, float x, float y, float wheel = 0) =>
        Backend.QueuePointer(new PointerEvent(kind, new System.Numerics.Vector2(x, y), Wheel: wheel));

    /// <summary>Runs a frame and gives what it drew, as a window would be handed it.</summary>
    public DrawList Layout()
    {
        Frames();
        return Backend.Host.DrawList;
    }

    public static Canvas Canvas(string name = "Canvas")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Canvas>();
    }

    /// <summary>A child rectangle: anchors, pivot, anchored position and size delta.</summary>
    public static RectTransform Rect(Component parent, string name, System.Numerics.Vector2 anchorMin, System.Numerics.Vector2 anchorMax, System.Numerics.Vector2 position,
        System.Numerics.Vector2 sizeDelta, System.Numerics.Vector2? pivot = null)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        // Attached last, with its values already set; the tests rely on those values holding
        // unchanged under the new parent.
        rect.SetParent(parent.Transform);
        return rect;
    }

    /// <summary>A centred rectangle of a size, at an offset from the parent's centre.</summary>
    public static RectTransform Box(Component parent, string name, float x, float y, float width, float height) =>
        Rect(parent, name, new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(width, height));

    /// <summary>
    /// Positive y is up, while screen rectangles count down: a 60×40 box at (0, 60) on a 400×200
    /// screen covers x 170 to 230 and y 20 to 60.
    /// </summary>
    public static Image ImageBox(Component parent, string name, float x, float y, float width, float height, Color? color = null)
    {
        var image = Box(parent, name, x, y, width, height).SceneObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    public static Button ButtonBox(Component parent, string name, float x, float y, float width, float height, List<string> clicks)
    {
        var image = ImageBox(parent, name, x, y, width, height);
        var button = image.SceneObject.AddComponent<Button>();
        // Appending the name on each click makes the list a record of both which buttons fired and
        // in what order.
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>
    /// The runtime goes first, while the log still listens and its data directory still exists. The
    /// directory is deleted last, once the runtime no longer works in it.
    /// </summary>
    public void Dispose()
    {
        Runtime.Dispose();
        // Debug is static and would otherwise keep this log alive and filling after the test.
        // Removal works with a fresh method group because delegates with the same target and
        // method are equal.
        Debug.MessageLogged -= _log.Add;
        Directory.Delete(_directory, recursive: true);
    }
}
