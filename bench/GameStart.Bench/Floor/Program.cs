// The work no start to the game scene can skip, as a process of its own: the runtime comes up, the script assembly
// is read out of its bundle and decrypted with the real key, and the bundle of the game scene and the bundles it
// depends on are opened (the manifest says which), each with the player's own code on the build's files. It prints
// how long the two steps took inside the process.
//   Floor BUILD [SCENE]   the build's folder (bundles and manifest.bundle), the scene asset (default Game.scene.json);
//                         the key in VELKOR_SCRIPT_KEY
using System.Diagnostics;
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
Debug.WriteToConsole = false;

var watch = Stopwatch.StartNew();
var scripts = AssetBundle.LoadFromFile(Path.Combine(build, "dll" + AssetBundle.Suffix));
var packed = scripts.LoadAsset<TextAsset>("HotUpdateScripts.bytes")?.Bytes;
if (CryptoHelper.AesDecrypt(packed, key) is not { } image)
{
    Console.Error.WriteLine("The script assembly could not be read and decrypted.");
    return 1;
}
scripts.Unload(true);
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
var opened = watch.Elapsed;
foreach (var bundle in bundles)
{
    bundle.Unload(true);
}
Console.WriteLine($"decrypted {image.Length} bytes in {decrypted.TotalMilliseconds:F1} ms; "
    + $"opened the manifest and {bundles.Count} bundles in {opened.TotalMilliseconds:F1} ms");
return 0;
