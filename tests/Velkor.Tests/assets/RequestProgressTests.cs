/*
 * Checks the arithmetic and bookkeeping of asset requests without reading a real bundle. Progress
 * is tested on requests whose bundles are stubs frozen at a chosen value, and reference counts on
 * a bare request tied to scene objects. The last test starts the asset manager outside runtime
 * mode and expects loads to finish at once with an error.
 */
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.assets;

public sealed class RequestProgressTests
{
    /// <summary>A bundle that stays at one progress, so the weighting of the requests that wait on it shows.</summary>
    sealed class StuckBundle(float at) : BundleRequest
    {
        public override float progress => at;

        public override bool isDone => false;
    }

    static BundleRequest Bundle(float progress, float[] dependencies)
    {
        var bundle = new StuckBundle(progress);
        // Each dependency is a stub of its own, so the mean covers the bundle plus its
        // dependencies.
        bundle.dependencies.AddRange(dependencies.Select(d => new StuckBundle(d)));
        return bundle;
    }

    [Theory]
    [InlineData(1f, new[] { 0.5f, 0f }, 0.15f)]
    [InlineData(0.5f, new float[0], 0.15f)]
    [InlineData(1f, new float[0], 0.3f)]
    [InlineData(0f, new[] { 1f }, 0.15f)]
    [InlineData(0f, new float[0], 0f)]
    public void Before_the_asset_phase_the_bundles_weigh_0_3_by_their_mean(float bundle, float[] dependencies, float expected)
    {
        // With a bundle at 1 and dependencies at 0.5 and 0 the mean is 1.5 / 3 = 0.5, and 0.3
        // times that is 0.15.
        var asset = new BundleAssetAsyncRequest("x.bundle") { bundle = Bundle(bundle, dependencies) };
        var scene = new SceneAssetAsyncRequest("Game.scene.json", false) { assetBundleName = "x.bundle", bundle = Bundle(bundle, dependencies) };
        Assert.Equal(expected, asset.progress, 5);
        Assert.Equal(expected, scene.progress, 5);
    }

    [Fact]
    public void Release_may_go_below_0_and_objects_that_died_give_up_their_references()
    {
        using var engine = new EngineFixture();
        var request = new AssetRequest();
        request.Release();
        Assert.Equal(-1, request.refCount);
        Assert.True(request.IsUnused());

        var holder = new SceneObject("holder");
        var other = new SceneObject("other");
        // The count starts at -1 from the release above, so two owners and one retain bring it to
        // 2.
        request.Require(holder);
        request.Require(other);
        request.Retain();
        Assert.Equal(2, request.refCount);
        EngineObject.DestroyImmediate(holder);
        Assert.False(request.IsUnused());
        Assert.True(request.checkRequires);
        request.Dequire(other);
        // The second call finds no such owner any more and must not lower the count again: it
        // stays at 0.
        request.Dequire(other);
        Assert.Equal(0, request.refCount);
        Assert.True(request.IsUnused());
        Assert.False(request.checkRequires);
    }

    [Fact]
    public void In_development_mode_without_a_loader_the_manifest_is_done_at_once_and_every_asset_is_missing()
    {
        using var world = new AssetWorld();
        Assets.runtimeMode = false;
        var manifest = Assets.Initialize();
        Assert.True(manifest.isDone);
        Assert.Equal(1, manifest.progress);
        Assert.Empty(Assets.GetAllAssetPaths());

        var request = Assets.LoadAssetAsync(AssetWorld.Root + "/Config/a.txt", typeof(TextAsset))!;
        Assert.True(request.isDone);
        Assert.Equal("error! file not exist:" + AssetWorld.Root + "/Config/a.txt", request.error);
    }
}
