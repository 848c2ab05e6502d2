// The work no start to the game scene can skip, as a process of its own: the runtime comes up, the script assembly
// is read out of its bundle, decrypted with the real key, loaded (plainly, into a load context of its own: no
// script domain, nothing rewritten) and its entry point called; the bundle of the game scene and the bundles it
// depends on are opened (the manifest says which), the scene is built and its pictures decoded, and one frame
// runs. Each step with the player's own code on the build's files; it prints how long the steps took inside the
// process.
//   Floor BUILD [SCENE]   the build's folder (bundles and manifest.bundle), the scene asset (default Game.scene.json);
//                         the key in VELKOR_SCRIPT_KEY
using System.Diagnostics;
using System.Runtime.Loader;
using Velkor.Core;
using Velkor.Engine;
using zarn;
using Debug = Velkor.Engine.Debug;

if (args.Length is < 1 or > 2 || Environment.GetEnvironmentVariable(DLLMgr.PackKeyVariable) is not { Length: > 0 } key)
{
    Console.Error.WriteLine($"usage: Floor BUILD [SCENE], with the script key in {DLLMgr.PackKeyVariable}");
    return 2;
}
var build = args[0];
var sceneAsset = args.Length > 1 ? args[1] : "Game.scene.json";
Debug.WriteToConsole = Environment.GetEnvironmentVariable("FLOOR_LOG") == "1";

var watch = Stopwatch.StartNew();
var data = Directory.CreateTempSubdirectory("velkor-floor-");
using var runtime = new Runtime(new HeadlessBackend(new RealClock(), 1280, 720, framesPerSecond: 60), new RuntimeOptions { DataDirectory = data.FullName });
var scripts = AssetBundle.LoadFromFile(Path.Combine(build, "dll" + AssetBundle.Suffix));
var packed = scripts.LoadAsset<TextAsset>("HotUpdateScripts.bytes")?.Bytes;
if (CryptoHelper.AesDecrypt(packed, key) is not { } image)
{
    Console.Error.WriteLine("The script assembly could not be read and decrypted.");
    return 1;
}
scripts.Unload(true);
var context = new AssemblyLoadContext("floor-scripts");
context.LoadFromStream(new MemoryStream(image)).GetType("HotUpdateScripts.Program")!.GetMethod("RunGame")!.Invoke(null, null);
var decrypted = watch.Elapsed;

watch.Restart();
var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(build, "manifest" + AssetBundle.Suffix));
var manifest = manifestBundle.LoadAsset<Manifest>(Path.GetFileName(Assets.ManifestAsset));
manifestBundle.Unload(true);
if (manifest?.assets.FirstOrDefault(a => a.name == sceneAsset) is not { } scene)
{
    Console.Error.WriteLine($"The manifest of {build} has no scene {sceneAsset}.");
    return 1;
}
var bundles = manifest.bundles[scene.bundle].deps.Prepend(scene.bundle)
    .Select(i => AssetBundle.LoadFromFile(Path.Combine(build, manifest.bundles[i].name)))
    .ToList();
// The scene's references resolve in its bundle, then in the bundles it depends on, as the asset manager sets them.
bundles[0].SetDependencies(bundles.Skip(1).ToList());
if (SceneManager.LoadScene(Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(sceneAsset))) is not { } built)
{
    Console.Error.WriteLine($"The scene {sceneAsset} could not be built.");
    return 1;
}
// Building starts the pictures decoding on the pool; a first frame that shows them needs their pixels, so the
// floor waits for them as the game's first frame does.
Task.WaitAll([.. PicturesOf(built).Select(texture => texture.WhenDecoded)]);
runtime.Step();
var opened = watch.Elapsed;
foreach (var bundle in bundles)
{
    bundle.Unload(true);
}
data.Delete(recursive: true);
Console.WriteLine($"decrypted and called {image.Length} bytes in {decrypted.TotalMilliseconds:F1} ms; "
    + $"opened the manifest and {bundles.Count} bundles, built the scene and ran a frame in {opened.TotalMilliseconds:F1} ms");
return 0;

static IEnumerable<Texture2D> PicturesOf(Scene scene)
{
    var pending = new Stack<Transform>(scene.GetRootObjects().Select(root => root.Transform));
    while (pending.TryPop(out var transform))
    {
        foreach (var image in transform.SceneObject.GetComponents<Image>())
        {
            if ((image.Sprite?.Texture ?? image.Texture) is { } texture)
            {
                yield return texture;
            }
        }
        foreach (var child in transform.Children)
        {
            pending.Push(child);
        }
    }
}
