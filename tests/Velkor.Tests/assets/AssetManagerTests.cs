/*
 * Runs the asset manager against bundle files written on disk for the test at hand. Tests that
 * need content lay it out with BundleSet or AssetBundleWriter, then call Start on their
 * AssetWorld, which initializes the static Assets class, runs frames until the manifest is in and
 * adds the search paths. The files have to be in place before Start, because the manifest is read
 * there. Asynchronous requests move on only as frames run, so those tests step with Until or
 * Frames before they look at the asset, the error or the reference count.
 */
using System.Collections;
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.assets;

public sealed class AssetManagerTests : IDisposable
{
    const string Dll = AssetWorld.Root + "/Dll";
    const string Config = AssetWorld.Root + "/Config";
    const string Ui = AssetWorld.Root + "/UI";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own
    /// directories and points the static Assets paths at them.
    /// </summary>
    readonly AssetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Fails the test, instead of returning null, when the request has no asset or one of another
    /// type.
    /// </summary>
    static string TextOf(AssetRequest request) => Assert.IsType<TextAsset>(request.asset).Text;

    [Fact]
    public async Task The_manifest_warm_up_reads_every_field_of_its_own_manifest()
    {
        // A field the warm-up no longer names would leave its part of the reader to the hand-over's frame, unseen.
        var manifest = await Manifest.WarmUp().WaitAsync(TimeSpan.FromSeconds(10));

        // No bundle is written here, so these are the values of the sample that WarmUp reads back.
        // The numbers in the asset are indexes: bundle 0 and dir 0 are the single entries checked
        // below.
        Assert.Equal(["a.b"], manifest.activeVariants);
        Assert.Equal(("a", 0, 0), (manifest.assets.Single().name, manifest.assets.Single().bundle, manifest.assets.Single().dir));
        var bundle = manifest.bundles.Single();
        Assert.Equal(("a", "00000000", 0, 1L), (bundle.name, bundle.hash, bundle.id, bundle.len));
        Assert.Equal([0], bundle.deps);
        Assert.Equal(["a"], manifest.dirs);
    }

    [Fact]
    public void Short_names_resolve_through_the_search_paths_in_order_and_full_paths_bypass_them()
    {
        // Twice.txt exists in two bundles. BundleSet keeps ".." in a directory as written, so the
        // config copy is listed under "Dll/../Config", a different directory string from Config,
        // and the full path below has to be spelled the same way.
        new BundleSet()
            .Bundle("dll.bundle").File(Dll + "/HotUpdateScripts.bytes", "scripts")
            .Bundle("config.bundle").File(Config + "/Localization.csv", "config").File(Dll + "/../Config/Twice.txt", "config twice")
            .Bundle("ui.bundle").File(Ui + "/Twice.txt", "ui twice")
            .WriteTo(_world.BasePath);
        var manifest = _world.Start(Dll, Ui, Config);
        Assert.True(string.IsNullOrEmpty(manifest.error), manifest.error);
        // The manager keeps no reference to the manifest request once it is done.
        Assert.Equal(0, manifest.refCount);

        Assert.Equal("scripts", TextOf(Assets.LoadAsset("HotUpdateScripts.bytes", typeof(TextAsset))!));
        // Dll is tried first and has no Twice.txt, so the answer comes from Ui, the second search
        // path.
        Assert.Equal("ui twice", TextOf(Assets.LoadAsset("Twice.txt", typeof(TextAsset))!));
        var full = Assets.LoadAsset(Dll + "/../Config/Twice.txt", typeof(TextAsset))!;
        Assert.Equal("config twice", TextOf(full));
        Assert.Equal(Dll + "/../Config/Twice.txt", full.url);
        // Has to be checked before the missing file is asked for, since that load logs this very
        // message.
        Assert.DoesNotContain(_world.Engine.Errors, e => e.Message.StartsWith("资源没有收集打包"));

        var missing = Assets.LoadAsset("Nowhere.txt", typeof(TextAsset))!;
        // IsType wants the exact type: an unknown name gives a plain AssetRequest that is already
        // finished, without a frame being run, and not a BundleAssetRequest.
        Assert.IsType<AssetRequest>(missing);
        Assert.True(missing.isDone);
        Assert.Null(missing.asset);
        Assert.Equal("error! file not exist:Nowhere.txt", missing.error);
        Assert.Contains(_world.Engine.Errors, e => e.Message == "资源没有收集打包Nowhere.txt");

        Assert.Contains(Dll + "/HotUpdateScripts.bytes", Assets.GetAllAssetPaths());
        // An empty path gives no request at all, unlike an unknown name, so callers have to expect
        // null as well as an error.
        Assert.Null(Assets.LoadAsset("", typeof(TextAsset)));
        Assert.Contains(_world.Engine.Errors, e => e.Message == "invalid path");
    }

