using Velkor.Engine;
using Velkor.Tests.services;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// A first scene with the update controller, its download manager and network monitor, run frame by frame against
/// a real loopback server, with a fresh data directory, built-in resources and the message box template.
/// </summary>
sealed class UpdateFlow : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velkor-flow-").FullName;

    public UpdateFlow(string mode = "range")
    {
        Directory.CreateDirectory(BuiltIn);
        Directory.CreateDirectory(ResourcesDirectory);
        File.WriteAllText(Path.Combine(ResourcesDirectory, "MessageBox.json"), MessageBoxTests.Template);
        Engine = new EngineFixture(new RuntimeOptions
        {
            BuiltInResourcesDirectory = BuiltIn,
            ResourcesDirectory = ResourcesDirectory,
            Platform = AppPlatform.LinuxPlayer,
            Version = "1.0",
        });
        Application.ReachabilityProvider = Reachability;
        MessageBox.Dispose();
        Mode = mode;
    }

    public EngineFixture Engine { get; }

    public TestHttpServer Server { get; } = new();

    public FixedReachabilityProvider Reachability { get; } = new(NetworkReachability.ViaLocalAreaNetwork);

    public RecordingScreen Screen { get; } = new();

    public string Mode { get; set; }

    public string BuiltIn => Path.Combine(_root, "builtin");

    string ResourcesDirectory => Path.Combine(_root, "resources");

    public string UpdateDirectory => Path.Combine(Engine.DataDirectory, "DLC");

    public Updater? Updater { get; private set; }

    public Downloader Downloader => Updater!.GetComponent<Downloader>()!;

    /// <summary>The steps the controller has been in, each once, in order.</summary>
    public List<Updater.Step> Steps { get; } = [];

    /// <summary>Builds a version of the resources: files by name and content, packed in this order.</summary>
    public string Publish(int version, params (string Name, byte[] Content)[] files)
    {
        var folder = Path.Combine(_root, $"v{version}");
        Directory.CreateDirectory(folder);
        foreach (var (name, content) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
            File.WriteAllBytes(Path.Combine(folder, name), content);
        }
        Versions.BuildVersions(folder, files.Select(f => f.Name).ToArray(), version);
        return folder;
    }

    /// <summary>Puts a published version on the server under the Linux platform folder.</summary>
    public void Serve(string folder)
    {
        foreach (var file in Directory.GetFiles(folder))
        {
            Server.AddFile("Linux/" + Path.GetFileName(file), File.ReadAllBytes(file));
        }
    }

    /// <summary>Ships a published version's list and disk inside the app.</summary>
    public void ShipBuiltIn(string folder)
    {
        File.Copy(Path.Combine(folder, "ver"), Path.Combine(BuiltIn, "ver"), overwrite: true);
        File.Copy(Path.Combine(folder, "res"), Path.Combine(BuiltIn, "res"), overwrite: true);
    }

    /// <summary>Makes the first scene's update object; it starts in the next frame.</summary>
    public Updater Start()
    {
        var obj = new SceneObject("Updater");
        obj.AddComponent<Downloader>();
        obj.AddComponent<NetworkMonitor>();
        Updater = obj.AddComponent<Updater>();
        Updater.baseURL = Server.Url(Mode + "/");
        Updater.listener = Screen;
        return Updater;
    }

    public void Frames(int count, double seconds = 0.02)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Frames(1, seconds);
            NoteStep();
            Thread.Sleep(1);
        }
    }

    public void RunUntil(Func<bool> condition, int limit = 3000)
    {
        for (var i = 0; i < limit && !condition(); i++)
        {
            Frames(1);
        }
        Assert.True(condition(), $"the flow did not get there; last message: {Screen.Messages.LastOrDefault()}; " +
            $"errors: {string.Join(" | ", Engine.Errors.Select(e => e.Message))}; requests: {string.Join(", ", Server.RequestsSeen)}; step {Updater?.step}; log: {string.Join(" | ", Engine.Log.TakeLast(5).Select(e => e.Message))}");
    }

    /// <summary>
    /// The errors of the update itself: these flows publish no game, so the hand-over that follows a completed
    /// update fails to open the game's manifest, which is not the update's doing.
    /// </summary>
    public IEnumerable<LogEntry> UpdateErrors =>
        Engine.Errors.Where(e => !e.Message.StartsWith("The manifest bundle could not be opened", StringComparison.Ordinal));

    /// <summary>Runs until the update has completed; the hand-over to the game starts right after.</summary>
    public void RunUntilComplete() => RunUntil(() => Screen.Messages.Contains("Update complete"));

    void NoteStep()
    {
        if (Updater is { } updater && EngineObject.IsAlive(updater) && (Steps.Count == 0 || Steps[^1] != updater.step))
        {
            Steps.Add(updater.step);
        }
    }

    /// <summary>The shown box with that title (boxes keep the name of their first title), or null.</summary>
    public static SceneObject? Box(string title) => SceneObject.Find(title);

    public static string BoxText(SceneObject box, string path) =>
        box.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Value;

    public static void Press(SceneObject box, string button) =>
        box.Transform.Find($"Buttons/{button}")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>The files the server was asked for (platform folder and name), in order.</summary>
    public List<string> Fetched() =>
        Server.RequestsSeen.Select(r => r.Path[(r.Path.IndexOf("/Linux/", StringComparison.Ordinal) + 7)..]).ToList();

    bool _disposed;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        MessageBox.Dispose();
        Server.Dispose();
        Engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>An update screen that remembers what it was told.</summary>
sealed class RecordingScreen : IUpdater
{
    public List<string> Messages { get; } = [];

    public List<float> Progress { get; } = [];

    public List<string> Calls { get; } = [];

    public string? Version { get; private set; }

    public void OnStart() => Calls.Add("OnStart");

    public void OnMessage(string msg)
    {
        if (Messages.Count == 0 || Messages[^1] != msg)
        {
            Messages.Add(msg);
        }
    }

    public void OnProgress(float progress) => Progress.Add(progress);

    public void OnVersion(string ver) => Version = ver;

    public void OnClear() => Calls.Add("OnClear");
}
