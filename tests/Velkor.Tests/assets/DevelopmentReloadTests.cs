/*
 * Checks what a running scene does when its loose asset files are saved or deleted. The
 * constructor opens the scene, announces the digests of the starting files and only then starts
 * DevelopmentReload. Save and Delete change one file, announce again and run ten frames. Tests
 * compare the Badge image and its texture from before and after: the same objects mean an update
 * in place, a different Badge means a reloaded scene. Where a reload is expected, they wait for
 * the new Badge with FramesUntil.
 */
using System.Runtime.CompilerServices;
using Velkor.Core;
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.assets;

/// <summary>
/// The player's side of the edit loop on a game folder of loose files: a scene that draws a picture, a table, and the
/// changes file that <c>velkor watch</c> writes, written here after each save as it would.
/// </summary>
public sealed class DevelopmentReloadTests : IDisposable
{
    const string Picture = AssetWorld.Root + "/UI/logo.png";
    const string Table = AssetWorld.Root + "/TextAsset/Localization.csv";
    const string GameScene = AssetWorld.Root + "/Scene/Game.scene.json";

    readonly AssetWorld _world = new();
    readonly string _game;

    public DevelopmentReloadTests()
    {
        _game = Path.Combine(_world.Engine.DataDirectory, "game");
        Write(Picture, Repository("game/Assets/HotUpdateResources/UI/logo.png"));
        Write(Table, "key,en,zh-cn\ntitle,One,一\n"u8.ToArray());
        Write(GameScene, """
            { "objects": [ { "name": "Badge", "components": [
                { "type": "Velkor.Engine.Image", "fields": { "texture": { "asset": "logo.png" } } } ] } ] }
            """u8.ToArray());
        DevelopmentLoader.folder = _game;
        DevelopmentLoader.Use();
        // Initializes the asset manager, so the loader must already be in use. The search paths
        // let the scene, and the "logo.png" inside it, be found by bare name.
        _world.Start(AssetWorld.Root + "/Scene", AssetWorld.Root + "/TextAsset", AssetWorld.Root + "/UI");
        var scene = Assets.LoadSceneAsync("Game.scene.json", false)!;
        _world.Until(scene);
        _world.Frames(2);
        // Comes before Start, so that a changes file matching the disk exists when the reloader
        // begins.
        Announce();
        DevelopmentReload.Start(_game, GameScene);
        _world.Frames(10);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The compiler fills in this source file's path, and three levels up is the repository root.
    /// Moving the file to another depth breaks the lookup.
    /// </summary>
    static byte[] Repository(string path, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", path));

    void Write(string path, byte[] bytes)
    {
        var file = Path.Combine(_game, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>What the watch command writes after a rebuild: the digest of every asset of the folder.</summary>
    void Announce()
    {
        var root = Path.Combine(_game, AssetWorld.Root);
        // Keys take the form "Assets/HotUpdateResources/UI/logo.png", with forward slashes on
        // every platform. A deleted file is announced simply by its absence from this map.
        var assets = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToDictionary(
            f => AssetWorld.Root + "/" + Path.GetRelativePath(root, f).Replace('\\', '/'),
            f => DevelopmentChanges.DigestOf(File.ReadAllBytes(f)));
        // The null stands where a digest of the scripts would go; these tests announce assets
        // only.
        new DevelopmentChanges(null, assets).Write(_game);
    }

    void Save(string path, byte[] bytes)
    {
        Write(path, bytes);
        Announce();
        // The player looks at the changes ten times a second.
        _world.Frames(10);
    }

    void Delete(string path)
    {
        File.Delete(Path.Combine(_game, path));
        Announce();
        _world.Frames(10);
    }

    /// <summary>
    /// Searches the whole log of the runtime, so a match may come from any earlier step of the same
    /// test.
    /// </summary>
    bool Warned(string text) => _world.Engine.Log.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Looks the object up anew on each call, which is what makes comparing it with an earlier
    /// result tell a reload from an update in place.
    /// </summary>
    static Image Badge() => SceneObject.Find("Badge")!.GetComponent<Image>()!;

    [Fact]
    public void A_picture_of_the_same_size_takes_its_new_pixels_in_the_texture_already_drawn_without_a_reload()
    {
        var badge = Badge();
        var texture = badge.Texture!;
        // Read before saving, because the texture object stays the same and its old revision would
        // be lost.
        var revision = texture.Revision;
        var saved = Repository("game/Versions/2/Assets/HotUpdateResources/UI/logo.png");

        Save(Picture, saved);

        Assert.Same(badge, Badge());
        Assert.Same(texture, Badge().Texture);
        Assert.True(texture.Revision > revision);
        Assert.Equal(Texture2D.Decode("logo.png", saved).Pixels, texture.Pixels);
        Assert.Empty(_world.Engine.Errors);
    }

    [Fact]
    public void A_picture_of_another_size_reloads_the_scene_which_draws_it_and_what_lives_outside_the_scene_stays()
    {
        var badge = Badge();
        // Language and settings live outside the scene; both are set before the save so that a
        // reload that reset them would be noticed.
        Localization.ChangeLanguage("en");
        Settings.SetInt("best", 7);

        Save(Picture, Repository("game/Assets/HotUpdateResources/UI/crate.png"));
        // Badge can be absent while the scene reloads, so the condition needs an image that exists
        // and is not the old one.
        _world.Engine.FramesUntil(() => SceneObject.Find("Badge")?.GetComponent<Image>() is { } now && now != badge);

        Assert.False(EngineObject.IsAlive(badge));
        Assert.Equal(128, Badge().Texture!.Width);
        Assert.Equal("en", Localization.CurrentLanguage);
        Assert.Equal(7, Settings.GetInt("best"));
        Assert.Empty(_world.Engine.Errors);
    }

    [Fact]
    public void A_saved_table_is_read_again_in_the_language_in_use()
    {
        Localization.ChangeLanguage("en");
        Assert.Equal("One", Localization.GetString("title"));

        // Both language columns change, and the "en" text must come back, which shows that the
        // reread keeps the chosen language.
        Save(Table, "key,en,zh-cn\ntitle,Two,二\n"u8.ToArray());

        Assert.Equal("Two", Localization.GetString("title"));
        Assert.Equal("en", Localization.CurrentLanguage);
    }

    [Fact]
    public void A_deleted_picture_stops_being_drawn_in_place_and_saved_again_is_drawn_by_a_reloaded_scene()
    {
        var badge = Badge();
        var texture = badge.Texture!;
        // Taken before the delete, since the same bytes are saved again later.
        var picture = File.ReadAllBytes(Path.Combine(_game, Picture));

        Delete(Picture);

        // In place: the image stays, without a live picture, which it draws as its plain colour.
        Assert.Same(badge, Badge());
        Assert.False(EngineObject.IsAlive(texture));
        Assert.True(Warned($"Development: {Picture} was deleted; what drew it shows no picture"));
        Assert.Empty(_world.Engine.Errors);

        Save(Picture, picture);
        // The old texture is dead, so there is nothing left to take the pixels in place, and the
        // picture returns through a new scene and a new Badge.
        _world.Engine.FramesUntil(() => SceneObject.Find("Badge")?.GetComponent<Image>() is { } now && now != badge);

        Assert.True(EngineObject.IsAlive(Badge().Texture));
        Assert.Equal(Texture2D.Decode("logo.png", picture).Pixels, Badge().Texture!.Pixels);
        Assert.Empty(_world.Engine.Errors);
    }

    [Fact]
    public void A_deleted_table_keeps_its_texts_and_saved_again_is_read_again()
    {
        var badge = Badge();
        Localization.ChangeLanguage("en");
        Assert.Equal("One", Localization.GetString("title"));

        Delete(Table);

        // Unlike a deleted picture, a deleted table leaves its loaded content in use, with only a
        // warning.
        Assert.Equal("One", Localization.GetString("title"));
        Assert.True(Warned($"Development: {Table} was deleted; what was loaded of it stays"));
        Assert.Same(badge, Badge());

        Save(Table, "key,en,zh-cn\ntitle,Back,回\n"u8.ToArray());

        Assert.Equal("Back", Localization.GetString("title"));
        Assert.Empty(_world.Engine.Errors);
    }

    /// <summary>
    /// {0} becomes a 64-character digest. The lines cover paths that climb out, are absolute, lie
    /// under another root or use backslashes, then a missing path, a digest of the wrong length, an
    /// extra word and an unknown command.
    /// </summary>
    [Theory]
    [InlineData("asset {0} Assets/HotUpdateResources/../../secret.png")]
    [InlineData("asset {0} /etc/passwd")]
    [InlineData("asset {0} Assets/Other/logo.png")]
    [InlineData("asset {0} Assets/HotUpdateResources/UI\\..\\..\\logo.png")]
    [InlineData("asset {0}")]
    [InlineData("asset short Assets/HotUpdateResources/UI/logo.png")]
    [InlineData("scripts {0} extra")]
    [InlineData("run rm -rf /")]
    public void Changes_naming_anything_but_an_asset_below_the_folder_are_refused_whole_and_nothing_moves(string line)
    {
        var badge = Badge();
        var digest = new string('a', 64);
        // The picture's line is well formed and comes first, so Parse must throw for the whole
        // text and not return the good part.
        var text = $"velkor-live 1\nasset {digest} {Picture}\n" + string.Format(System.Globalization.CultureInfo.InvariantCulture, line, digest) + "\n";
        Assert.Throws<InvalidDataException>(() => DevelopmentChanges.Parse(text));

        // Written straight to the file, so the running reloader meets the bad text itself: it must
        // log a warning, not an error, and leave the scene alone.
        File.WriteAllText(Path.Combine(DevelopmentChanges.Folder(_game), DevelopmentChanges.FileName), text);
        _world.Frames(10);

        Assert.Same(badge, Badge());
        Assert.Contains(_world.Engine.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("the changes cannot be read", StringComparison.Ordinal));
        Assert.Empty(_world.Engine.Errors);
    }
}
