using Velkor.Engine;
using Velkor.Engine.Raylib;
using Velkor.Player;
using Velkor.Player.Native;
using zarn;

PlayerOptions options;
try
{
    options = PlayerOptions.Parse(args).WithEnvironment(Environment.GetEnvironmentVariable);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(PlayerOptions.Usage);
    return 0;
}

var (width, height) = options.Window ?? (1280, 720);
IBackend backend = options.Headless
    ? new HeadlessBackend(new RealClock(), width, height, framesPerSecond: 60)
    : new RaylibBackend(width, height) { IconFile = Path.Combine(AppContext.BaseDirectory, "Resources", "Icon.png") };
Runtime runtime;
try
{
    runtime = new Runtime(backend, new RuntimeOptions
    {
        DataDirectory = options.DataDirectory,
        BuiltInScenes = ["Update", "SampleUi", "Sample"],
        BuiltInSceneSource = new DirectorySceneSource(Path.Combine(AppContext.BaseDirectory, "Scenes"), Resources.AssetResolver),
        WriteLogFile = true,
    });
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    backend.Dispose();
    return 1;
}
using (runtime)
{
    Debug.Log($"Velkor player {Application.Version}, data in {Application.DataDirectory}");
    // The first scene names the shell's components by type, so the shell's assembly must be loaded before it is built.
    _ = typeof(Updater).Assembly;
    DesktopChat.Register(window: !options.Headless);
    var boxes = BoxWatch.Start(options.Headless ? options.OnBox : null);
    void OnFirstScene(Scene loaded, LoadSceneMode mode)
    {
        SceneManager.SceneLoaded -= OnFirstScene;
        UseServer(options.Server);
    }
    SceneManager.SceneLoaded += OnFirstScene;
    if ((options.Scene is { } scene ? SceneManager.LoadScene(scene) : SceneManager.LoadScene(0)) is null)
    {
        return 1;
    }
    runtime.Run(options.Frames ?? long.MaxValue);
    Debug.Log($"Player stopped after {runtime.FrameCount} frames.");
    var status = options.Screenshot is { } path ? SaveScreenshot(backend, runtime, path) : 0;
    if (boxes.EndedOnFailure(runtime, boxesCount: options.Headless))
    {
        Debug.LogWarning("The player stopped on a message box's failure: see the box logged above.");
        return 3;
    }
    return status;
}

// The update controller reads its server address from the first scene, before its first frame; the command line or
// the environment can name another once the scene is there. Reachability then asks for a route to that server, so a server on this machine counts as reachable
// even where loopback is the only network.
static void UseServer(string? server)
{
    if (SceneObject.FindComponent<Updater>() is not { } updater)
    {
        return;
    }
    if (server is not null)
    {
        updater.baseURL = server;
    }
    Application.ReachabilityProvider = new InterfaceReachabilityProvider(updater.baseURL);
    Debug.Log($"Resource server: {updater.baseURL}");
}

static int SaveScreenshot(IBackend backend, Runtime runtime, string path)
{
    if (backend is not RaylibBackend window)
    {
        Debug.LogWarning($"No screenshot written to {path}: the headless player draws no pixels, so there is nothing to capture.");
        return 0;
    }
    try
    {
        window.SaveScreenshot(path);
        Debug.Log($"Screenshot of frame {runtime.FrameCount} written to {Path.GetFullPath(path)}");
        return 0;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Debug.LogError($"The screenshot could not be written: {e.Message}");
        return 1;
    }
}
