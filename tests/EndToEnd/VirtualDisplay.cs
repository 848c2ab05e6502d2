using System.Diagnostics;

namespace Velkor.EndToEnd.Tests;

/// <summary>An X virtual frame buffer on a free display number, stopped on dispose.</summary>
sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;

    VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":93".</summary>
    public string Name { get; }

    public static VirtualDisplay Start(int width = 1600, int height = 900)
    {
        Tools.Require("Xvfb");
        for (var number = 90; number < 190; number++)
        {
            if (HeldByLiveServer($"/tmp/.X{number}-lock"))
            {
                continue;
            }
            var server = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -screen 0 {width}x{height}x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{number}";
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists(socket))
            {
                Thread.Sleep(50);
            }
            if (!server.HasExited && File.Exists(socket))
            {
                return new VirtualDisplay(server, $":{number}");
            }
            Stop(server);
        }
        throw new InvalidOperationException("No free X display number between :90 and :189 for Xvfb.");
    }

    // A server that was killed leaves its lock behind; Xvfb takes such a display over itself, so only a lock whose
    // process still runs makes the number busy.
    static bool HeldByLiveServer(string lockFile)
    {
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid))
            {
                return File.Exists(lockFile);
            }
            using var owner = Process.GetProcessById(pid);
            return !owner.HasExited;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or ArgumentException)
        {
            return false;
        }
    }

    static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server.Dispose();
    }

    public void Dispose() => Stop(_server);
}
