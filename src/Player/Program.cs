using Velkor.Engine;
using Velkor.Engine.Raylib;
using Velkor.Player;
using Velkor.Player.Native;
using zarn;

PlayerOptions options;
try
{
    options = PlayerOptions.Parse(args);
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

IBackend backend = options.Headless ? new HeadlessBackend(new RealClock(), framesPerSecond: 60) : new RaylibBackend();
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
    // The update screen's pictures decode on the pool while the rest of the start goes on.
    Resources.PrefetchTextures("Backgrounds/Update", "Backgrounds/Shade");
    // The first scene names the shell's components by type, so the shell's assembly must be loaded before it is built.
    _ = typeof(Updater).Assembly;
    DesktopChat.Register(window: !options.Headless);
    // The desktop's native side: other programs of the user send the game's native events through this socket.
    using var messages = NativeMessageChannel.Open();
    if ((options.Scene is { } scene ? SceneManager.LoadScene(scene) : SceneManager.LoadScene(0)) is null)
    {
        return 1;
    }
    runtime.Run(options.Frames ?? long.MaxValue);
    Debug.Log($"Player stopped after {runtime.FrameCount} frames.");
    return options.Screenshot is { } path ? SaveScreenshot(backend, runtime, path) : 0;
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
