using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velkor.Engine.Raylib;

/// <summary>
/// Runs the engine in a native desktop window: landscape, resizable down to a smallest size, titled with
/// <see cref="WindowTitle"/> and the icon, paced at the display's refresh rate (60 frames a second when the display does not
/// say). It reports focus changes, the pointer (every button press and release, in order) and the keys widgets use
/// to the runtime's host, shows a hand over what can be clicked, ends the loop when the window is closed, paints the
/// frame's draw list and can save the last frame as a PNG file. A frame paints again only the part of the picture
/// it changes and copies only that part onto the window, and one that changes nothing shows nothing new, so an idle
/// window costs little even while a small marker moves.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    const int FallbackFrameRate = 60;

    /// <summary>The smallest window the update screen and its dialogs stay legible in.</summary>
    public const int MinWidth = 800;

    public const int MinHeight = 600;

    /// <summary>The tallest shape a window may take: a landscape game is never drawn taller than 4:3.</summary>
    const float MinAspect = 4f / 3f;

    static readonly (PointerButton Button, MouseButton Mouse)[] Buttons =
        [(PointerButton.Left, MouseButton.Left), (PointerButton.Right, MouseButton.Right), (PointerButton.Middle, MouseButton.Middle)];

    readonly int _initialWidth;
    readonly int _initialHeight;
    readonly RaylibPainter _painter = new();
    RenderTexture2D _frame;
    bool _open;
    System.Numerics.Vector2 _pointer = new(float.NaN);
    bool _handShown;

    /// <summary>The frame's length at the pace the window keeps, and when the last frame ended, in the library's seconds.</summary>
    double _frameSeconds;

    double _frameEnded;
    string? _title;

    public RaylibBackend(int width = 1280, int height = 720)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A window of {width}×{height} pixels cannot be opened.");
        }
        _initialWidth = Math.Max(width, MinWidth);
        _initialHeight = Math.Clamp(height, MinHeight, (int)(_initialWidth / MinAspect));
    }

    /// <summary>A PNG picture for the window's icon; none leaves the desktop's default.</summary>
    public string? IconFile { get; init; }

    /// <summary>Where the window library's own functions are found; the portable one finds none.</summary>
    internal IWindowLibrary WindowLibrary { get; init; } = WindowLibraries.ForThisSystem;

    public IClock Clock { get; } = new RealClock();

    /// <summary>How many pixels the frames painted anew, in all; the rest were shown as the frame before left them.</summary>
    internal long PaintedPixels { get; private set; }

    /// <summary>How many pixels the frames copied onto the window, in all; the rest of it kept what it showed.</summary>
    internal long ShownPixels { get; private set; }

    public int ScreenWidth => _open ? GetScreenWidth() : _initialWidth;

    public int ScreenHeight => _open ? GetScreenHeight() : _initialHeight;

    /// <summary>Opens the window.</summary>
    /// <exception cref="InvalidOperationException">There is no display to open a window on.</exception>
    public void Open(IBackendHost host)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        WindowPlatform.StartOrThrow(WindowLibrary);
        InitWindow(_initialWidth, _initialHeight, host.ProductName);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened on the display. Run with --headless to go without one.");
        }
        _open = true;
        // The window is closed by its close button, not by a key the game may want for itself.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(MinWidth, MinHeight);
        SetIcon();
        if (!MouseButtonEvents.Install(WindowLibrary, out var reason))
        {
            Debug.LogWarning($"Mouse buttons are sampled once a frame ({reason}): a click shorter than a frame may be missed.");
        }
        if (!WindowRefreshEvents.Install(WindowLibrary, out var refreshReason))
        {
            Debug.LogWarning($"Every frame is shown, changed or not ({refreshReason}).");
        }
        if (!WindowPartCopy.Install(out var partReason))
        {
            Debug.Log($"A changed frame is shown whole ({partReason}).");
        }
        var rate = GetMonitorRefreshRate(GetCurrentMonitor()) is > 0 and var monitor ? monitor : FallbackFrameRate;
        SetTargetFPS(rate);
        _frameSeconds = 1.0 / rate;
        _frame = LoadRenderTexture(ScreenWidth, ScreenHeight);
        Debug.Log($"Window open: {ScreenWidth}×{ScreenHeight}, {rate} frames a second.");
    }

    public void PollEvents(IBackendHost host)
    {
        if (WindowShouldClose())
        {
            host.Quit();
        }
        // The runtime ignores a report that changes nothing, so a window that opens without focus is told too.
        host.SetFocus(IsWindowFocused());
        if (MouseButtonEvents.IsInstalled)
        {
            while (MouseButtonEvents.TryTake(out var e))
            {
                if ((uint)e.Button < Buttons.Length)
                {
                    MoveTo(host, e.Position);
                    host.PostPointer(new PointerEvent(e.Down ? PointerEventKind.Down : PointerEventKind.Up, e.Position, Buttons[e.Button].Button));
                }
            }
        }
        var position = GetMousePosition();
        MoveTo(host, position);
        if (!MouseButtonEvents.IsInstalled)
        {
            foreach (var (button, mouse) in Buttons)
            {
                if (IsMouseButtonPressed(mouse))
                {
                    host.PostPointer(new PointerEvent(PointerEventKind.Down, position, button));
                }
                if (IsMouseButtonReleased(mouse))
                {
                    host.PostPointer(new PointerEvent(PointerEventKind.Up, position, button));
                }
            }
        }
        var wheel = GetMouseWheelMove();
        if (wheel != 0)
        {
            host.PostPointer(new PointerEvent(PointerEventKind.Wheel, position, Wheel: wheel));
        }
        // The library queues every key pressed since the last frame.
        for (var key = (KeyboardKey)GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    host.PostKey(Key.Enter);
                    break;
                case KeyboardKey.Escape:
                    host.PostKey(Key.Escape);
                    break;
            }
        }
        KeepLandscape();
        var title = WindowTitle.Current;
        if (title != _title)
        {
            _title = title;
            SetWindowTitle(title);
        }
    }

    void MoveTo(IBackendHost host, System.Numerics.Vector2 position)
    {
        if (position != _pointer)
        {
            _pointer = position;
            host.PostPointer(new PointerEvent(PointerEventKind.Move, position));
        }
    }

    /// <summary>A window dragged taller than 4:3 is brought back to it, so the canvas keeps a landscape shape.</summary>
    static void KeepLandscape()
    {
        if (!IsWindowResized() || IsWindowMaximized() || IsWindowFullscreen())
        {
            return;
        }
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        if (width > 0 && height > width / MinAspect + 1)
        {
            SetWindowSize(width, (int)(width / MinAspect));
        }
    }

    void SetIcon()
    {
        if (IconFile is null)
        {
            return;
        }
        if (!File.Exists(IconFile))
        {
            Debug.LogWarning($"The window icon {IconFile} is missing; the desktop's default is shown.");
            return;
        }
        var icon = LoadImage(IconFile);
        if (icon.Width > 0)
        {
            SetWindowIcon(icon);
        }
        UnloadImage(icon);
    }

    void ShowHand(bool hand)
    {
        if (hand != _handShown)
        {
            _handShown = hand;
            SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    const int GlOne = 1;
    const int GlSrcAlpha = 0x0302;
    const int GlOneMinusSrcAlpha = 0x0303;
    const int GlFuncAdd = 0x8006;

    /// <summary>Paints what the frame changed into the off-screen picture (kept for screenshots), shows the changed part
    /// of it, or all of it when the window lost it, and waits for the next frame.</summary>
    public void Draw(IBackendHost host)
    {
        // A minimized window reports no size; the last frame's picture is kept until it has one again.
        if (ScreenWidth > 0 && ScreenHeight > 0 && (_frame.Texture.Width != ScreenWidth || _frame.Texture.Height != ScreenHeight))
        {
            UnloadRenderTexture(_frame);
            _frame = LoadRenderTexture(ScreenWidth, ScreenHeight);
            _painter.ForgetPainted();
        }
        // Only what changed since the last frame is painted again, into the picture kept from it: rasterizing the
        // whole frame is most of what an idle window costs.
        var changed = _painter.Prepare(host.DrawList, new PixelArea(0, 0, _frame.Texture.Width, _frame.Texture.Height));
        if (!changed.IsEmpty)
        {
            BeginTextureMode(_frame);
            // Colours blend as usual, but coverage adds up instead of multiplying, so the picture stays opaque where
            // something translucent lies over the opaque background: shown over the screen and saved as a PNG, it
            // looks exactly as painted.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            BeginBlendMode(BlendMode.CustomSeparate);
            _painter.Paint(host.DrawList, changed);
            EndBlendMode();
            EndTextureMode();
            PaintedPixels += (long)changed.Width * changed.Height;
        }

        // The window keeps showing the last picture until the system says it lost it, so a frame that changed
        // nothing only waits for the next one and takes the input, and one that changed a part shows only that part.
        // Where that word cannot be had, every frame is shown whole.
        if (!WindowRefreshEvents.IsInstalled || WindowRefreshEvents.TakeRefresh() || (!changed.IsEmpty && !WindowPartCopy.IsInstalled))
        {
            Show();
        }
        else if (!changed.IsEmpty)
        {
            ShowPart(changed);
        }
        else
        {
            WaitForNextFrame();
        }
        _painter.ForgetDestroyedAssets();
        ShowHand(host.IsPointerOverClickable);
    }

    void Show()
    {
        BeginDrawing();
        // Render textures are stored bottom row first; a negative source height flips them upright.
        var size = new System.Numerics.Vector2(_frame.Texture.Width, _frame.Texture.Height);
        DrawTextureRec(_frame.Texture, new Rectangle(0, 0, size.X, -size.Y), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        // Ending the drawing paces the frame and polls the input, as a frame that shows nothing does below.
        EndDrawing();
        _frameEnded = GetTime();
        ShownPixels += (long)_frame.Texture.Width * _frame.Texture.Height;
    }

    /// <summary>
    /// Draws the area of the picture over the same area of the drawing buffer and copies only that onto the window.
    /// The buffers are not swapped: the rest of the window keeps what the pictures before showed, and the rest of
    /// the drawing buffer, which a swap leaves undefined, never shows.
    /// </summary>
    void ShowPart(PixelArea area)
    {
        BeginDrawing();
        // The picture's rows run bottom first: the area's rows are counted from the bottom and flipped upright.
        var source = new Rectangle(area.X, _frame.Texture.Height - area.Y - area.Height, area.Width, -area.Height);
        DrawTextureRec(_frame.Texture, source, new System.Numerics.Vector2(area.X, area.Y), Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        WindowPartCopy.Copy(area, _frame.Texture.Height);
        WaitForNextFrame();
        ShownPixels += (long)area.Width * area.Height;
    }

    /// <summary>What ending the drawing does besides showing the picture: waits out the frame, then polls the input.</summary>
    void WaitForNextFrame()
    {
        var left = _frameSeconds - (GetTime() - _frameEnded);
        if (left > 0)
        {
            WaitTime(left);
        }
        PollInputEvents();
        _frameEnded = GetTime();
    }

    /// <summary>Writes the last frame drawn as a PNG file.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void SaveScreenshot(string path)
    {
        if (!_open)
        {
            throw new InvalidOperationException("The window is not open, so there is no frame to save.");
        }
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = LoadImageFromTexture(_frame.Texture);
        try
        {
            ImageFlipVertical(ref image);
            if (!ExportImage(image, full))
            {
                throw new IOException($"The screenshot could not be written to {full}.");
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _painter.Dispose();
        UnloadRenderTexture(_frame);
        MouseButtonEvents.Uninstall();
        WindowRefreshEvents.Uninstall();
        WindowPartCopy.Uninstall();
        CloseWindow();
        _open = false;
    }
}