    [Fact]
    public void Bundles_packed_in_a_real_resource_disk_are_read_in_place()
    {
        // The loose bundles are built outside both asset directories and only the packed "res"
        // file is copied over, so whatever loads later must have come out of the disk.
        var built = Path.Combine(_world.Engine.DataDirectory, "built");
        var names = new BundleSet()
            .Bundle("textures.bundle").File(Ui + "/Logo.txt", "logo")
            .Bundle("dll.bundle", "textures.bundle").File(Dll + "/HotUpdateScripts.bytes", "scripts")
            .WriteTo(built);
        Versions.BuildVersions(built, names, 3);
        File.Copy(Path.Combine(built, "res"), Path.Combine(_world.UpdatePath, "res"));
        // The disk has to be loaded before Start, because the manifest bundle is packed in it too.
        Assert.True(Versions.LoadDisk(Path.Combine(_world.UpdatePath, "res")));
        Assert.Empty(Directory.GetFiles(_world.BasePath));

        _world.Start(Dll, Ui);
        var scripts = Assets.LoadAssetAsync("HotUpdateScripts.bytes", typeof(TextAsset))!;
        _world.Until(scripts);
        Assert.Equal("scripts", TextOf(scripts));
        Assert.Equal("logo", TextOf(Assets.LoadAsset("Logo.txt", typeof(TextAsset))!));
    }

    [Fact]
    public void A_bundle_in_the_update_directory_wins_over_the_built_in_one()
    {
        new BundleSet().Bundle("config.bundle").File(Config + "/a.txt", "built in").WriteTo(_world.BasePath);
        var fresh = Path.Combine(_world.Engine.DataDirectory, "fresh");
        new BundleSet().Bundle("config.bundle").File(Config + "/a.txt", "updated").WriteTo(fresh);
        // Only config.bundle is copied, not the manifest written beside it. The choice between the
        // two directories is made file by file, so the manifest still comes from the base path at
        // the end.
        File.Copy(Path.Combine(fresh, "config.bundle"), Path.Combine(_world.UpdatePath, "config.bundle"));
        _world.Start(Config);

        var bundle = Assets.LoadBundle("config.bundle")!;
        Assert.Equal(_world.UpdatePath + "config.bundle", bundle.url);
        Assert.Equal("updated", TextOf(Assets.LoadAsset("a.txt", typeof(TextAsset))!));
        Assert.Equal(_world.BasePath + "manifest.bundle", Assets.LoadBundle("manifest.bundle")!.url);
    }

