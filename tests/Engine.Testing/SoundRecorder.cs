using System.Diagnostics;

namespace Velkor.Engine.Testing;

/// <summary>What a sound server's output played, recorded while it runs.</summary>
public sealed class SoundRecorder : IDisposable
{
    readonly Process _recorder;
    readonly MemoryStream _bytes = new();
    readonly ManualResetEventSlim _hearing = new();
    readonly Task _reading;
    readonly int _rate;
    readonly List<string> _errors = [];

    SoundRecorder(Process recorder, int rate)
    {
        _recorder = recorder;
        _rate = rate;
        _reading = Task.Run(Read);
    }

    async Task Read()
    {
        var buffer = new byte[4096];
        int read;
        while ((read = await _recorder.StandardOutput.BaseStream.ReadAsync(buffer)) > 0)
        {
            lock (_bytes)
            {
                _bytes.Write(buffer, 0, read);
            }
            _hearing.Set();
        }
    }

    /// <remarks>
    /// Returns once the first samples arrive: a server that just started takes about a second before its output
    /// plays, and what is played before the recording hears it would be lost.
    /// </remarks>
    internal static SoundRecorder Start(string server, string source, int rate)
    {
        var start = new ProcessStartInfo("parec")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "--server", server, "-d", source, "--raw", "--format=s16le", $"--rate={rate}", "--channels=1", "--latency-msec=20" })
        {
            start.ArgumentList.Add(argument);
        }
        var recording = new SoundRecorder(Process.Start(start)!, rate);
        recording._recorder.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { } text)
            {
                lock (recording._errors)
                {
                    recording._errors.Add(text);
                }
            }
        };
        recording._recorder.BeginErrorReadLine();
        if (!recording._hearing.Wait(TimeSpan.FromSeconds(30)))
        {
            var errors = recording.Stop().RecorderErrors;
            recording.Dispose();
            throw new InvalidOperationException($"The recording heard nothing within 30 s: {errors}");
        }
        return recording;
    }

    /// <summary>Ends the recording and gives what was heard.</summary>
    public SoundHeard Stop()
    {
        // Terminated, so the recorder hands over what it has heard before it ends.
        ProcessEnd.Terminate(_recorder);
        _reading.Wait(TimeSpan.FromSeconds(5));
        byte[] bytes;
        lock (_bytes)
        {
            bytes = _bytes.ToArray();
        }
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        lock (_errors)
        {
            return new SoundHeard(samples, _rate, string.Join('\n', _errors));
        }
    }

    public void Dispose()
    {
        if (!_recorder.HasExited)
        {
            _recorder.Kill();
            _recorder.WaitForExit(5000);
        }
        _recorder.Dispose();
        _hearing.Dispose();
    }
}
