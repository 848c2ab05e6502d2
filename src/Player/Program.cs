using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Engine.Raylib;
using Velkor.Player;
using Velkor.Player.Native;
using zarn;

// The manifest's reader gets ready beside the update, with the engine's own first uses.
_ = StartUpWarmUp.Start(Manifest.WarmUp);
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
if (options.DevAssets is { } devAssets && !Directory.Exists(devAssets))
{
    Console.Error.WriteLine($"--dev-assets: there is no folder {devAssets}.");
    return 2;
}

string? releaseKey = null;
if (options.ReleaseKey is { } keyFile)
{
    try
    {
        releaseKey = ReadPemFile(keyFile);
        ReleaseSignature.ImportKey(releaseKey);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
    {
        Console.Error.WriteLine($"--release-key {keyFile}: {e.Message}");
        return 2;
    }
}
// The root this install trusts: the option's, else the one the player ships with. Without one, releases are taken
// as they come (or by the release key above).
string? rootKey = null;
var rootFile = options.RootKey ?? Path.Combine(AppContext.BaseDirectory, "trust", "root.pub");
if (options.RootKey is not null || File.Exists(rootFile))
{
    try
    {
        rootKey = ReadPemFile(rootFile);
        TrustedRoot.FromPem(rootKey);
        _ = TrustWarmUp.Start();
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
    {
        Console.Error.WriteLine($"{(options.RootKey is null ? "the pinned root key" : "--root-key")} {rootFile}: {e.Message}");
        return 2;
    }
}

if (options.CaCert is { } authorityFile)
{
    try
    {
        WebRequest.TrustAuthority(X509Certificate2.CreateFromPem(ReadPemFile(authorityFile)));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
    {
        Console.Error.WriteLine($"--ca-cert {authorityFile}: {e.Message}");
        return 2;
    }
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
        ExclusiveDataDirectory = true,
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
    // The first scene's document is read and the update screen's pictures decode on the pool while the rest of the
    // start goes on; the first frame waits for the document, not for the pictures. The scene names the shell's
    // components by type, so the shell's assembly is loaded before.
    _ = typeof(Updater).Assembly;
    var firstScene = options.Scene ?? runtime.Options.BuiltInScenes[0];
    SceneManager.PrefetchScene(firstScene);
    Resources.PrefetchTextures("Backgrounds/Update", "Backgrounds/Shade");
    Debug.Log($"Velkor player {Application.Version}, data in {Application.DataDirectory}");
    StartupTrace.Mark("runtime up");
    if (options.Channel is { } channel)
    {
        Channel.Store(channel);
    }
    Debug.Log($"Release channel: {Channel.Current}");
    DesktopChat.Register(window: !options.Headless);
    // Sounds play where the machine has an audio device; without a window, or a device, the game is silent.
    using var sound = options.Headless ? null : RaylibSoundOutput.Open();
    Sound.Output = sound;
    // The desktop's native side: other programs of the user send the game's native events through this socket. It
    // opens on the pool beside the rest of the start; a message sent before it listens is refused, as before the start.
    var messages = Task.Run(NativeMessageChannel.Open);
    try
    {
        DevelopmentLoader.folder = options.DevAssets is { } folder ? Path.GetFullPath(folder) : null;
        var boxes = BoxWatch.Start(options.Headless ? options.OnBox : null);
        // The scene's objects come alive at the end of the first frame, before the update controller's first frame.
        void OnFirstScene(Scene loaded, LoadSceneMode mode)
        {
            SceneManager.SceneLoaded -= OnFirstScene;
            StartupTrace.Mark($"first scene {loaded.Name} loaded");
            ConfigureUpdater(options.Servers, releaseKey, rootKey);
        }
        SceneManager.SceneLoaded += OnFirstScene;
        if (SceneManager.LoadScene(firstScene) is null)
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
    finally
    {
        // The run is over; the channel opens on the pool and never posts to the main thread, so this cannot wait on
        // itself, and the window must still be closed from this thread, which an await could leave.
#pragma warning disable RS0030
        messages.GetAwaiter().GetResult()?.Dispose();
#pragma warning restore RS0030
    }
}

// The update controller reads its server address and release key from the first scene, before its first frame; the
// command line or the environment can name others once the scene is there. Reachability then asks for a route to
// that server, so a server on this machine counts as reachable even where loopback is the only network.
static void ConfigureUpdater(IReadOnlyList<string> servers, string? releaseKey, string? rootKey)
{
    if (SceneObject.FindComponent<Updater>() is not { } updater)
    {
        return;
    }
    if (servers.Count > 0)
    {
        updater.baseURL = servers[0];
        updater.mirrors = [.. servers.Skip(1)];
    }
    updater.releaseKey = releaseKey ?? updater.releaseKey;
    updater.trustedRoot = rootKey ?? updater.trustedRoot;
    Application.ReachabilityProvider = new InterfaceReachabilityProvider([updater.baseURL, .. updater.mirrors]);
    Debug.Log(updater.mirrors.Length == 0 ? $"Resource server: {updater.baseURL}"
        : $"Resource servers: {updater.baseURL}, then the mirrors {string.Join(", ", updater.mirrors)}");
}

// A key or a certificate in PEM is a few hundred bytes; the limit leaves room for several and nothing more.
static string ReadPemFile(string path) => System.Text.Encoding.UTF8.GetString(BoundedFile.ReadAllBytes(path, 64 * 1024));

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