    [Fact]
    public void Loads_share_one_request_and_unloading_waits_for_a_scene_unload_or_a_clear()
    {
        new BundleSet().Bundle("config.bundle").File(Config + "/a.txt", "a").WriteTo(_world.BasePath);
        _world.Start(Config);
        var first = Assets.LoadAsset("a.txt", typeof(TextAsset))!;
        var second = Assets.LoadAsset("a.txt", typeof(TextAsset))!;
        Assert.Same(first, second);
        Assert.Equal(2, first.refCount);
        var text = first.asset!;
        var bundle = ((BundleAssetRequest)first).bundle!;
        // The asset request holds one reference to its bundle however many callers share the
        // request: its own count is 2 here, the bundle's 1.
        Assert.Equal(1, bundle.refCount);

        Assets.UnloadAsset(first);
        Assets.UnloadAsset(second);
        Assert.Equal(0, first.refCount);
        _world.Frames(5);
        Assert.True(EngineObject.IsAlive(text));
        // A request with no references left can still be picked up again. The count goes from 0 to
        // 1, and the unload below takes it back to 0.
        Assert.Same(first, Assets.LoadAsset("a.txt", typeof(TextAsset)));
        Assets.UnloadAsset(first);

        // Unloading a scene sorts the unused requests out in that frame; the asset's request is unloaded in the
        // next one. That gives up the bundle's last reference, and the bundle (with the asset it made) goes at the
        // next sorting pass.
        var scene = Assets.LoadSceneAsync("Nowhere.scene.json", true)!;
        _world.Frames(1);
        Assert.True(scene.isDone);
        Assets.UnloadScene(scene);
        _world.Frames(1);
        Assert.Same(text, first.asset);
        _world.Frames(1);
        Assert.Null(first.asset);
        // Unloading the asset request took the bundle from 1 to 0, yet the bundle stays open, and
        // the text alive, until something starts another sorting pass.
        Assert.Equal(0, bundle.refCount);
        Assert.NotNull(bundle.assetBundle);
        Assert.True(EngineObject.IsAlive(text));

        // Clear sorts and unloads at once, with no frame in between. The manager then needs a new
        // Start before it can load again.
        Assets.Clear();
        Assert.Null(bundle.assetBundle);
        Assert.False(EngineObject.IsAlive(text));
        _world.Start(Config);
        var fresh = Assets.LoadAsset("a.txt", typeof(TextAsset))!;
        Assert.Equal("a", TextOf(fresh));
        Assert.NotSame(first, fresh);
        Assert.NotSame(bundle, ((BundleAssetRequest)fresh).bundle);
    }

    [Fact]
    public void A_callback_added_to_a_finished_request_runs_in_the_next_update_and_only_once()
    {
        new BundleSet().Bundle("config.bundle").File(Config + "/a.txt", "a").WriteTo(_world.BasePath);
        _world.Start(Config);
        var request = Assets.LoadAsset("a.txt", typeof(TextAsset))!;
        var calls = new List<string>();
        request.completed += _ => calls.Add("first caller");
        // Adding a callback to a finished request never calls it on the spot; it waits for the
        // next update.
        Assert.Empty(calls);
        _world.Frames(1);
        Assert.Equal(["first caller"], calls);

        _world.Frames(3);
        var again = Assets.LoadAsset("a.txt", typeof(TextAsset))!;
        // Both callbacks sit in one multicast delegate, so the exception stops the call before the
        // second one is reached. The delegate is cleared all the same, and the failed callbacks
        // are not tried again.
        again.completed += _ => throw new InvalidOperationException("callback boom");
        again.completed += _ => calls.Add("after the failure");
        _world.Frames(1);
        Assert.Null(again.completed);
        Assert.Equal(["first caller"], calls);
        Assert.Contains(_world.Engine.Errors, e => e.Message.Contains("callback boom"));
        // Shows that the exception did not stop the manager's updates: a callback added afterwards
        // still runs.
        var later = Assets.LoadAsset("a.txt", typeof(TextAsset))!;
        later.completed += _ => calls.Add("later");
        _world.Frames(2);
        Assert.Equal(["first caller", "later"], calls);
    }

