/*
 * Breaks one link between the manifest and its bundles in each test: a deleted file, a type that
 * does not fit, a name that leaves the directory, or damaged bytes. The manifest itself stays
 * readable, so Start succeeds and the fault appears only when something is loaded. Both immediate
 * and asynchronous loads are covered.
 */
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.assets;

/// <summary>Requests that cannot get what they need end, with an error and no asset, instead of hanging or crashing.</summary>
public sealed class RequestFaultTests : IDisposable
{
    const string Config = AssetWorld.Root + "/Config";

    readonly AssetWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void An_asset_loaded_at_once_from_a_bundle_that_cannot_be_opened_ends_with_the_bundle_error()
    {
        new BundleSet().Bundle("config.bundle").File(Config + "/a.txt", "a").WriteTo(_world.BasePath);
        // Deleted after WriteTo, so the manifest still lists the bundle and the load gets as far
        // as opening it.
        File.Delete(_world.BasePath + "config.bundle");
        _world.Start(Config);

        var request = Assets.LoadAsset("a.txt", typeof(TextAsset))!;
        Assert.True(request.isDone);
        Assert.Null(request.asset);
        Assert.Equal(_world.BasePath + "config.bundle LoadFromFile failed.", request.error);
    }

    [Fact]
    public void An_asset_its_bundle_lacks_or_cannot_read_as_the_type_ends_with_an_error()
    {
        new BundleSet().Bundle("config.bundle").File(Config + "/a.txt", "a").File(Config + "/b.txt", "b").WriteTo(_world.BasePath);
        _world.Start(Config);

        // The file is there but was written as a TextAsset, so asking for a texture gives no asset
        // and an error that names the file.
        var wrongType = Assets.LoadAsset("a.txt", typeof(Texture2D))!;
        Assert.Null(wrongType.asset);
        Assert.Contains("a.txt", wrongType.error);
        var later = Assets.LoadAssetAsync("b.txt", typeof(Texture2D))!;
        _world.Until(later);
        Assert.Null(later.asset);
        Assert.Contains("b.txt", later.error);
    }

    [Fact]
    public void A_bundle_whose_open_cannot_start_is_done_with_its_error_and_leaves_the_loading_list()
    {
        BundleSet.WriteManifest(_world.BasePath, new Manifest
        {
            dirs = [Config],
            bundles = [new BundleRef { name = "../outside.bundle" }],
            assets = [new AssetRef { bundle = 0, dir = 0, name = "a.txt" }],
        });
        // The base path is a directory directly below the data directory, so this is the file the
        // bundle name leads to. The open is therefore turned down because of the name, not because
        // the file is missing.
        File.WriteAllText(Path.Combine(_world.Engine.DataDirectory, "outside.bundle"), "not to be opened");
        _world.Start(Config);

        var bundle = Assets.LoadBundleAsync("../outside.bundle")!;
        Assert.True(bundle.isDone);
        Assert.Equal(_world.BasePath + "../outside.bundle LoadFromFile failed.", bundle.error);
        var calls = 0;
        // The bundle is already done, so the callback waits for an update. One call over two
        // frames shows that the request is not processed again and again.
        bundle.completed += _ => calls++;
        var asset = Assets.LoadAssetAsync("a.txt", typeof(TextAsset))!;
        _world.Frames(2);
        Assert.Equal(1, calls);
        Assert.True(asset.isDone);
        Assert.Null(asset.asset);
        Assert.Null(bundle.assetBundle);
        Assert.Contains(_world.Engine.Errors, e => e.Message.Contains("\"../outside.bundle\" is not a bundle name"));
    }

    [Fact]
    public void A_damaged_bundle_file_ends_its_asset_request_without_an_asset()
    {
        new BundleSet().Bundle("config.bundle").File(Config + "/a.txt", "a").WriteTo(_world.BasePath);
        // Replaces the bundle's content but leaves the manifest alone, so the file is found and
        // opening it fails.
        File.WriteAllBytes(_world.BasePath + "config.bundle", [1, 2, 3, 4, 5, 6, 7, 8]);
        _world.Start(Config);

        var request = Assets.LoadAssetAsync("a.txt", typeof(TextAsset))!;
        _world.Until(request);
        Assert.Null(request.asset);
        // The reason is read from the bundle's request, and its text differs from the
        // "LoadFromFile failed." of a bundle whose file is missing.
        Assert.Equal("unable to load assetBundle:" + _world.BasePath + "config.bundle", ((BundleAssetRequest)request).bundle!.error);
    }
}
