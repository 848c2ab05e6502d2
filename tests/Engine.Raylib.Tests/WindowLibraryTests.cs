/*
 * Checks that the loaded window library yields addresses for the hooked functions, and that the
 * portable one yields none and leaves the hooks uninstalled. The constructor makes a library call
 * first, so the native library is in the process before a lookup, and it gathers log entries in a
 * list that the last test reads. Dispose ends that subscription.
 */
using Raylib_cs;

namespace Velkor.Engine.Raylib.Tests;

/// <summary>Both ways to the window library's own functions, and what the hooks do when none is found.</summary>
public sealed class WindowLibraryTests : IDisposable
{
    static readonly string[] Hooked = ["glfwInit", "glfwSetMouseButtonCallback", "MouseButtonCallback"];

    readonly List<LogEntry> _log = [];

    public WindowLibraryTests()
    {
        Debug.WriteToConsole = false;
        Debug.MessageLogged += _log.Add;
        // Any call loads the library, as the backend's first one does.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    public void Dispose() => Debug.MessageLogged -= _log.Add;

    [Fact]
    public void The_loaded_library_gives_an_address_for_each_function_it_keeps_to_itself()
    {
        Assert.True(WindowLibraries.Loaded.TryFind(Hooked, out var addresses, out var reason), reason);

        // Both sides are sorted because the order of the dictionary's keys carries no meaning.
        Assert.Equal(Hooked.Order(), addresses.Keys.Order());
        Assert.DoesNotContain(0, addresses.Values);
        // Two names resolved to one address would leave fewer than three distinct values.
        Assert.Equal(Hooked.Length, addresses.Values.Distinct().Count());
    }

    [Theory]
    [InlineData("loaded", "does not name noSuchFunction")]
    [InlineData("portable", "not looked for")]
    public void A_function_that_is_not_found_is_told_with_the_reason_and_gives_no_address(string library, string expected)
    {
        // For the loaded library glfwInit can be found, yet the result must still be empty: one
        // missing name fails the whole lookup.
        var found = Named(library).TryFind(["glfwInit", "noSuchFunction"], out var addresses, out var reason);

        Assert.False(found);
        Assert.Empty(addresses);
        Assert.Contains(expected, reason);
    }

    [Fact]
    public void Without_the_functions_the_platform_layer_is_left_to_the_window_and_the_buttons_to_sampling()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // The variable belongs to the whole process, so the finally block puts the former value
        // back, and a null there removes it again.
        Environment.SetEnvironmentVariable("DISPLAY", ":0");
        try
        {
            WindowPlatform.StartOrThrow(WindowLibraries.Portable);

            Assert.False(MouseButtonEvents.Install(WindowLibraries.Portable, out var reason));
            Assert.Contains("not looked for", reason);
            Assert.False(MouseButtonEvents.IsInstalled);
            // A single entry also shows that the refused Install told its reason through the out
            // parameter and logged nothing.
            var warning = Assert.Single(_log);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("platform layer is started with the window", warning.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    static IWindowLibrary Named(string name) => name == "loaded" ? WindowLibraries.Loaded : WindowLibraries.Portable;
}
