/*
 * Checks the static services a game reaches the platform through: Application, WindowTitle,
 * Resources and the built-in scenes. Each test starts an EngineFixture, with RuntimeOptions where
 * directories or versions matter, and then reads the statics. Tests that need files write them to
 * a temporary directory before the fixture starts. The fixture is declared inside the try block,
 * so the runtime is shut down before the finally block deletes that directory.
 */
namespace Velkor.Engine.Tests.Platform;

public class ApplicationTests
{
    [Fact]
    public void Focus_changes_reach_listeners_once_per_change()
    {
        using var f = new EngineFixture();
        var seen = new List<bool>();
        Application.FocusChanged += seen.Add;

        // All three reports are handled in one frame; the repeated false is swallowed, while the
        // return to true is still told apart.
        f.Backend.QueueFocus(false);
        f.Backend.QueueFocus(false);
        f.Backend.QueueFocus(true);
        f.Frames(1);

        Assert.Equal([false, true], seen);
        Assert.True(Application.IsFocused);
    }

    [Fact]
    public void Reachability_comes_from_a_replaceable_provider()
    {
        using var f = new EngineFixture();
        var provider = new FixedReachabilityProvider(NetworkReachability.ViaCarrierDataNetwork);
        Application.ReachabilityProvider = provider;

        Assert.Equal(NetworkReachability.ViaCarrierDataNetwork, Application.InternetReachability);
        // The provider is asked on every read, so a change in it shows at once without being
        // assigned again.
        provider.Current = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
    }

    [Theory]
    [InlineData("Catch the crate", "Catch the crate")]
    [InlineData("  Catch the crate \n", "Catch the crate")]
    [InlineData("   ", "Velkor")]
    [InlineData(null, "Velkor")]
    public void The_window_title_is_the_game_s_once_it_names_itself_and_the_product_s_otherwise(string? set, string shown)
    {
        using var f = new EngineFixture();
        Assert.Equal("Velkor", WindowTitle.Current);

        // Set first so that a blank or null title has something to clear: it must bring back the
        // product name, not keep this one. Other titles are trimmed.
        WindowTitle.Set("Another game");
        WindowTitle.Set(set);

        Assert.Equal(shown, WindowTitle.Current);
    }

    [Fact]
    public void A_window_title_longer_than_a_desktop_shows_is_cut()
    {
        using var f = new EngineFixture();
        WindowTitle.Set(new string('x', WindowTitle.MaxLength + 50));

        Assert.Equal(new string('x', WindowTitle.MaxLength), WindowTitle.Current);
    }

