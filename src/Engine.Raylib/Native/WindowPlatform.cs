namespace Velkor.Engine.Raylib;

/// <summary>
/// Starts the window library's platform layer before the window is asked for. When that layer cannot reach a
/// display, the library goes on to set up drawing without a context and crashes the process; started here first,
/// the failure is found and reported as an error. The layer keeps its connection to the display from here on, so a
/// display server that resets when its last client leaves sees no gap before the window opens.
/// </summary>
internal static unsafe class WindowPlatform
{
    /// <summary>The layer's start; it does nothing more when called again, as the window's opening does.</summary>
    const string Start = "glfwInit";

    /// <exception cref="InvalidOperationException">No window can be opened; the message says why.</exception>
    public static void StartOrThrow(IWindowLibrary library)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            throw NoWindow("DISPLAY is not set");
        }
        if (!library.TryFind([Start], out var functions, out var reason))
        {
            // A build of the library read otherwise starts its platform layer with the window, as it always did.
            Debug.LogWarning($"The window library's platform layer is started with the window ({reason}).");
            return;
        }
        var start = (delegate* unmanaged[Cdecl]<int>)functions[Start];
        if (start() == 0)
        {
            throw NoWindow($"the display {display} does not answer");
        }
    }

    static InvalidOperationException NoWindow(string reason) =>
        new($"No window could be opened: {reason}. Run with --headless to go without one.");
}
