using Velkor.Engine;
using zarn;

namespace Velkor.Tests.assets;

/// <summary>A runtime with a built-in bundle directory and an update directory, and the asset manager pointed at them.</summary>
sealed class AssetWorld : IDisposable
{
    public const string Root = "Assets/HotUpdateResources";

    bool _disposed;

    public AssetWorld()
    {
        Engine = new EngineFixture();
        BasePath = Path.Combine(Engine.DataDirectory, "builtin") + Path.DirectorySeparatorChar;
        UpdatePath = Path.Combine(Engine.DataDirectory, "DLC") + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(BasePath);
        Directory.CreateDirectory(UpdatePath);
        Assets.basePath = BasePath;
        Assets.updatePath = UpdatePath;
    }

    public EngineFixture Engine { get; }

    public string BasePath { get; }

    public string UpdatePath { get; }

    /// <summary>Initializes the manager, waits for the manifest and adds the search paths.</summary>
    public ManifestRequest Start(params string[] searchPaths)
    {
        var manifest = Assets.Initialize();
        Engine.FramesUntil(() => manifest.isDone);
        foreach (var path in searchPaths)
        {
            Assets.AddSearchPath(path);
        }
        return manifest;
    }

    /// <summary>Runs frames until the request is done (work on pool threads needs wall time).</summary>
    public void Until(AssetRequest request) => Engine.FramesUntil(() => request.isDone);

    public void Frames(int count = 1) => Engine.Frames(count, 0.02);

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            Engine.Dispose();
        }
    }
}