    [Fact]
    public void Options_set_the_directories_version_and_platform()
    {
        using var f = new EngineFixture(new RuntimeOptions { Version = "1.2.3", Platform = AppPlatform.Android });

        // The options name no data directory, so the fixture's own is expected.
        Assert.Equal(f.DataDirectory, Application.DataDirectory);
        Assert.Equal("1.2.3", Application.Version);
        Assert.Equal(AppPlatform.Android, Application.Platform);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "builtin"), Application.BuiltInResourcesDirectory);
    }

    [Fact]
    public void Resources_load_templates_by_name_and_refuse_names_outside_their_directory()
    {
        var resources = Directory.CreateTempSubdirectory("velkor-resources-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(resources, "MessageBox.json"), """
                { "objects": [ { "name": "MessageBox", "children": [ { "name": "Title" },
                  { "name": "Buttons", "children": [ { "name": "Ok", "children": [ { "name": "Text" } ] } ] } ] } ] }
                """);
            // Really exists, so that the null result for the path below comes from the refusal and
            // not from a missing file.
            File.WriteAllText(Path.Combine(resources, "secret.txt"), "outside");
            using var f = new EngineFixture(new RuntimeOptions { ResourcesDirectory = Path.Combine(resources) });

            var template = Resources.Load<TemplateObject>("MessageBox")!;
            var first = EngineObject.Instantiate(template);
            var second = EngineObject.Instantiate(template);

            // Loading twice gives one shared template, while each Instantiate builds a separate
            // object tree.
            Assert.Same(template, Resources.Load<TemplateObject>("MessageBox"));
            Assert.NotSame(first, second);
            Assert.NotNull(first.Transform.Find("Buttons/Ok/Text"));
            // The path climbs out and comes back into the same directory, ending at the existing
            // secret.txt. It is refused for its form, wherever it leads.
            Assert.Null(Resources.Load<TextAsset>("../" + Path.GetFileName(resources) + "/secret"));
            Assert.Null(Resources.Load<TextAsset>("nothing-here"));
            // One error for the refused name and one for the missing file.
            Assert.Equal(2, f.Errors.Count());
        }
        finally
        {
            Directory.Delete(resources, recursive: true);
        }
    }

    [Fact]
    public void Prefetched_pictures_load_as_the_same_shared_texture_and_bad_ones_are_reported_when_loaded()
    {
        var resources = Directory.CreateTempSubdirectory("velkor-resources-").FullName;
        try
        {
            // The largest of the 24 values is 23 × 10 = 230, so none wraps around in a byte.
            var pixels = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 10)).ToArray();
            Directory.CreateDirectory(Path.Combine(resources, "Backgrounds"));
            File.WriteAllBytes(Path.Combine(resources, "Backgrounds", "Sky.png"), Assets.TestMedia.Png(3, 2, pixels));
            // Starts like a PNG but breaks off within the signature, so it is found on disk and
            // fails only when decoded.
            File.WriteAllBytes(Path.Combine(resources, "Broken.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
            using var f = new EngineFixture(new RuntimeOptions { ResourcesDirectory = resources });

            // Mixes one good name with a broken, a missing and an escaping one; prefetching must
            // not throw for any of them.
            Resources.PrefetchTextures("Backgrounds/Sky", "Broken", "Missing", "../escape");
            var sky = Resources.Load<Texture2D>("Backgrounds/Sky")!;

            // The name is the last part of the path, without directory or extension.
            Assert.Equal((3, 2, "Sky"), (sky.Width, sky.Height, sky.Name));
            Assert.Equal(pixels, sky.Pixels);
            Assert.Same(sky, Resources.Load<Texture2D>("Backgrounds/Sky"));
            Assert.Null(Resources.Load<Texture2D>("Broken"));
            Assert.Null(Resources.Load<Texture2D>("Missing"));
            Assert.Null(Resources.Load<Texture2D>("../escape"));
            // One error for each bad name, so prefetching and then loading the same name does not
            // report it twice.
            Assert.Equal(3, f.Errors.Count());
            Assert.Contains(f.Errors, e => e.Message.Contains("'Broken'"));
        }
        finally
        {
            Directory.Delete(resources, recursive: true);
        }
    }

    [Fact]
    public void A_built_in_scene_finds_its_assets_among_the_resources()
    {
        var resources = Directory.CreateTempSubdirectory("velkor-resources-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(resources, "Notes"));
            File.WriteAllText(Path.Combine(resources, "Notes", "hello.txt"), "你好");
            // With two dollar signs single braces stay JSON and only doubled ones insert the
            // type's full name. The asset is named by its path without the extension.
            File.WriteAllText(Path.Combine(resources, "First.scene.json"), $$"""
                { "objects": [ { "name": "Root", "components": [ { "type": "{{typeof(Scenes.Probe).FullName}}",
                  "fields": { "text": { "asset": "Notes/hello" } } } ] } ] }
                """);
            // The scene source is given the resolver of Resources, which is how "Notes/hello" in
            // the scene leads to the text file.
            using var f = new EngineFixture(new RuntimeOptions
            {
                ResourcesDirectory = resources,
                BuiltInScenes = ["First"],
                BuiltInSceneSource = new DirectorySceneSource(resources, Resources.AssetResolver),
            });

            // Index 0 is "First", the only entry of BuiltInScenes, read from First.scene.json.
            SceneManager.LoadScene(0);
            f.Frames(1);

            Assert.Equal("你好", SceneObject.Find("Root")!.GetComponent<Scenes.Probe>()!.text!.Text);
        }
        finally
        {
            Directory.Delete(resources, recursive: true);
        }
    }
}
