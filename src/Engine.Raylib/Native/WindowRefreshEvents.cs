using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Velkor.Engine.Raylib;

/// <summary>
/// The windowing layer's word that the window's picture was lost and must be shown again: a part of it was uncovered,
/// or it came back from being minimized. The window library takes no notice of it, since it shows a new picture
/// every frame anyway; a backend that shows a frame only when it changed needs it, and where the callback cannot be
/// reached <see cref="Install"/> says so and the backend shows every frame.
/// </summary>
internal static unsafe class WindowRefreshEvents
{
    const string SetCallback = "glfwSetWindowRefreshCallback";

    static delegate* unmanaged[Cdecl]<nint, nint, nint> _setCallback;
    static delegate* unmanaged[Cdecl]<nint, void> _chained;
    static nint _window;
    static bool _refreshAsked;

    public static bool IsInstalled => _setCallback is not null;

    /// <summary>Takes the refresh callback of the open window; false, with the reason, when it cannot.</summary>
    public static bool Install(IWindowLibrary library, out string? reason)
    {
        if (!library.TryFind([SetCallback], out var functions, out var notFound))
        {
            reason = notFound;
            return false;
        }
        _setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)functions[SetCallback];
        _window = (nint)GetWindowHandle();
        // A callback the library set itself keeps being called.
        _chained = (delegate* unmanaged[Cdecl]<nint, void>)_setCallback(_window, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh);
        _refreshAsked = false;
        reason = null;
        return true;
    }

    /// <summary>Gives the window its own callback back.</summary>
    public static void Uninstall()
    {
        if (_setCallback is not null)
        {
            _setCallback(_window, (nint)_chained);
        }
        _setCallback = null;
        _chained = null;
        _window = 0;
        _refreshAsked = false;
    }

    /// <summary>Whether the picture was asked for again since the last call.</summary>
    public static bool TakeRefresh()
    {
        var asked = _refreshAsked;
        _refreshAsked = false;
        return asked;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRefresh(nint window)
    {
        if (_chained is not null)
        {
            _chained(window);
        }
        _refreshAsked = true;
    }
}
