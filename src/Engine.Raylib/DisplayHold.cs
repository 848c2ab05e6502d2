using System.Runtime.InteropServices;

namespace Velkor.Engine.Raylib;

/// <summary>
/// A connection to the display, taken before the window library starts and held until its window is open. When the
/// library's platform layer cannot reach a display it goes on to set up drawing without a context and crashes the
/// process, so the failure has to be found first to be reported as an error; and the connection stays open meanwhile
/// because an X server that loses its last client resets, refusing the library's own connection a moment later.
/// </summary>
internal sealed partial class DisplayHold : IDisposable
{
    const string X11 = "libX11.so.6";

    nint _display;

    DisplayHold(nint display) => _display = display;

    /// <exception cref="InvalidOperationException">No window can be opened; the message says why.</exception>
    public static DisplayHold Take()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayHold(0);
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            throw NoWindow("DISPLAY is not set");
        }
        if (!NativeLibrary.TryLoad(X11, out _))
        {
            throw NoWindow($"the X11 client library ({X11}) is not installed");
        }
        var display = XOpenDisplay(null);
        return display != 0 ? new DisplayHold(display) : throw NoWindow($"the display {name} does not answer");
    }

    static InvalidOperationException NoWindow(string reason) =>
        new($"No window could be opened: {reason}. Run with --headless to go without one.");

    public void Dispose()
    {
        if (_display != 0)
        {
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
