// Patches: how much of a changed file a device fetches, and how fast it applies a patch. Run in Release:
//   dotnet run -c Release --project bench/Patch.Bench -- [work directory]
//
// Fetched share: the patch's bytes over the whole file's, as publish writes them, for a 50 MB bundle with 1 % of
// it changed (retouched stretches and an insertion that shifts what follows), and for the sample game's scripts'
// bundle: its script project compiled twice (Release, deterministic), the second time with one line more (a
// field), so the compiler lays out a new assembly, each packed as the build packs "dll.bundle" (the encrypted
// assembly and its digest); both with the scripts' key and without it (a patch of the stored, encrypted bytes,
// which the encryption defeats). The copies of the scripts lie below bench/Patch.Bench/obj/, where their project
// finds the engine.
//
// Apply speed, two comparisons of the same 50 MB file:
// - decoding: PatchCodec.Apply against a floor that only makes the new file's bytes in a new array from memory
//   (allocate and copy), the least any way of making them does;
// - the device's whole step, from the fetched patch on disk to the checked new file in place for the merge:
//   PatchApplier.Apply (read the patch and the old copy from their files, check the old copy's SHA-256, decode,
//   check the new file's SHA-256 and CRC, write it beside its place and move it there) against a floor that does
//   all of that but the decoding: it reads both files, hashes, writes and moves the new bytes it already has. The
//   floor does its steps one after another on one thread, the plainest way to do the work; the step itself hashes
//   beside decoding and writing, so it can come in under the floor. Both write in chunks of 1 MiB: one write call
//   of the whole file runs several times slower on this machine, a cost of the call, not of the work. Before each
//   run, untimed, the last run's new file is deleted: on a device nothing lies where a patched file lands, so the
//   move frees nothing there.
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
    Console.WriteLine($"Fetched share, one line more in the sample game's scripts, dll.bundle: {scriptsShare:F2} % (a patch of the stored, encrypted bytes: {storedShare:F2} %)");

    // Every run of the subject is timed here too, the two warm-up runs first, which the speed leaves out.
    var decodes = new List<double>();
    Measure.Compare($"Making the new {target.Length >> 20} MB file in memory", "floor: allocate and copy its bytes", () => _ = target.ToArray(),
        "PatchCodec.Apply", () =>
        {
            var start = Stopwatch.GetTimestamp();
            var made = PatchCodec.Apply(old, patch, target.Length);
            decodes.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            Check(made.Length == target.Length, "the patch gave another length");
        }, warmups: 2, rounds: 7);
    Console.WriteLine($"  decoding speed: {Speed(target.Length, [.. decodes.Skip(2)])}");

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
            Check(File.ReadAllBytes(patchPath).Length == patch.Length, "the patch changed");
            var held = GC.AllocateUninitializedArray<byte>(old.Length);
            using (var file = File.OpenHandle(disk))
            {
                Check(RandomAccess.Read(file, held, 4096) == held.Length, "the disk is short");
            }
            Check(plan.Old.Matches(held.Length, SHA256.HashData(held)), "the old copy changed");
            var made = target.ToArray();
            Check(plan.Target.Matches(made.Length, SHA256.HashData(made)) && Utility.VerifyCrc32Hash(Utility.GetCRC32Hash(made), plan.Hash), "the copy differs");
            var written = savePath + ".written";
            using (var output = File.OpenHandle(written, FileMode.Create, FileAccess.Write))
            {
                for (var at = 0; at < made.Length; at += 1 << 20)
                {
                    RandomAccess.Write(output, made.AsSpan(at, Math.Min(1 << 20, made.Length - at)), at);
                }
            }
            File.Move(written, savePath, overwrite: true);
        },
        "PatchApplier.Apply", () =>
        {
            var start = Stopwatch.GetTimestamp();
            var refusal = PatchApplier.Apply(plan, patchPath, savePath);
            applies.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            Check(refusal is null, refusal ?? "");
        }, warmups: 2, rounds: 7, before: () => File.Delete(savePath));
    Console.WriteLine($"  whole step: {Speed(target.Length, [.. applies.Skip(2)])}");
    Check(File.ReadAllBytes(savePath).AsSpan().SequenceEqual(target), "the applied file differs from the new one");
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Builds the sample game twice, the second time with one line more in a script, publishes both with the scripts'
// key and without it, and reads the share of dll.bundle that its patch is (the whole file when publish kept none).
static (double Scripts, double Stored) ScriptShares(string work)
{
    const string Key = "0123456789abcdef0123456789abcdef";
    var repository = AppContext.BaseDirectory;
    while (!File.Exists(Path.Combine(repository, "Velkor.slnx")))
    {
        repository = Path.GetDirectoryName(repository) ?? throw new InvalidOperationException("the benchmark runs outside the repository");
    }
    var game = Path.Combine(repository, "game");
    var copies = Path.Combine(repository, "bench", "Patch.Bench", "obj", "scripts");
    string Build(int version, string? extraLine)
    {
        var scripts = Path.Combine(copies, $"v{version}", "HotUpdateScripts");
        if (Directory.Exists(scripts))
        {
            Directory.Delete(scripts, recursive: true);
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(game, "HotUpdateScripts"), "*", SearchOption.AllDirectories)
                     .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")))
        {
            var copy = Path.Combine(scripts, Path.GetRelativePath(Path.Combine(game, "HotUpdateScripts"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        if (extraLine is not null)
        {
            var source = Path.Combine(scripts, "CrateGame.cs");
            var text = File.ReadAllText(source);
            const string Anchor = "    const float FlashSeconds = 0.6f;\n";
            Check(text.Contains(Anchor, StringComparison.Ordinal), "the sample's script has moved on; pick another line");
            File.WriteAllText(source, text.Replace(Anchor, Anchor + extraLine + "\n", StringComparison.Ordinal));
        }
        using (var build = Process.Start("dotnet", ["build", Path.Combine(scripts, "HotUpdateScripts.csproj"), "-c", "Release", "--nologo", "-v", "quiet", "-o", Path.Combine(scripts, "out")]))
        {
            build.WaitForExit();
            Check(build.ExitCode == 0, "the scripts do not build");
        }
        var assembly = File.ReadAllBytes(Path.Combine(scripts, "out", "HotUpdateScripts.dll"));
        var output = Directory.CreateDirectory(Path.Combine(work, $"build{version}")).FullName;
        var writer = new AssetBundleWriter();
        writer.Add(Init.ScriptAsset, typeof(TextAsset), CryptoHelper.AesEncrypt(assembly, Key)!);
        writer.Add(DLLMgr.DigestAsset, typeof(TextAsset), Encoding.ASCII.GetBytes(Convert.ToHexStringLower(SHA256.HashData(assembly))));
        writer.WriteTo(Path.Combine(output, "dll.bundle"));
        return output;
    }
    var first = Build(1, null);
    var second = Build(2, "    public string greeting = \"one line more\";");
    double Share(string? key, string name)
    {
        var output = Path.Combine(work, name);
        Publisher.Publish(first, output, "Linux", 1, builtInDirectory: null, scriptKey: key);
        var published = Publisher.Publish(second, output, "Linux", 2, builtInDirectory: null, scriptKey: key);
        var length = new FileInfo(Path.Combine(published, "dll.bundle")).Length;
        var index = Path.Combine(published, PatchIndex.Filename);
        var patched = File.Exists(index) && PatchIndex.Parse(File.ReadAllBytes(index)).Files.TryGetValue("dll.bundle", out var file) ? file : null;
        return 100.0 * (patched is null ? length : patched.Sources.Single().Patch.Length) / length;
    }
    return (Share(Key, "with-key"), Share(null, "without-key"));
}

// The median and range of the new file's bytes made a second, over the timed runs.
static string Speed(long bytes, double[] seconds) =>
    $"median {bytes / Measure.Median(seconds) / 1e9:F2} GB/s of new file (range {bytes / seconds.Max() / 1e9:F2} – {bytes / seconds.Min() / 1e9:F2})";

static void Check(bool condition, string what)
{
    if (!condition)
    {
        throw new InvalidOperationException(what);
    }
}
