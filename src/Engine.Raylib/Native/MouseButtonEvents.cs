using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Velkor.Engine.Raylib;

/// <summary>
/// Every press and release of a mouse button, in order, as the windowing layer delivers them. The window library
/// only keeps each button's state once a frame, so a quick click whose press and release arrive between two frames
/// would be lost; this takes the windowing layer's button callback, records each event with the pointer's position
/// at that moment, and hands it on to the library's own callback, which keeps working as before. Where the
/// callback cannot be reached (another platform, an unknown library build) <see cref="Install"/> says so and the
/// backend samples once a frame instead.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    const string SetCallback = "glfwSetMouseButtonCallback";
    const string LibraryCallback = "MouseButtonCallback";

    static readonly Queue<(int Button, bool Down, System.Numerics.Vector2 Position)> _events = new();
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _chained;
    static delegate* unmanaged[Cdecl]<nint, nint, nint> _setCallback;
    static nint _window;

    public static bool IsInstalled => _chained is not null;

    /// <summary>Takes the button callback of the open window; false, with the reason, when it cannot.</summary>
    public static bool Install(IWindowLibrary library, out string? reason)
    {
        if (!library.TryFind([SetCallback, LibraryCallback], out var functions, out var notFound))
        {
            reason = notFound;
            return false;
        }
        var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)functions[SetCallback];
        var window = (nint)GetWindowHandle();
        var previous = setCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        if (previous != functions[LibraryCallback])
        {
            // Not the callback this build was read to have: give it back untouched and sample instead.
            setCallback(window, previous);
            reason = "the window's button callback is not the library's own";
            return false;
        }
        _setCallback = setCallback;
        _window = window;
        _chained = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        reason = null;
        return true;
    }

    /// <summary>Gives the window its own callback back and forgets what was queued.</summary>
    public static void Uninstall()
    {
        if (_chained is not null)
        {
            _setCallback(_window, (nint)_chained);
        }
        _chained = null;
        _setCallback = null;
        _window = 0;
        _events.Clear();
    }

    public static bool TryTake(out (int Button, bool Down, System.Numerics.Vector2 Position) e) => _events.TryDequeue(out e);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (_chained is not null)
        {
            _chained(window, button, action, mods);
        }
        // The library has seen the press; the pointer position it keeps is the one of this moment.
        _events.Enqueue((button, action != 0, GetMousePosition()));
    }
}
