// Patches: how much of a changed file a device fetches, and how fast it applies a patch. Run in Release:
//   dotnet run -c Release --project bench/Patch.Bench -- [work directory]
//
// Fetched share: the patch's bytes over the whole file's, as publish writes them, for a 50 MB bundle with 1 % of
// it changed (retouched stretches and an insertion that shifts what follows) and for the scripts' bundle after a
// one-line change (a real assembly, encrypted as a build packs it); the latter also as a patch of the stored bytes,
// which the encryption defeats.
//
// Apply speed, two comparisons of the same 50 MB file:
// - decoding: PatchCodec.Apply against a floor that only makes the new file's bytes in a new array from memory
//   (allocate and copy), the least any way of making them does;
// - the device's whole step: PatchApplier.Apply (read the old copy from the disk file, check its SHA-256, decode,
//   check the new file's SHA-256 and CRC, write it beside its place and move it there) against a floor that does
//   all of that but the decoding: it reads, hashes, writes and moves the new bytes it already has.
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Velkor.Bench;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Tools.Publishing;
using zarn;

var work = Directory.CreateDirectory(Path.Combine(args.FirstOrDefault() ?? Path.GetTempPath(), $"patch-bench-{Environment.ProcessId}")).FullName;
Velkor.Engine.Debug.WriteToConsole = false;
try
{
    const int Size = 50 << 20;
    var random = new Random(5);
    var old = new byte[Size];
    random.NextBytes(old);
    var edited = (byte[])old.Clone();
    // 1 % of the bundle: twenty retouched stretches of 25 KB, and 37 bytes inserted a third of the way in.
    for (var i = 0; i < 20; i++)
    {
        random.NextBytes(edited.AsSpan(random.Next(Size - 25_000), 25_000));
    }
    byte[] target = [.. edited.AsSpan(0, Size / 3), .. new byte[37], .. edited.AsSpan(Size / 3)];
    var patch = PatchCodec.Create(old, target);
    Console.WriteLine($"Fetched share, 1 % of a {Size >> 20} MB bundle changed: patch {patch.Length:N0} of {target.Length:N0} bytes = {100.0 * patch.Length / target.Length:F2} %");

    var (scriptsShare, storedShare) = ScriptShares(work);
    Console.WriteLine($"Fetched share, one line more in the scripts' bundle: {scriptsShare:F2} % (a patch of the stored, encrypted bytes: {storedShare:F2} %)");

    var decodes = new List<double>();
    Measure.Compare($"Making the new {target.Length >> 20} MB file in memory", "floor: allocate and copy its bytes", () => _ = target.ToArray(),
        "PatchCodec.Apply", () =>
        {
            var start = Stopwatch.GetTimestamp();
            var made = PatchCodec.Apply(old, patch, target.Length);
            decodes.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            Check(made.Length == target.Length, "the patch gave another length");
        }, warmups: 2, rounds: 7);
    Console.WriteLine($"  decoding speed: median {target.Length / Measure.Median(decodes) / 1e9:F2} GB/s of new file");

    var disk = Path.Combine(work, "res");
    File.WriteAllBytes(disk, [.. new byte[4096], .. old]);
    var patchPath = Path.Combine(work, "patch");
    File.WriteAllBytes(patchPath, patch);
    var savePath = Path.Combine(work, "big.bundle");
    var plan = new PatchPlan(disk, 4096, FileDigest.Of(old.Length, SHA256.HashData(old)), FileDigest.Of(target.Length, SHA256.HashData(target)),
        "http://127.0.0.1/big.bundle", Utility.GetCRC32Hash(target), target.Length, null);
    var applies = new List<double>();
    Measure.Compare($"The device's step for the {target.Length >> 20} MB file", "floor: read, check, write and move without decoding", () =>
        {
            using var file = File.OpenHandle(disk);
            var held = new byte[old.Length];
            RandomAccess.Read(file, held, 4096);
            Check(plan.Old.Matches(held.Length, SHA256.HashData(held)), "the old copy changed");
            var made = target.ToArray();
            Check(plan.Target.Matches(made.Length, SHA256.HashData(made)) && Utility.VerifyCrc32Hash(Utility.GetCRC32Hash(made), plan.Hash), "the copy differs");
            var written = savePath + ".written";
            File.WriteAllBytes(written, made);
            File.Move(written, savePath, overwrite: true);
        },
        "PatchApplier.Apply", () =>
        {
            var start = Stopwatch.GetTimestamp();
            var refusal = PatchApplier.Apply(plan, patchPath, savePath);
            applies.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            Check(refusal is null, refusal ?? "");
        }, warmups: 2, rounds: 7);
    Console.WriteLine($"  whole step: median {target.Length / Measure.Median(applies) / 1e9:F2} GB/s of new file");
    Check(File.ReadAllBytes(savePath).AsSpan().SequenceEqual(target), "the applied file differs from the new one");
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Publishes a scripts' bundle twice, the second time with one line more in the assembly, and reads the share of
// the patch publish wrote, with the scripts' key and without it.
static (double Scripts, double Stored) ScriptShares(string work)
{
    const string Key = "0123456789abcdef0123456789abcdef";
    var assembly = File.ReadAllBytes(typeof(PatchCodec).Assembly.Location);
    byte[] edited = [.. assembly.AsSpan(0, assembly.Length / 2), .. "Debug.Log(\"one line more\");\n"u8, .. assembly.AsSpan(assembly.Length / 2)];
    double Share(string? key, string name)
    {
        var output = Path.Combine(work, name);
        string Publish(int version, byte[] scripts)
        {
            var built = Directory.CreateDirectory(Path.Combine(work, $"{name}-build{version}")).FullName;
            var writer = new AssetBundleWriter();
            writer.Add(Init.ScriptAsset, typeof(TextAsset), CryptoHelper.AesEncrypt(scripts, Key)!);
            writer.WriteTo(Path.Combine(built, "dll.bundle"));
            return Publisher.Publish(built, output, "Linux", version, builtInDirectory: null, scriptKey: key);
        }
        Publish(1, assembly);
        var published = Publish(2, edited);
        var length = new FileInfo(Path.Combine(published, "dll.bundle")).Length;
        var patches = Path.Combine(published, PatchIndex.Folder);
        // Publish keeps no patch that is not well below the file's size: then the device fetches the whole file.
        var patch = Directory.Exists(patches) ? Directory.GetFiles(patches).Single() : null;
        return 100.0 * (patch is null ? length : new FileInfo(patch).Length) / length;
    }
    return (Share(Key, "with-key"), Share(null, "without-key"));
}

static void Check(bool condition, string what)
{
    if (!condition)
    {
        throw new InvalidOperationException(what);
    }
}
