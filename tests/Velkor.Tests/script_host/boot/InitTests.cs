using System.Text;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Engine.Scripting;

namespace Velkor.Tests.script_host.boot;

public sealed class InitTests
{
    /// <summary>
    /// The keys are 16, 24 and 32 bytes long, the three key sizes AES knows.
    /// </summary>
    [Theory]
    [InlineData("sixteen-byte-key")]
    [InlineData("twenty-four-byte-key-ok!")]
    [InlineData("a-thirty-two-byte-key-for-aes!!!")]
    public void The_packed_scripts_decrypt_load_get_registered_and_start_once(string key)
    {
        using var boot = ScriptBoot.Runtime(CryptoHelper.AesEncrypt(ScriptBoot.Image, key)!);

        var init = boot.Load(key);

        Assert.True(Init.Inited);
        Assert.Same(init, Init.Instance);
        Assert.Equal(1, boot.EntryCalls);
        Assert.Contains("HotUpdateScripts.Counter", Init.appdomain!.Types.Keys);
        Assert.False(Init.appdomain.IsCollectible);
        Assert.Empty(boot.Engine.Errors);
    }

    [Theory]
    [InlineData("fifteen-chars!!")]
    [InlineData("seventeen-chars!!")]
    [InlineData("sixteen-bytes-é")] // fifteen characters, sixteen bytes in UTF-8, yet not the packing key
    [InlineData("another-key-16by")]
    public void A_wrong_key_is_said_in_the_log_and_nothing_starts(string key)
    {
        using var boot = ScriptBoot.Runtime(CryptoHelper.AesEncrypt(ScriptBoot.Image, "sixteen-byte-key")!);

        boot.Load(key);

        // Beside the cipher's own complaint, what it means for the game.
        Assert.Contains(boot.Engine.Errors, e => e.Message.Contains("The game's code could not be loaded: its scripts cannot be decrypted with this script key", StringComparison.Ordinal));
        Assert.Equal(0, boot.EntryCalls);
        Assert.False(Init.Inited);
        Assert.DoesNotContain(boot.Engine.Log, e => e.Message.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_is_counted_in_utf8_bytes_not_characters()
    {
        const string Key = "clé-de-seize-by"; // fifteen characters, sixteen bytes
        Assert.Equal(16, Encoding.UTF8.GetByteCount(Key));
        using var boot = ScriptBoot.Runtime(CryptoHelper.AesEncrypt(ScriptBoot.Image, Key)!);

        boot.Load(Key);

        // Counted in characters, this key would be one short and the entry point would not run.
        Assert.Equal(1, boot.EntryCalls);
    }

    [Fact]
    public void A_missing_script_asset_is_logged_and_nothing_starts()
    {
        // The image is stored under another name, so the asset the loader asks for does not exist
        // although key and image are good.
        using var boot = ScriptBoot.Runtime(CryptoHelper.AesEncrypt(ScriptBoot.Image, "sixteen-byte-key")!, "Other.bytes");

        boot.Load("sixteen-byte-key");

        // The asset manager says why in its own words; the boot loader passes on the request's error.
        var error = Assert.Single(boot.Engine.Errors, e => e.Message.StartsWith(Log.ErrorPrefix, StringComparison.Ordinal));
        Assert.Contains("HotUpdateScripts.bytes", error.Message);
        Assert.False(Init.Inited);
        Assert.Equal(0, boot.EntryCalls);
    }

    [Fact]
    public void A_packed_image_that_is_no_assembly_is_reported_and_nothing_starts()
    {
        using var boot = ScriptBoot.Runtime(CryptoHelper.AesEncrypt(Encoding.UTF8.GetBytes("not an assembly"), "sixteen-byte-key")!);

        boot.Load("sixteen-byte-key", usePdb: true);

        Assert.Contains(boot.Engine.Errors, e => e.Message.Contains("The game's code could not be loaded: its scripts cannot be loaded: The script image is not a valid assembly", StringComparison.Ordinal));
        Assert.False(Init.Inited);
        Assert.Equal(0, boot.EntryCalls);
    }

    static string DigestOf(byte[] image) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(image));

    /// <summary>
    /// The cipher authenticates nothing: a block changed or pasted inside the image's DOS stub, where the loader never
    /// looks, decrypts to another image that loads and runs as well as the genuine one.
    /// </summary>
    [Theory]
    [InlineData("a flipped byte")]
    [InlineData("a pasted block")]
    public void A_script_file_changed_after_the_build_is_refused_by_its_digest(string change)
    {
        const string key = "sixteen-byte-key";
        var packed = CryptoHelper.AesEncrypt(ScriptBoot.Image, key)!;
        if (change == "a flipped byte")
        {
            packed[70] ^= 1;
        }
        else
        {
            packed.AsSpan(64, 16).CopyTo(packed.AsSpan(80, 16));
        }
        using var boot = ScriptBoot.Runtime(packed, digest: DigestOf(ScriptBoot.Image));

        boot.Load(key);

        Assert.Contains(boot.Engine.Errors, e => e.Message.Contains(
            "The game's code could not be loaded: its scripts are not the ones that were built", StringComparison.Ordinal));
        Assert.Equal(0, boot.EntryCalls);
        Assert.False(Init.Inited);
    }

    [Fact]
    public void Scripts_with_their_digest_start_and_scripts_built_before_digests_start_with_a_warning()
    {
        const string key = "sixteen-byte-key";
        using (var boot = ScriptBoot.Runtime(CryptoHelper.AesEncrypt(ScriptBoot.Image, key)!, digest: DigestOf(ScriptBoot.Image).ToUpperInvariant() + "\n"))
        {
            boot.Load(key);
            Assert.Equal(1, boot.EntryCalls);
            Assert.Empty(boot.Engine.Errors);
        }
        using (var boot = ScriptBoot.Runtime(CryptoHelper.AesEncrypt(ScriptBoot.Image, key)!))
        {
            boot.Load(key);
            Assert.Equal(1, boot.EntryCalls);
            Assert.Contains(boot.Engine.Log, e => e.Message.Contains("come without their digest", StringComparison.Ordinal));
        }
    }

    public static TheoryData<string> Packings => new() { "whole", "a wrong key", "a flipped byte", "no digest", "a damaged bundle" };

    /// <summary>
    /// Made ready on the pool while the game scene loads or made on the spot, the scripts end the same: the same
    /// errors, each told once, and the entry point run as often. While they wait to be taken their types answer no
    /// lookup by name and the scene's bindings do not start, so the scene built meanwhile sees what it saw before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Packings))]
    public void Scripts_made_ready_ahead_end_as_scripts_made_on_the_spot(string packing)
    {
        const string key = "sixteen-byte-key";
        var packed = CryptoHelper.AesEncrypt(ScriptBoot.Image, key)!;
        if (packing == "a flipped byte")
        {
            packed[70] ^= 1;
        }
        var digest = packing == "no digest" ? null : DigestOf(ScriptBoot.Image);
        var loadKey = packing == "a wrong key" ? "another-key-16by" : key;

        (string[] Errors, int Entries) Boot(bool ahead)
        {
            using var boot = ScriptBoot.Runtime(packed, digest: digest);
            if (packing == "a damaged bundle")
            {
                var bundle = Path.Combine(boot.World.BasePath, "dll.bundle");
                var bytes = File.ReadAllBytes(bundle);
                bytes[^20] ^= 1;
                File.WriteAllBytes(bundle, bytes);
            }
            var init = new SceneObject("Init").AddComponent<Init>();
            init.Key = loadKey;
            if (ahead)
            {
                // The test's own thread stands for the main thread, which goes on with frames while the pool works.
                Assert.True(init.PrepareAhead().Wait(TimeSpan.FromSeconds(30)));
                Assert.Null(TypeResolver.Find("HotUpdateScripts.Counter"));
                Assert.False(Init.Inited);
            }
            init.Load();
            if (boot.EntryCalls > 0)
            {
                Assert.Same(Init.appdomain!.Types["HotUpdateScripts.Counter"], TypeResolver.Find("HotUpdateScripts.Counter"));
            }
            return ([.. boot.Engine.Errors.Select(e => e.Message)], boot.EntryCalls);
        }

        var onTheSpot = Boot(ahead: false);
        var ahead = Boot(ahead: true);

        Assert.Equal(onTheSpot.Errors, ahead.Errors);
        Assert.Equal(onTheSpot.Entries, ahead.Entries);
        Assert.Equal(packing is "whole" or "no digest" ? 1 : 0, ahead.Entries);
        if (packing == "a damaged bundle")
        {
            Assert.Contains(ahead.Errors, e => e.Contains("damaged", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The columns are the case, whether symbols are asked for, how many seconds older than the
    /// assembly they are, and whether line numbers are expected. The limit lies between 29 and 30
    /// seconds; -10 makes the symbols the newer file.
    /// </summary>
    public static TheoryData<string, bool, int, bool> Symbols => new()
    {
        { "written 29 seconds before the assembly", true, 29, true },
        { "written 30 seconds before the assembly", true, 30, false },
        { "written after the assembly", true, -10, true },
        { "current, but symbols are off", false, 0, false },
    };

    [Theory]
    [MemberData(nameof(Symbols))]
    public void Development_symbols_are_loaded_only_when_current_and_asked_for(string _, bool usePdb, int ageSeconds, bool lines)
    {
        using var boot = ScriptBoot.Development(ScriptBoot.Symbols, TimeSpan.FromSeconds(ageSeconds));

        boot.Load(usePdb: usePdb);

        var entry = Assert.Single(boot.Engine.Log, e => e.Message.StartsWith(ScriptBoot.Entry, StringComparison.Ordinal));
        // The method name is in the stack with or without symbols; only the file and line depend
        // on them.
        Assert.Contains("at HotUpdateScripts.Program.RunGame()", entry.Message);
        Assert.Equal(lines, entry.Message.Contains("Program.cs:line ", StringComparison.Ordinal));
    }

    [Fact]
    public void Symbols_that_fail_to_load_earn_one_retry_without_them_in_a_new_domain()
    {
        // The age of zero makes the symbols current, so the loader does try them and meets the
        // broken content.
        using var boot = ScriptBoot.Development(Encoding.UTF8.GetBytes("not symbols"), TimeSpan.Zero);

        var init = boot.Load(usePdb: true);

        // The loader switches the setting off for the second attempt, and it stays off.
        Assert.False(init.UsePdb);
        Assert.True(Init.Inited);
        Assert.Equal(1, boot.EntryCalls);
        // One registration: the signature the method helper records twice is there twice, not four times.
        Assert.Equal(2, Init.appdomain!.DelegateAdapters.Count(t => t == typeof(Action<bool>)));
        // A single assembly shows that the failed first attempt left nothing behind in the domain
        // now in use.
        Assert.Single(Init.appdomain.Assemblies);
        Assert.Empty(boot.Engine.Errors);
    }

    [Fact]
    public void Without_a_development_build_nothing_happens()
    {
        using var boot = ScriptBoot.Development(null, TimeSpan.Zero);
        // Removes the development assembly that ScriptBoot has just laid out, before Load looks
        // for it.
        File.Delete(Path.Combine(ScriptBoot.Dll, "Hidden~", "HotUpdateScripts.dll"));

        boot.Load();

        Assert.False(Init.Inited);
        Assert.Empty(boot.Engine.Log);
    }

    [Fact]
    public void An_assembly_without_the_entry_type_is_logged_and_the_app_goes_on()
    {
        using var boot = ScriptBoot.Runtime(CryptoHelper.AesEncrypt(ScriptBoot.OtherImage, "sixteen-byte-key")!);

        boot.Load("sixteen-byte-key");
        boot.Engine.Frames(1);

        // Loading and registration count as done even though no entry point could be called.
        Assert.True(Init.Inited);
        var error = Assert.Single(boot.Engine.Errors);
        Assert.Contains("HotUpdateScripts.Program", error.Message);
    }

    [Fact]
    public void An_entry_point_that_throws_is_logged_with_the_scripts_stack_and_the_app_goes_on()
    {
        using var boot = ScriptBoot.Development(ScriptBoot.Symbols, TimeSpan.Zero);
        // Nothing refers to this object again: its presence in the scene makes the entry point
        // fail, so it has to exist before Load.
        _ = new SceneObject("fail-on-start");

        boot.Load(usePdb: true);
        boot.Engine.Frames(2);

        Assert.True(Init.Inited);
        var error = Assert.Single(boot.Engine.Errors);
        Assert.StartsWith(Log.ErrorPrefix, error.Message);
        Assert.Contains("the game could not start", error.Message);
        Assert.Contains("HotUpdateScripts.Program.Fail()", error.Message);
        // File and line appear because this boot has current symbols and asks for them.
        Assert.Contains("Program.cs:line", error.Message);
    }

    [Fact]
    public void A_scene_that_leaves_the_key_empty_takes_the_one_in_the_environment()
    {
        const string Key = "environment-key!";
        using var boot = ScriptBoot.Runtime(CryptoHelper.AesEncrypt(ScriptBoot.Image, Key)!);
        Environment.SetEnvironmentVariable(DLLMgr.PackKeyVariable, Key);
        // The variable belongs to the whole process, so it is cleared even when Load throws;
        // otherwise later tests would see this key.
        try
        {
            boot.Load("");
        }
        finally
        {
            Environment.SetEnvironmentVariable(DLLMgr.PackKeyVariable, null);
        }

        Assert.Equal(1, boot.EntryCalls);
    }

    [Fact]
    public void When_the_runtime_ends_its_scripts_no_longer_answer_by_name()
    {
        // Declared outside the using block so that the domain can still be examined after the
        // runtime has ended.
        ScriptDomain domain;
        using (var boot = ScriptBoot.Runtime(CryptoHelper.AesEncrypt(ScriptBoot.Image, "sixteen-byte-key")!))
        {
            boot.Load("sixteen-byte-key");
            domain = Init.appdomain!;
            // Shows that the name does resolve while the runtime lives, which gives the null after
            // its end a meaning.
            Assert.Same(domain.Types["HotUpdateScripts.Counter"], TypeResolver.Find("HotUpdateScripts.Counter"));
        }

        Assert.True(domain.IsUnloaded);
        Assert.Null(Init.appdomain);
        Assert.Null(TypeResolver.Find("HotUpdateScripts.Counter"));
    }
}
