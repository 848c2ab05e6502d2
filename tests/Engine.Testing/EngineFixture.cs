using Xunit;

namespace Velkor.Engine.Testing;

/// <summary>
/// A fresh headless runtime on a manual clock, a temporary data directory and a copy of every log line.
/// Tests create one per case and dispose it.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    readonly List<LogEntry> _log = [];
    readonly bool _ownsDirectory;

    public EngineFixture(RuntimeOptions? options = null, string? dataDirectory = null)
    {
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("velkor-test-").FullName;
        Backend = new HeadlessBackend();
        Debug.WriteToConsole = false;
        Debug.MessageLogged += Record;
        var baseOptions = options ?? new RuntimeOptions();
        Runtime = new Runtime(Backend, new RuntimeOptions
        {
            DataDirectory = DataDirectory,
            BuiltInScenes = baseOptions.BuiltInScenes,
            BuiltInSceneSource = baseOptions.BuiltInSceneSource,
            BuiltInResourcesDirectory = baseOptions.BuiltInResourcesDirectory,
            ResourcesDirectory = baseOptions.ResourcesDirectory,
            Version = baseOptions.Version,
            Platform = baseOptions.Platform,
        });
    }

    public Runtime Runtime { get; }

    public HeadlessBackend Backend { get; }

    public string DataDirectory { get; }

    public IReadOnlyList<LogEntry> Log
    {
        get
        {
            lock (_log)
            {
                return _log.ToArray();
            }
        }
    }

    public IEnumerable<LogEntry> Errors => Log.Where(e => e.Level >= LogLevel.Error);

    /// <summary>Runs frames of the given length.</summary>
    public void Frames(int count, double seconds = 0.1)
    {
        for (var i = 0; i < count; i++)
        {
            Backend.ManualClock.Advance(seconds);
            Runtime.Step();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds; fails the test after the limit. Work on pool threads needs wall time,
    /// so each frame also gives up a millisecond.
    /// </summary>
    public void FramesUntil(Func<bool> condition, int limit = 2000, double seconds = 0.02)
    {
        for (var i = 0; i < limit && !condition(); i++)
        {
            Frames(1, seconds);
            Thread.Sleep(1);
        }
        Assert.True(condition(), $"the condition did not hold within {limit} frames");
    }

    void Record(LogEntry entry)
    {
        lock (_log)
        {
            _log.Add(entry);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Debug.MessageLogged -= Record;
        if (_ownsDirectory)
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
