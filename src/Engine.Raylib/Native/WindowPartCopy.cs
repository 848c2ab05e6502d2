using System.Runtime.InteropServices;

namespace Velkor.Engine.Raylib;

/// <summary>
/// Shows one rectangle of the window's drawing buffer on the window and leaves the rest of the window as it was. A
/// frame whose only change is a small moving marker shows that much instead of every pixel of the window: under a
/// software rasterizer the whole-window copy is most of what such a frame costs. It is the display system's own
/// copy (an extension of its GL binding); where that cannot be had, <see cref="Install"/> says why and the backend
/// shows whole pictures.
/// </summary>
internal static unsafe class WindowPartCopy
{
    const string Extension = "GLX_MESA_copy_sub_buffer";
    const int ContextScreen = 0x800C;

    /// <summary>The binding's library names, as the window library tries them.</summary>
    static readonly string[] Libraries = ["libGLX.so.0", "libGL.so.1", "libGL.so"];

    static delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> _copy;
    static nint _display;
    static nint _drawable;

    public static bool IsInstalled => _copy is not null;

    /// <summary>Finds the copy for the window whose context is current on this thread; false, with the reason, when it
    /// cannot be had.</summary>
    public static bool Install(out string? reason)
    {
        if (!OperatingSystem.IsLinux() || !TryLoadBinding(out var library))
        {
            reason = "the display system has no GL binding that copies a part of the window";
            return false;
        }
        var currentDisplay = (delegate* unmanaged[Cdecl]<nint>)Export(library, "glXGetCurrentDisplay");
        var currentDrawable = (delegate* unmanaged[Cdecl]<nint>)Export(library, "glXGetCurrentDrawable");
        var currentContext = (delegate* unmanaged[Cdecl]<nint>)Export(library, "glXGetCurrentContext");
        var queryContext = (delegate* unmanaged[Cdecl]<nint, nint, int, int*, int>)Export(library, "glXQueryContext");
        var extensions = (delegate* unmanaged[Cdecl]<nint, int, byte*>)Export(library, "glXQueryExtensionsString");
        var procAddress = (delegate* unmanaged[Cdecl]<byte*, nint>)Export(library, "glXGetProcAddressARB");
        if (currentDisplay is null || currentDrawable is null || currentContext is null || queryContext is null || extensions is null || procAddress is null)
        {
            reason = "the GL binding lacks the functions that find the current window";
            return false;
        }
        var display = currentDisplay();
        var drawable = currentDrawable();
        var context = currentContext();
        var screen = 0;
        // A window drawn through another binding (EGL) has no current GLX context.
        if (display == 0 || drawable == 0 || context == 0 || queryContext(display, context, ContextScreen, &screen) != 0)
        {
            reason = "the window is not drawn through the GLX binding";
            return false;
        }
        // The binding hands out an entry for any name; only the extension list says the display system does the copy.
        var names = extensions(display, screen);
        if (names is null || !Marshal.PtrToStringUTF8((nint)names)!.Split(' ').Contains(Extension))
        {
            reason = $"the display system does not offer {Extension}";
            return false;
        }
        nint copy;
        fixed (byte* name = "glXCopySubBufferMESA\0"u8)
        {
            copy = procAddress(name);
        }
        if (copy == 0)
        {
            reason = $"{Extension} has no entry";
            return false;
        }
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)copy;
        reason = null;
        return true;
    }

    /// <summary>Forgets the window, which is about to close.</summary>
    public static void Uninstall()
    {
        _copy = null;
        _display = 0;
        _drawable = 0;
    }

    /// <summary>Shows the rectangle of what was drawn, in pixels from the window's top left, on a window
    /// <paramref name="windowHeight"/> pixels tall. The copy flushes the drawing first.</summary>
    public static void Copy(PixelArea area, int windowHeight) =>
        // The display system counts rows from the bottom.
        _copy(_display, _drawable, area.X, windowHeight - area.Y - area.Height, area.Width, area.Height);

    static bool TryLoadBinding(out nint library)
    {
        foreach (var name in Libraries)
        {
            if (NativeLibrary.TryLoad(name, out library))
            {
                return true;
            }
        }
        library = 0;
        return false;
    }

    static nint Export(nint library, string name) => NativeLibrary.TryGetExport(library, name, out var address) ? address : 0;
}
