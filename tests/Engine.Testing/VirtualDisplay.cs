using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Velkor.Engine.Testing;

/// <summary>An X virtual frame buffer on a display number of its own choosing, stopped on dispose.</summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;

    VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":93".</summary>
    public string Name { get; }

    /// <remarks>
    /// The server picks a free number itself and writes it out only once it takes connections: choosing a number
    /// from the lock files raced other tests' servers, and a socket left by a killed server looked ready before the
    /// new one listened, so a player started at once found no display.
    /// </remarks>
    public static VirtualDisplay Start(int width = 1600, int height = 900)
    {
        DesktopTools.Require("Xvfb");
        var server = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(number.Result, out var display))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb did not start a display within 60 s.");
        }
        return new VirtualDisplay(server, $":{display}");
    }

    // Terminated rather than killed, so the server removes its lock and socket.
    static void Stop(Process server)
    {
        ProcessEnd.Terminate(server);
        server.Dispose();
    }

    public void Dispose() => Stop(_server);

    /// <summary>
    /// Makes the windows this process opens itself go to the display. The window library reads the C library's
    /// environment, which .NET's own copy of it does not reach on Unix.
    /// </summary>
    public void UseInThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        Assert.Equal(0, setenv("DISPLAY", Name, 1));
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
