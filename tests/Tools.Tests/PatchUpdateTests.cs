using System.Text;
using NSec.Cryptography;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Tools.Publishing;
using Velkor.Tools.Signing;
using zarn;
using Key = NSec.Cryptography.Key;

namespace Velkor.Tools.Tests;

/// <summary>
/// A device that holds version 1 updates to version 2, published by <see cref="Publisher"/> and served on loopback:
/// the changed bundle comes as a patch when everything about the patch holds, and whole otherwise; either way the
/// device ends with exactly version 2's bytes and no box.
/// </summary>
[Collection(EngineRuntimeCollection.Name)]
public sealed class PatchUpdateTests : IDisposable
{
    const string Changed = "big.bundle";
    const string Unchanged = "small.bundle";

    readonly string _root = Directory.CreateTempSubdirectory("velkor-patch-").FullName;
    readonly byte[] _old;
    readonly byte[] _new;

    public PatchUpdateTests()
    {
        var random = new Random(11);
        _old = new byte[1 << 20];
        random.NextBytes(_old);
        // A retouched stretch and a few inserted bytes, which shift everything after them.
        var edited = (byte[])_old.Clone();
        random.NextBytes(edited.AsSpan(300_000, 8_000));
        _new = [.. edited.AsSpan(0, 700_000), .. "inserted"u8, .. edited.AsSpan(700_000)];
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    string In(params string[] parts) => Path.Combine([_root, .. parts]);

    string Build(int version, byte[] changed)
    {
        var folder = Directory.CreateDirectory(In($"build{version}")).FullName;
        File.WriteAllBytes(Path.Combine(folder, Changed), changed);
        File.WriteAllBytes(Path.Combine(folder, Unchanged), Encoding.UTF8.GetBytes("the same in every version"));
        return folder;
    }

    /// <summary>Versions 1 (also built into the app) and 2 published to one folder, as a studio publishes them.</summary>
    string PublishBoth(ReleaseSigning? signing = null, string? scriptKey = null) => PublishBoth(_old, _new, signing, scriptKey);

    string PublishBoth(byte[] first, byte[] second, ReleaseSigning? signing = null, string? scriptKey = null)
    {
        Publisher.Publish(Build(1, first), In("served"), "Linux", 1, In("builtin"), signing, scriptKey);
        return Publisher.Publish(Build(2, second), In("served"), "Linux", 2, builtInDirectory: null, signing, scriptKey);
    }

    public enum Fault
    {
        None,
        DamagedPatch,
        MissingPatch,
        OldCopyChanged,
    }

    [Theory]
    [InlineData(Fault.None, true)]
    [InlineData(Fault.DamagedPatch, false)]
    [InlineData(Fault.MissingPatch, false)]
    [InlineData(Fault.OldCopyChanged, false)]
    public void A_changed_bundle_comes_as_a_patch_and_as_the_whole_file_when_the_patch_cannot_be_used(Fault fault, bool patched)
    {
        var published = PublishBoth();
        var index = PatchIndex.Parse(File.ReadAllBytes(Path.Combine(published, PatchIndex.Filename)));
        var patchName = PatchIndex.PatchName(Assert.Single(index.Files[Changed].Sources).Patch);
        Assert.DoesNotContain(Unchanged, index.Files.Keys);
        using var server = new TestHttpServer();
        Serve(server, published, except: fault == Fault.MissingPatch ? patchName : null);
        if (fault == Fault.DamagedPatch)
        {
            var damaged = File.ReadAllBytes(Path.Combine(published, patchName));
            damaged[damaged.Length / 2] ^= 0x40;
            server.AddFile("Linux/" + patchName, damaged);
        }
        if (fault == Fault.OldCopyChanged)
        {
            ChangeHeldCopy(In("builtin", Versions.Dataname), Changed);
        }

        var (fetched, held, log) = Update(server);

        Assert.Equal(_new, held);
        Assert.Equal(patched, !fetched.Contains(Changed));
        Assert.Contains(PatchIndex.Filename, fetched);
        // The patch is asked for in every case: the device's index names the old copy it is made from.
        Assert.Contains(patchName, fetched);
        Assert.DoesNotContain(Unchanged, fetched);
        Assert.Equal(!patched, log.Any(line => line.Contains("The patch for " + Changed + " is not used", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_patch_an_earlier_start_fetched_in_part_or_whole_is_taken_up_where_it_stopped(bool whole)
    {
        var published = PublishBoth();
        var source = Assert.Single(PatchIndex.Parse(File.ReadAllBytes(Path.Combine(published, PatchIndex.Filename))).Files[Changed].Sources);
        var patch = File.ReadAllBytes(Path.Combine(published, PatchIndex.PatchName(source.Patch)));
        // What a start that was stopped leaves: the patch's partial file, named by its CRC, in the update directory.
        var kept = whole ? patch.Length : patch.Length / 2;
        var updateDirectory = Directory.CreateDirectory(In("data", "DLC")).FullName;
        File.WriteAllBytes(Path.Combine(updateDirectory, source.PatchHash), patch[..kept]);
        using var server = new TestHttpServer();
        Serve(server, published, except: null);

        var (fetched, held, _) = Update(server);

        Assert.Equal(_new, held);
        Assert.DoesNotContain(Changed, fetched);
        var asked = server.RequestsSeen.Where(r => r.Path.EndsWith(source.Patch.Sha256, StringComparison.Ordinal)).Select(r => r.Range).ToList();
        Assert.Equal(whole ? [] : [$"bytes={kept}-"], asked);
    }

    [Fact]
    public void A_patch_is_a_small_share_of_its_file()
    {
        var published = PublishBoth();
        var source = Assert.Single(PatchIndex.Parse(File.ReadAllBytes(Path.Combine(published, PatchIndex.Filename))).Files[Changed].Sources);
        Assert.InRange(source.Patch.Length, 1, _new.Length / 50);
        // The patch is made from the kept copy of version 1, which is neither served nor packed.
        Assert.Equal(_old, File.ReadAllBytes(In("served", "history", "Linux", "1", Changed)));
        Assert.False(File.Exists(In("served", "history", "Linux", "1", Versions.Dataname)));
    }

    [Fact]
    public void Verify_names_a_damaged_or_missing_patch()
    {
        var published = PublishBoth();
        var lines = new List<string>();
        Assert.Equal(0, PublishedCheck.Run(published, null, TimeProvider.System, lines.Add));
        var source = Assert.Single(PatchIndex.Parse(File.ReadAllBytes(Path.Combine(published, PatchIndex.Filename))).Files[Changed].Sources);
        var patch = Path.Combine(published, PatchIndex.PatchName(source.Patch));
        File.AppendAllText(patch, "x");

        Assert.Equal(1, PublishedCheck.Run(published, null, TimeProvider.System, lines.Add));
        Assert.Contains(lines, line => line.Contains($"the patch of {Changed} is missing or not the one", StringComparison.Ordinal));
        File.Delete(patch);
        Assert.Equal(1, PublishedCheck.Run(published, null, TimeProvider.System, lines.Add));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_signed_release_covers_the_patch_index(bool tamperIndex, bool patched)
    {
        var root = Key.Create(SignatureAlgorithm.Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        var release = Key.Create(SignatureAlgorithm.Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        var trust = Directory.CreateDirectory(In("trust")).FullName;
        var expires = DateTimeOffset.UtcNow.AddDays(30);
        TrustFolder.Update(trust, root, new TrustFolder.Change([release.PublicKey], [], null, null, expires));
        var published = PublishBoth(new ReleaseSigning(release, expires, trust));
        using var server = new TestHttpServer();
        Serve(server, published, except: null);
        if (tamperIndex)
        {
            // An index the release does not name is not followed, even one whose patches would work.
            var json = File.ReadAllText(Path.Combine(published, PatchIndex.Filename));
            server.AddFile("Linux/" + PatchIndex.Filename, Encoding.UTF8.GetBytes(json.Replace("\"version\":2", "\"version\":3", StringComparison.Ordinal)));
        }

        var (fetched, held, _) = Update(server, Encoding.ASCII.GetString(root.PublicKey.Export(KeyBlobFormat.PkixPublicKeyText)));

        Assert.Equal(_new, held);
        Assert.Equal(patched, !fetched.Contains(Changed));
    }

    const string ScriptKey = "0123456789abcdef0123456789abcdef";

    /// <summary>A bundle that carries scripts packed as a build packs them, beside another asset.</summary>
    static byte[] ScriptBundle(byte[] assembly, string key)
    {
        var writer = new AssetBundleWriter();
        writer.Add("Notes.txt", typeof(TextAsset), Encoding.UTF8.GetBytes(new string('n', 5000)));
        writer.Add(Init.ScriptAsset, typeof(TextAsset), CryptoHelper.AesEncrypt(assembly, key)!);
        return writer.ToArray();
    }

    [Theory]
    [InlineData(ScriptKey, true)]
    [InlineData("fedcba9876543210fedcba9876543210", false)]
    [InlineData("", false)]
    public void A_one_line_script_change_comes_as_a_small_patch_when_the_device_holds_the_scripts_key(string deviceKey, bool patched)
    {
        // A real assembly stands for the scripts; the next version has one line more in the middle, which shifts
        // every encrypted block after it.
        var assembly = File.ReadAllBytes(typeof(Publisher).Assembly.Location);
        byte[] edited = [.. assembly.AsSpan(0, assembly.Length / 2), .. "Debug.Log(\"one line more\");\n"u8, .. assembly.AsSpan(assembly.Length / 2)];
        var published = PublishBoth(ScriptBundle(assembly, ScriptKey), ScriptBundle(edited, ScriptKey), scriptKey: ScriptKey);
        var wanted = File.ReadAllBytes(Path.Combine(published, Changed));
        var source = Assert.Single(PatchIndex.Parse(File.ReadAllBytes(Path.Combine(published, PatchIndex.Filename))).Files[Changed].Sources);
        Assert.NotNull(source.Image);
        Assert.InRange(source.Patch.Length, 1, wanted.Length / 4);
        using var server = new TestHttpServer();
        Serve(server, published, except: null);

        var (fetched, held, _) = Update(server, scriptKey: deviceKey);

        Assert.Equal(wanted, held);
        Assert.Equal(patched, !fetched.Contains(Changed));
    }

    static void Serve(TestHttpServer server, string published, string? except)
    {
        foreach (var file in Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(published, file).Replace('\\', '/');
            if (name != except)
            {
                server.AddFile("Linux/" + name, File.ReadAllBytes(file));
            }
        }
    }

    /// <summary>Alters the bytes of a record in a disk and leaves its index as it was, as damage on a device would.</summary>
    static void ChangeHeldCopy(string disk, string name)
    {
        var index = new VDisk();
        index.Load(disk);
        var record = index.files.Single(file => file.name == name);
        using var stream = File.OpenWrite(disk);
        stream.Position = record.offset + record.len / 2;
        stream.WriteByte(0x5A);
        stream.WriteByte(0xA5);
    }

    /// <summary>Runs a first start of the app, headless, until its update has completed; returns the files the server
    /// was asked for below the platform folder, the changed bundle as the device's disk then holds it, and the log.</summary>
    (List<string> Fetched, byte[] Held, List<string> Log) Update(TestHttpServer server, string trustedRoot = "", string scriptKey = "")
    {
        var data = Directory.CreateDirectory(In("data")).FullName;
        using var engine = new EngineFixture(new RuntimeOptions { BuiltInResourcesDirectory = In("builtin"), Platform = AppPlatform.LinuxPlayer, Version = "1.0" }, data);
        Application.ReachabilityProvider = new FixedReachabilityProvider(NetworkReachability.ViaLocalAreaNetwork);
        var carrier = new SceneObject("Updater");
        carrier.AddComponent<Downloader>();
        carrier.AddComponent<NetworkMonitor>();
        // The boot loader holds the scripts' key; the player's update scene has it on an object of its own.
        new SceneObject("BootLoader").AddComponent<Init>().Key = scriptKey;
        var updater = carrier.AddComponent<Updater>();
        updater.baseURL = server.Url("range/");
        updater.trustedRoot = trustedRoot;
        engine.FramesUntil(() => engine.Log.Any(e => e.Message.StartsWith("Update complete", StringComparison.Ordinal)), limit: 5000);
        var log = engine.Log.Select(e => e.Message).ToList();
        Assert.DoesNotContain(log, line => line.StartsWith("Download failed", StringComparison.Ordinal));
        var fetched = server.RequestsSeen.Select(r => r.Path).Where(p => p.StartsWith("/range/Linux/", StringComparison.Ordinal))
            .Select(p => p["/range/Linux/".Length..]).ToList();
        var disk = new VDisk();
        disk.Load(Path.Combine(data, "DLC", Versions.Dataname));
        var record = disk.files.Single(file => file.name == Changed);
        using var stream = File.OpenRead(disk.name);
        var held = new byte[record.len];
        stream.Position = record.offset;
        stream.ReadExactly(held);
        return (fetched, held, log);
    }
}
