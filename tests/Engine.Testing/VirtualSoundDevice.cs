using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Velkor.Engine.Testing;

/// <summary>
/// A sound server of its own with one output that plays into nothing but can be recorded: what a program plays on
/// it is heard by <see cref="Record"/>. Started in a folder of its own, so it never meets the desktop's server, and
/// stopped on dispose.
/// </summary>
public sealed class VirtualSoundDevice : IDisposable
{
    const string Sink = "velkor";

    readonly Process _server;
    readonly string _folder;

    VirtualSoundDevice(Process server, string folder)
    {
        _server = server;
        _folder = folder;
        Address = $"unix:{Path.Combine(folder, "native")}";
    }

    /// <summary>The value for PULSE_SERVER that reaches this server.</summary>
    public string Address { get; }

    /// <summary>The environment a program needs to play on this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["PULSE_SERVER"] = Address };

    public static VirtualSoundDevice Start()
    {
        DesktopTools.Require("pulseaudio");
        DesktopTools.Require("parec");
        var folder = Directory.CreateTempSubdirectory("velkor-sound-").FullName;
        var start = new ProcessStartInfo("pulseaudio")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // No configuration of the machine's is read (-n), nothing is shared with other servers, and the server
        // stays up with no client: the test plays and records on its own terms.
        foreach (var argument in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
            "-L", $"module-null-sink sink_name={Sink} rate=44100 channels=2",
            "-L", $"module-native-protocol-unix socket={Path.Combine(folder, "native")} auth-anonymous=1",
        })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["XDG_CONFIG_HOME"] = folder;
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var server = Process.Start(start)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var device = new VirtualSoundDevice(server, folder);
        var ready = Stopwatch.StartNew();
        while (!device.Answers())
        {
            if (server.HasExited || ready.Elapsed > TimeSpan.FromSeconds(30))
            {
                device.Dispose();
                throw new InvalidOperationException("The sound server did not take connections within 30 s.");
            }
            Thread.Sleep(50);
        }
        return device;
    }

    bool Answers()
    {
        var info = new ProcessStartInfo("pactl", ["--server", Address, "info"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(info)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        return process.WaitForExit(10000) && process.ExitCode == 0;
    }

    /// <summary>
    /// Starts recording what is played on the server, one channel at <paramref name="rate"/> Hz; the recording
    /// ends when it is disposed or <see cref="SoundRecorder.Stop"/> is called.
    /// </summary>
    public SoundRecorder Record(int rate = 22050) => SoundRecorder.Start(Address, $"{Sink}.monitor", rate);

    /// <summary>
    /// Makes the sound this process plays go to the server. The sound library reads the C library's environment,
    /// which .NET's own copy of it does not reach on Unix.
    /// </summary>
    public void UseInThisProcess()
    {
        System.Environment.SetEnvironmentVariable("PULSE_SERVER", Address);
        Assert.Equal(0, setenv("PULSE_SERVER", Address, 1));
    }

    public void Dispose()
    {
        ProcessEnd.Terminate(_server);
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
