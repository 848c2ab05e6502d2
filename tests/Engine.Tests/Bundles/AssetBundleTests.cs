/*
 * Covers asset bundles from packing to unloading: SampleAssets or an AssetBundleWriter makes the
 * bytes, AssetBundle opens them from memory or from a file, and assets or scenes are then loaded
 * out of them. The tests create an EngineFixture before they open a bundle, because asynchronous
 * loads finish only as it runs frames and reported errors collect in its Errors list. Scene tests
 * go through SceneManager, which finds a scene by name while its bundle is open, and they read the
 * outcome from the fields of a Decor component.
 */
using System.Numerics;
using System.Text;
using Velkor.Engine.Tests.Assets;

namespace Velkor.Engine.Tests.Bundles;

public class AssetBundleTests
{
    /// <summary>
    /// Runs once for each compression, since the contents must come back the same and only the size
    /// may differ.
    /// </summary>
    [Theory]
    [InlineData(BundleCompression.None)]
    [InlineData(BundleCompression.Brotli)]
    public void Every_kind_of_asset_comes_back_as_it_was_packed(BundleCompression compression)
    {
        using var f = new EngineFixture();
        var bytes = SampleAssets.Writer(compression).ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes, "sample.bundle");

        Assert.Equal(["notes.txt", "icon.png", "tone.wav", "ui.ttf", "items.asset", "Box.template.json"], bundle.GetAllAssetNames());
        Assert.Equal(["Level"], bundle.GetAllSceneNames());
        Assert.Equal(SampleAssets.Notes, bundle.LoadAsset<TextAsset>("notes.txt")!.Text);
        var texture = bundle.LoadAsset<Texture2D>("icon.png")!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(SampleAssets.Pixels, texture.Pixels);
        // The same packed picture can be read as a Sprite too, whose size is that of its texture,
        // 2 by 2.
        Assert.Equal(new System.Numerics.Vector2(2, 2), bundle.LoadAsset<Sprite>("icon.png")!.Size);
        var clip = bundle.LoadAsset<AudioClip>("tone.wav")!;
        Assert.Equal((1, 8000, 3), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(SampleAssets.FontFile, bundle.LoadAsset<Font>("ui.ttf")!.Data);
        var items = bundle.LoadAsset<ItemTable>("items.asset")!;
        Assert.Equal(7, items.version);
        Assert.Equal(["res", "ver"], items.items);
        // 1L << 33 does not fit in 32 bits, so a size narrowed to an int on the way would show
        // here.
        Assert.Equal(1L << 33, items.sizes["res"]);
        Assert.Equal("items.asset", items.Name);
        // The instance is named Box, not after the asset file Box.template.json.
        Assert.Equal("Box", EngineObject.Instantiate(bundle.LoadAsset<TemplateObject>("Box.template.json")!).Name);

        // One object per asset and type; a general request gets the type the asset was packed as.
        Assert.Same(texture, bundle.LoadAsset<Texture2D>("icon.png"));
        Assert.Same(texture, bundle.LoadAsset("icon.png", typeof(EngineObject)));
        Assert.Same(items, bundle.LoadAsset<DataAsset>("items.asset"));
        Assert.IsType<TemplateObject>(bundle.LoadAsset("Box.template.json", typeof(EngineObject)));
        // A wrong type, an unknown name and a scene's file name all give null rather than an
        // exception. Scenes are reached through SceneManager, not as assets.
        Assert.Null(bundle.LoadAsset<AudioClip>("notes.txt"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing.txt"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Level.scene.json"));
        if (compression == BundleCompression.Brotli)
        {
            // The whole bundle, with its other assets, has to be smaller than the notes text
            // alone, which only real compression can achieve.
            Assert.True(bytes.Length < SampleAssets.Notes.Length, $"the compressed bundle takes {bytes.Length} bytes");
        }
    }

    [Fact]
    public void Data_assets_are_stored_as_their_own_fields_only()
    {
        // Name is set on purpose: the JSON must leave it out although it has a value, because a
        // loaded asset takes its name from the bundle entry.
        var json = Encoding.UTF8.GetString(new ItemTable { Name = "items.asset", version = 3 }.ToJson());

        Assert.Contains("\"version\": 3", json);
        Assert.DoesNotContain("Name", json);
        Assert.DoesNotContain("InstanceId", json);
        // A field of the wrong type has to surface as InvalidDataException naming the asset and
        // its type, not as a bare JSON error.
        var error = Assert.Throws<InvalidDataException>(() => DataAsset.FromJson<ItemTable>("items.asset", "{ \"version\": \"three\" }"u8));
        Assert.StartsWith("'items.asset' is not a valid ItemTable", error.Message);
    }

