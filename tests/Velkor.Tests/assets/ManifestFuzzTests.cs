using Velkor.Engine;
using Xunit.Abstractions;
using zarn;

namespace Velkor.Tests.assets;

/// <summary>
/// Mutated copies of a real manifest, made by a fixed seed, as a damaged or hostile bundle could hold it: each is
/// refused with a clear error naming it, or applied, its bad records logged and skipped; never another exception,
/// an asset that maps to a bundle the manifest does not name, or work out of proportion.
/// </summary>
public sealed class ManifestFuzzTests : IDisposable
{
    readonly ITestOutputHelper _output;
    readonly bool _wroteToConsole = Debug.WriteToConsole;

    public ManifestFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        // Every bad record is an error line: thousands of them are no help here.
        Debug.WriteToConsole = false;
    }

    public void Dispose()
    {
        Assets.Clear();
        Debug.WriteToConsole = _wroteToConsole;
    }

    static readonly Manifest Original = new()
    {
        activeVariants = ["ui.hd"],
        dirs = ["Assets/HotUpdateResources/UI", "Assets/HotUpdateResources/Scenes", "Assets/HotUpdateResources/配置"],
        bundles =
        [
            new BundleRef { name = "ui.bundle", deps = [2], hash = "0a1b2c3d", id = 0, len = 4096 },
            new BundleRef { name = "scenes/main.bundle", deps = [0, 2], hash = "ffffffff", id = 1, len = 123456789 },
            new BundleRef { name = "shared.bundle", deps = [], hash = "00000000", id = 2, len = 1 },
        ],
        assets =
        [
            new AssetRef { bundle = 0, dir = 0, name = "Login.prefab" },
            new AssetRef { bundle = 1, dir = 1, name = "Main.scene" },
            new AssetRef { bundle = 2, dir = 2, name = "items.json" },
        ],
    };

    [Fact]
    public void Every_mutated_manifest_is_refused_clearly_or_applied_with_its_bad_records_skipped()
    {
        var original = Original.ToJson();
        var random = new Random(1618);
        var (applied, refused) = (0, 0);
        for (var i = 0; i < FuzzInputs.Count(3000); i++)
        {
            var bytes = JsonMutator.Mutate(original, random);
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var manifest = DataAsset.FromJson<Manifest>("Manifest.asset", bytes);
                Assets.OnLoadManifest(manifest);
                foreach (var path in Assets.GetAllAssetPaths())
                {
                    Assert.True(Assets.GetAssetBundleName(path, out var bundle) && manifest.bundles.Any(b => b.name == bundle),
                        $"{path} maps to a bundle the manifest does not name, for input {i}: {System.Text.Encoding.UTF8.GetString(bytes)}");
                }
                applied++;
            }
            catch (InvalidDataException error)
            {
                Assert.Contains("'Manifest.asset'", error.Message);
                refused++;
            }
            catch (Exception error)
            {
                Assert.Fail($"input {i} raised {error}: {System.Text.Encoding.UTF8.GetString(bytes)}");
            }
            Assets.Clear();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < 1024L * bytes.Length + (4 << 20), $"{allocated} bytes allocated for input {i}: {System.Text.Encoding.UTF8.GetString(bytes)}");
        }
        _output.WriteLine($"{applied} applied, {refused} refused");
        Assert.True(applied > 0 && refused > 0, $"{applied} applied, {refused} refused");
    }

    [Theory]
    // What the fuzz found: each was read, and applying it threw out of the asset manager.
    [InlineData("""{"bundles": null}""", "\"bundles\" is null, not a list")]
    [InlineData("""{"dirs": ["a", null]}""", "\"dirs\"[1] is null")]
    [InlineData("""{"assets": [null]}""", "\"assets\"[0] is null")]
    [InlineData("""{"bundles": [{"name": null}]}""", "a bundle's \"name\" is a text, not null")]
    [InlineData("""{"bundles": [{"name": "a", "deps": null}]}""", "\"deps\" is null, not a list")]
    [InlineData("""{"assets": [{"name": null}]}""", "an asset's \"name\" is a text, not null")]
    public void A_manifest_with_a_list_or_record_given_as_null_is_refused_naming_it(string json, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => DataAsset.FromJson<Manifest>("Manifest.asset", System.Text.Encoding.UTF8.GetBytes(json)));

        Assert.StartsWith("'Manifest.asset' is not a valid Manifest: ", error.Message);
        Assert.Contains(reason, error.Message);
    }
}