    [Fact]
    public void A_dependency_cycle_opens_each_bundle_once_and_ends()
    {
        // In the manifest a.bundle depends on index 1 and b.bundle on index 0, so following
        // dependencies without remembering the requests already made would never end.
        new BundleSet()
            .Bundle("a.bundle", "b.bundle").File(Config + "/a.txt", "a")
            .Bundle("b.bundle", "a.bundle").File(Config + "/b.txt", "b")
            .WriteTo(_world.BasePath);
        _world.Start(Config);
        var a = Assets.LoadAssetAsync("a.txt", typeof(TextAsset))!;
        _world.Until(a);
        Assert.Equal("a", TextOf(a));
        var bundleA = ((BundleAssetRequest)a).bundle!;
        var bundleB = Assert.Single(bundleA.dependencies);
        // The circle closes on the same request objects, not on copies.
        Assert.Same(bundleA, Assert.Single(bundleB.dependencies));
        Assert.Same(bundleB, Assets.LoadBundle("b.bundle"));
        Assert.Equal([bundleB.assetBundle!], bundleA.assetBundle!.Dependencies);
    }

    [Fact]
    public void Active_variants_pick_the_bundle_and_an_unranked_choice_is_warned_about()
    {
        // The list holds bundle names and a bare variant. For "ui.bundle" both ui.hd and ui.sd
        // fit, but only "sd" is listed by itself, so ui.sd wins although ui.hd comes first. For
        // "icons" the only fit is icons.big, and "big" is not listed, so it is taken with a
        // warning.
        var set = new BundleSet { ActiveVariants = ["ui.hd", "ui.sd", "icons.big", "sd"] };
        set.Bundle("ui.hd").File(Ui + "/a.txt", "hd").Bundle("ui.sd").File(Ui + "/b.txt", "sd").Bundle("icons.big").File(Ui + "/c.txt", "big");
        set.WriteTo(_world.BasePath);
        _world.Start(Ui);

        Assert.Equal(_world.BasePath + "ui.sd", Assets.LoadBundle("ui.bundle")!.url);
        Assert.Equal(_world.BasePath + "icons.big", Assets.LoadBundle("icons")!.url);
        Assert.Contains(_world.Engine.Log, e => e.Level == LogLevel.Warning
            && e.Message == "Ambiguous asset bundle variant chosen because there was no matching active variant: icons.big");
        // A name without variants is used unchanged, even though no such bundle was written.
        Assert.Equal(_world.BasePath + "other.bundle", Assets.LoadBundle("other.bundle")!.url);
        Assert.Null(Assets.LoadBundle(""));
        Assert.Contains(_world.Engine.Errors, e => e.Message == "assetBundleName == null");
    }

    [Fact]
    public void Web_prefixes_choose_a_web_request_for_assets_but_not_jar_for_bundles()
    {
        _world.Start();
        // The path is in no manifest; its prefix alone selects the web request. It still has to
        // end, here with an error.
        var jar = Assets.LoadAsset("jar:file:///data/app.apk!/assets/a.txt", typeof(TextAsset))!;
        Assert.IsType<WebAssetRequest>(jar);
        _world.Until(jar);
        Assert.False(string.IsNullOrEmpty(jar.error));

        // The base path is read when a bundle is requested, so changing it after Start takes
        // effect. The same bundle name then gives a different request for each base path.
        Assets.basePath = "jar:file:///data/app.apk!/assets/";
        Assert.IsType<BundleRequest>(Assets.LoadBundle("x.bundle"));
        Assets.basePath = "file:///nowhere/";
        Assert.IsType<WebBundleRequest>(Assets.LoadBundle("x.bundle"));
    }

    [Fact]
    public void A_web_asset_fills_text_for_a_text_type_and_bytes_for_other_types()
    {
        using var server = new TestHttpServer();
        server.AddFile("note.txt", "hello"u8.ToArray());
        _world.Start();
        // The requested type decides which field is filled: TextAsset fills text, another type
        // fills bytes. The asset stays null in both cases.
        var text = Assets.LoadAssetAsync(server.Url("whole/note.txt"), typeof(TextAsset))!;
        var bytes = Assets.LoadAssetAsync(server.Url("range/note.txt"), typeof(EngineObject))!;
        _world.Until(text);
        _world.Until(bytes);
        Assert.Equal("hello", text.text);
        Assert.Null(text.bytes);
        Assert.Null(text.asset);
        Assert.Null(bytes.text);
        Assert.Equal("hello"u8.ToArray(), bytes.bytes);
        Assert.Null(bytes.asset);
        Assert.Equal(1, text.progress);
    }