    [Fact]
    public void A_bundle_packed_inside_a_larger_file_is_read_in_place_from_its_offset()
    {
        using var f = new EngineFixture();
        var path = Path.Combine(f.DataDirectory, "res");
        using (var disk = File.Create(path))
        {
            // The bundle lies between 1234 bytes of noise and 777 more, so a reader that measured
            // positions from the start of the file, or its length from the end, would go wrong.
            disk.Write(TestMedia.Noise(1234, 4));
            SampleAssets.Writer().WriteTo(disk);
            disk.Write(TestMedia.Noise(777, 5));
        }

        var bundle = AssetBundle.LoadFromFile(path, 1234);
        // Opens the same file a second time while the first bundle is still open, so neither may
        // lock the other out.
        var open = AssetBundle.LoadFromFileAsync(path, 1234);
        f.FramesUntil(() => open.IsDone);

        Assert.Equal(SampleAssets.Notes, bundle.LoadAsset<TextAsset>("notes.txt")!.Text);
        Assert.Null(open.Error);
        Assert.Equal(6, open.AssetBundle!.GetAllAssetNames().Length);
        Assert.Equal(3, open.AssetBundle.LoadAsset<AudioClip>("tone.wav")!.Samples);
        // Without an offset the reader meets the leading noise, where the bundle magic should be.
        Assert.Contains("bundle magic", Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromFile(path)).Message);
        Assert.Contains("no bundle can start at byte 99999", Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromFile(path, 99999)).Message);
        Assert.Throws<FileNotFoundException>(() => AssetBundle.LoadFromFile(path + ".gone"));
        bundle.Unload(false);
        open.AssetBundle.Unload(false);
    }

    [Fact]
    public void Async_loads_give_the_asset_or_an_error_text()
    {
        using var f = new EngineFixture();
        var bundle = AssetBundle.LoadFromMemory(SampleAssets.Writer().ToArray(), "sample.bundle");

        // Both requests start before any frame runs, so they are pending together. The failing one
        // also has to reach IsDone, or the wait below would not end.
        var texture = bundle.LoadAssetAsync<Texture2D>("icon.png");
        var missing = bundle.LoadAssetAsync<Texture2D>("nothing.png");
        f.FramesUntil(() => texture.IsDone && missing.IsDone);

        Assert.Null(texture.Error);
        // An asynchronous load shares its object with the synchronous one instead of decoding a
        // second copy.
        Assert.Same(bundle.LoadAsset<Texture2D>("icon.png"), texture.Asset);
        Assert.Null(missing.Asset);
        Assert.Equal("The asset bundle 'sample.bundle' has no asset 'nothing.png' that can be read as Texture2D.", missing.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_closes_the_bundle_and_destroys_its_assets_only_when_asked(bool unloadAllLoadedObjects)
    {
        using var f = new EngineFixture();
        var path = Path.Combine(f.DataDirectory, "sample.bundle");
        SampleAssets.Writer().WriteTo(path);
        var bundle = AssetBundle.LoadFromFile(path);
        // Loaded before the unload, so there is an object that can be destroyed or left alive.
        var notes = bundle.LoadAsset<TextAsset>("notes.txt");

        bundle.Unload(unloadAllLoadedObjects);

        Assert.False(bundle.IsOpen);
        Assert.False(EngineObject.IsAlive(bundle));
        // Unload(true) destroys the notes with the bundle; Unload(false) leaves them usable. The
        // bundle itself is gone in both cases, and its scene can no longer be found.
        Assert.Equal(!unloadAllLoadedObjects, EngineObject.IsAlive(notes));
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<TextAsset>("notes.txt"));
        Assert.Null(SceneManager.LoadSceneAsync("Level"));
    }

    [Fact]
    public void A_scene_of_a_bundle_loads_by_name_with_assets_of_its_own_bundle_and_of_a_dependency()
    {
        using var f = new EngineFixture();
        var common = new AssetBundleWriter();
        common.Add("icon.png", typeof(Texture2D), TestMedia.Png(2, 2, SampleAssets.Pixels));
        common.Add("notes.txt", typeof(TextAsset), "shared notes"u8.ToArray());
        var commonPath = Path.Combine(f.DataDirectory, "common.bundle");
        common.WriteTo(commonPath);
        // The level packs only badge.png. The scene also names icon.png and notes.txt, which exist
        // only in the common bundle, so those two references depend on SetDependencies.
        var level = new AssetBundleWriter();
        level.Add("badge.png", typeof(Texture2D), TestMedia.Png(1, 1, [1, 2, 3, 4]));
        level.AddScene("Level", """
            { "objects": [ { "name": "Decor", "components": [ { "type": "Velkor.Engine.Tests.Bundles.Decor",
                "fields": { "icon": { "asset": "icon.png" }, "notes": { "asset": "notes.txt" }, "badge": { "asset": "badge.png" } } } ] } ] }
            """);
        var levelPath = Path.Combine(f.DataDirectory, "level.bundle");
        level.WriteTo(levelPath);

        var dependency = AssetBundle.LoadFromFile(commonPath);
        var open = AssetBundle.LoadFromFileAsync(levelPath);
        f.FramesUntil(() => open.IsDone);
        var scenes = open.AssetBundle!;
        // Has to come before the scene load, which looks up the assets its fields name.
        scenes.SetDependencies([dependency]);
        var load = SceneManager.LoadSceneAsync("Level")!;
        f.FramesUntil(() => load.IsDone);

        Assert.Null(load.Error);
        var decor = SceneObject.Find("Decor")!.GetComponent<Decor>()!;
        // The very same object, so a dependency's texture is shared and not loaded again for the
        // scene.
        Assert.Same(dependency.LoadAsset<Texture2D>("icon.png"), decor.icon);
        Assert.Equal("shared notes", decor.notes!.Text);
        // The picture was packed as a Texture2D, but the field holds a Sprite: the field's type
        // decides what the reference is read as.
        Assert.Equal(new System.Numerics.Vector2(1, 1), decor.badge!.Size);

        // Without its dependency the scene's reference has nothing to point at.
        scenes.SetDependencies([]);
        var alone = SceneManager.LoadSceneAsync("Level")!;
        f.FramesUntil(() => alone.IsDone);
        // A missing reference fails the load through its Error text; nothing is thrown at the
        // caller.
        Assert.Contains("no asset 'icon.png' of type Texture2D", alone.Error);

        scenes.Unload(true);
        // The null result comes with a reported error, which the next line looks for.
        Assert.Null(SceneManager.LoadSceneAsync("Level"));
        Assert.Contains(f.Errors, e => e.Message.Contains("Scene 'Level' is neither a built-in scene nor in an open asset bundle"));
    }

    [Fact]
    public void A_scene_of_a_bundle_becomes_active_once_its_pictures_are_decoded_and_a_damaged_one_is_reported()
    {
        using var f = new EngineFixture();
        // Large enough that its pixels take several frames to decode.
        var sky = Enumerable.Range(0, 1536 * 1536 * 4).Select(i => (byte)(i % 253)).ToArray();
        // The scene refers to one sound but slow picture and one whose header is valid while its
        // image data is too short, so both ways a decode can end are met in a single load.
        var level = new AssetBundleWriter();
        level.Add("sky.png", typeof(Texture2D), TestMedia.Png(1536, 1536, sky));
        level.Add("torn.png", typeof(Texture2D), TestMedia.PngDeclaring(16, 8));
        level.Add("notes.txt", typeof(TextAsset), "notes"u8.ToArray());
        level.AddScene("Level", """
            { "objects": [ { "name": "Decor", "components": [ { "type": "Velkor.Engine.Tests.Bundles.Decor",
                "fields": { "icon": { "asset": "sky.png" }, "notes": { "asset": "notes.txt" }, "badge": { "asset": "torn.png" } } } ] } ] }
            """);
        var path = Path.Combine(f.DataDirectory, "level.bundle");
        level.WriteTo(path);
        var bundle = AssetBundle.LoadFromFile(path);

        var load = SceneManager.LoadSceneAsync("Level")!;
        f.FramesUntil(() => load.IsDone);

        // A damaged picture does not fail the scene: it is reported in Errors, and its texture
        // keeps 16 × 8 × 4 = 512 zero bytes, which is fully transparent.
        Assert.Null(load.Error);
        var decor = SceneObject.Find("Decor")!.GetComponent<Decor>()!;
        // What the scene shows in its first frame is whole: no picture is still decoding.
        Assert.True(decor.icon!.IsDecoded);
        Assert.True(decor.badge!.Texture.IsDecoded);
        Assert.Equal(sky, decor.icon.Pixels);
        Assert.Equal(new byte[16 * 8 * 4], decor.badge.Texture.Pixels);
        Assert.Contains(f.Errors, e => e.Message.Contains("'torn.png' is a damaged image"));
        bundle.Unload(true);
    }
}
