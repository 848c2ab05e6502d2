using System.Runtime.InteropServices;

namespace Velkor.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is started: when its platform layer
/// cannot reach a display, the library goes on to set up drawing without a context and crashes the process, so
/// the failure has to be found first to be reported as an error.
/// </summary>
internal static partial class DisplayProbe
{
    const string X11 = "libX11.so.6";

    /// <summary>Null when a display answers; otherwise why no window can be opened.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "DISPLAY is not set";
        }
        if (!NativeLibrary.TryLoad(X11, out _))
        {
            return $"the X11 client library ({X11}) is not installed";
        }
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            return $"the display {name} does not answer";
        }
        XCloseDisplay(display);
        return null;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