    [Fact]
    public void The_manifest_bundle_missing_or_without_a_manifest_ends_the_manifest_request_with_an_error()
    {
        var first = _world.Start();
        Assert.Equal("assetBundle == null", first.error);
        Assert.Empty(Assets.GetAllAssetPaths());

        var writer = new AssetBundleWriter();
        writer.Add("Other.txt", typeof(TextAsset), "x"u8.ToArray());
        writer.WriteTo(Path.Combine(_world.BasePath, "manifest.bundle"));
        // The second start has to open the new manifest bundle and not meet the failed request of
        // the first one.
        Assets.Clear();
        _world.Frames(2);
        Assets.Clear();
        var second = _world.Start();
        Assert.Equal("manifest == null", second.error);
        // An error still counts as finished: state and progress end as they do after a success, so
        // callers have to look at error.
        Assert.Equal(LoadState.Loaded, second.loadState);
        Assert.Equal(1, second.progress);
    }

    [Fact]
    public void Manifest_records_out_of_range_are_logged_and_skipped()
    {
        // Only index 0 is valid, so the dependency 5 and the bundle 3 of b.txt point past the end.
        // The manifest is written directly because BundleSet works out its indexes itself.
        // config.bundle is not written, as nothing opens it.
        BundleSet.WriteManifest(_world.BasePath, new Manifest
        {
            dirs = [Config],
            bundles = [new BundleRef { name = "config.bundle", deps = [5] }],
            assets = [new AssetRef { bundle = 0, dir = 0, name = "a.txt" }, new AssetRef { bundle = 3, dir = 0, name = "b.txt" }],
        });
        _world.Start();
        Assert.Equal([Config + "/a.txt"], Assets.GetAllAssetPaths());
        Assert.Contains(_world.Engine.Errors, e => e.Message == Config + "/b.txt bundle 3 not exist.");
    }

    [Fact]
    public void Initializing_again_reads_the_manifest_again()
    {
        new BundleSet().Bundle("config.bundle").File(Config + "/a.txt", "a").WriteTo(_world.BasePath);
        _world.Start(Config);
        // There is no Clear in between, so a repeated Initialize has to cope with the state of the
        // first.
        var again = _world.Start(Config);
        Assert.Null(again.error);
        Assert.Equal("a", TextOf(Assets.LoadAsset("a.txt", typeof(TextAsset))!));
    }

    sealed class Waiter : Behaviour
    {
        public readonly List<string> Seen = [];

        public IEnumerator WaitFor(AssetRequest request)
        {
            yield return request;
            // An early resume is recorded as text, so it shows up in the test's final comparison.
            Seen.Add(request.isDone ? Assert.IsType<TextAsset>(request.asset).Text : "resumed early");
        }
    }

    [Fact]
    public void A_routine_waits_on_a_request_until_it_is_done_and_the_manager_keeps_one_carrier()
    {
        new BundleSet().Bundle("config.bundle").File(Config + "/a.txt", "a").WriteTo(_world.BasePath);
        // The second start could add another component; the check below finds one.
        _world.Start(Config);
        _world.Start(Config);
        Assert.Single(SceneObject.Find("Assets")!.GetComponents<Assets>());

        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        var request = Assets.LoadAssetAsync("a.txt", typeof(TextAsset))!;
        waiter.StartCoroutine(waiter.WaitFor(request));
        // If the request were done already, the routine would have nothing to wait for and the
        // test would prove nothing.
        Assert.False(request.isDone);
        _world.Engine.FramesUntil(() => waiter.Seen.Count > 0);
        Assert.Equal(["a"], waiter.Seen);
    }
}
