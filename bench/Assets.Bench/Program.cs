// The asset manager side by side with plain file reads. Run by hand in Release:
//   dotnet run -c Release --project bench/Assets.Bench -- [load] [idle]
// load: 1,000 small assets from 100 bundles packed in one resource disk, against reading the same bytes from
//       1,000 loose files.
// idle: one frame of a runtime whose manager caches 10,000 finished requests, against one with none cached.
using System.Text;
using Velkor.Bench;
using Velkor.Engine;
using zarn;

const int Bundles = 100;
const int AssetsPerBundle = 100;
// Loading 10 of each bundle's 100 assets gives 100 × 10 = 1,000 loads spread over all the bundles,
// so the cost of opening a bundle is shared by only ten loads.
const int LoadedPerBundle = 10;
const string Dir = "Assets/HotUpdateResources/Bench";

// Unrecognised arguments are dropped, and when nothing recognised is left both modes run.
var modes = args.Where(a => a is "load" or "idle").ToHashSet();
if (modes.Count == 0)
{
    modes = ["load", "idle"];
}
Debug.WriteToConsole = false;
var work = Directory.CreateTempSubdirectory("velkor-assets-bench-").FullName;
try
{
    var disk = BuildDisk(work);
    var backend = new HeadlessBackend();
    // Being declared inside the try, the runtime is disposed before the finally block deletes the
    // work folder that its data directory lies in.
    using var runtime = new Runtime(backend, new RuntimeOptions { DataDirectory = Path.Combine(work, "data") });
    Versions.LoadDisk(disk);
    // Nothing is ever written to the builtin folder, and the update folder holds only the packed
    // disk, so neither path offers a loose bundle.
    Assets.basePath = Path.Combine(work, "builtin") + Path.DirectorySeparatorChar;
    Assets.updatePath = Path.GetDirectoryName(disk) + Path.DirectorySeparatorChar;
    // The clock is moved by hand, so frames run back to back without waiting for real time to
    // pass.
    void Frame()
    {
        backend.ManualClock.Advance(1.0 / 60);
        runtime.Step();
    }
    // Steps frames until the manifest request is done, then registers the folder so that assets
    // can be asked for by short name. A failed manifest throws, because timings taken without one
    // would mean nothing.
    void Start()
    {
        var manifest = Assets.Initialize();
        while (!manifest.isDone)
        {
            Frame();
            Thread.Sleep(1);
        }
        if (!string.IsNullOrEmpty(manifest.error))
        {
            throw new InvalidOperationException("The manifest did not load: " + manifest.error);
        }
        Assets.AddSearchPath(Dir);
    }
    /// <summary>Gives every request up and lets the manager unload them, so the next round opens bundles anew.</summary>
    void Forget(List<AssetRequest> requests)
    {
        foreach (var request in requests)
        {
            Assets.UnloadAsset(request);
        }
        // The list is reused by later rounds, and a request left in it would be unloaded a second
        // time.
        requests.Clear();
        Assets.Clear();
        Assets.Clear();
        Frame();
    }

    if (modes.Contains("load"))
    {
        // Names run bundle by bundle, b000_a000.txt to b000_a009.txt and then b001_a000.txt, and
        // both sides read them in this order.
        var names = Enumerable.Range(0, Bundles).SelectMany(b => Enumerable.Range(0, LoadedPerBundle).Select(a => AssetName(b, a))).ToArray();
        var loose = Path.Combine(work, "loose");
        var held = new List<AssetRequest>();
        long bytes = 0;
        Measure.Compare(
            $"Loading {names.Length} small assets from {Bundles} bundles packed in one resource disk",
            "File.ReadAllBytes of the same bytes as loose files",
            () => Measure.Time(() =>
            {
                foreach (var name in names)
                {
                    bytes += File.ReadAllBytes(Path.Combine(loose, name)).Length;
                }
            }),
            "Assets.LoadAsset by short name",
            () =>
            {
                // Loading the manifest here and unloading in Forget both stay outside the timed
                // part, which covers only the loads and the reading of their bytes.
                Start();
                var elapsed = Measure.Time(() =>
                {
                    foreach (var name in names)
                    {
                        var request = Assets.LoadAsset(name, typeof(TextAsset))!;
                        bytes += ((TextAsset)request.asset!).Bytes.Length;
                        // Holding the requests lets Forget release them once the clock has
                        // stopped.
                        held.Add(request);
                    }
                });
                Forget(held);
                return elapsed;
            },
            warmups: 2, rounds: 7);
        Console.WriteLine($"  ({bytes} bytes read in all rounds)");
    }

    if (modes.Contains("idle"))
    {
        const int FramesPerRound = 2000;
        var held = new List<AssetRequest>();
        TimeSpan Frames() => Measure.Time(() =>
        {
            for (var i = 0; i < FramesPerRound; i++)
            {
                Frame();
            }
        });
        Measure.Compare(
            $"{FramesPerRound} frames of a runtime whose manager holds finished requests",
            "no request cached",
            () =>
            {
                // The cached side leaves its requests held when it returns, so they must go before
                // this side can measure an empty cache.
                Forget(held);
                Start();
                return Frames();
            },
            $"{Bundles * AssetsPerBundle} requests cached and idle",
            () =>
            {
                Start();
                for (var b = 0; b < Bundles; b++)
                {
                    for (var a = 0; a < AssetsPerBundle; a++)
                    {
                        held.Add(Assets.LoadAsset(AssetName(b, a), typeof(TextAsset))!);
                    }
                }
                // One untimed frame after the loads keeps whatever that first step does out of the
                // idle figure.
                Frame();
                return Frames();
            },
            warmups: 2, rounds: 5);
        // The last round may have been the cached one, which does not clean up after itself.
        Forget(held);
    }
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Names are unique across bundles, so a short name picks out one asset, and the same name serves
// for the loose file: bundle 7, asset 42 is b007_a042.txt.
static string AssetName(int bundle, int asset) => $"b{bundle:D3}_a{asset:D3}.txt";

// Writes every asset twice, into its bundle and as a loose file, then packs the bundles and the
// manifest into one disk. Returns the path of the disk's copy in the update folder, away from the
// bundles it was built from.
static string BuildDisk(string work)
{
    var built = Directory.CreateDirectory(Path.Combine(work, "built")).FullName;
    var loose = Directory.CreateDirectory(Path.Combine(work, "loose")).FullName;
    Directory.CreateDirectory(Path.Combine(work, "builtin"));
    var dirs = new[] { Dir };
    var assets = new List<AssetRef>();
    var bundles = new List<BundleRef>();
    var names = new List<string>();
    for (var b = 0; b < Bundles; b++)
    {
        var writer = new AssetBundleWriter();
        for (var a = 0; a < AssetsPerBundle; a++)
        {
            // The filler letter and length vary with the asset: asset 27 of bundle 3 gets a
            // 22-byte prefix and 227 times 'b', 249 bytes in all.
            var content = Encoding.UTF8.GetBytes($"asset {a} of bundle {b}: " + new string((char)('a' + a % 26), 200 + a));
            writer.Add(AssetName(b, a), typeof(TextAsset), content);
            File.WriteAllBytes(Path.Combine(loose, AssetName(b, a)), content);
            // The bundle and dir values are positions in the manifest's arrays, so bundles must be
            // added in the order of b, and dir 0 is the single entry of dirs.
            assets.Add(new AssetRef { bundle = b, dir = 0, name = AssetName(b, a) });
        }
        var name = $"bench{b:D3}{Assets.Extension}";
        writer.WriteTo(Path.Combine(built, name));
        bundles.Add(new BundleRef { name = name, id = b });
        names.Add(name);
    }
    var manifest = new Manifest { Name = "Manifest.asset", dirs = dirs, assets = [.. assets], bundles = [.. bundles] };
    var manifestWriter = new AssetBundleWriter();
    manifestWriter.Add(manifest);
    manifestWriter.WriteTo(Path.Combine(built, "manifest" + Assets.Extension));
    // The manifest has to be in the list too, since this list names what BuildVersions is given.
    names.Add("manifest" + Assets.Extension);
    Versions.BuildVersions(built, [.. names], 1);
    var update = Directory.CreateDirectory(Path.Combine(work, "DLC")).FullName;
    File.Copy(Path.Combine(built, "res"), Path.Combine(update, "res"));
    return Path.Combine(update, "res");
}
