using Velkor.Engine;
using Velkor.Player;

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

var backend = new HeadlessBackend(new RealClock(), framesPerSecond: 60);
using var runtime = new Runtime(backend, new RuntimeOptions
{
    DataDirectory = options.DataDirectory,
    BuiltInScenes = ["Sample"],
    BuiltInSceneSource = new DirectorySceneSource(Path.Combine(AppContext.BaseDirectory, "Scenes")),
    WriteLogFile = true,
});
Debug.Log($"Velkor player {Application.Version}, data in {Application.DataDirectory}");
if (SceneManager.LoadScene(0) is null)
{
    return 1;
}
runtime.Run(options.Frames ?? long.MaxValue);
Debug.Log($"Player stopped after {runtime.FrameCount} frames.");
return 0;
