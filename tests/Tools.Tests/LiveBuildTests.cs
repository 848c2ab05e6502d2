/*
 * Runs LiveBuild without a file watcher: each test makes a new game, starts the build on it,
 * changes files and calls Rebuild with the paths a save would have touched. The outcome is checked
 * in two places, the returned result and the changes file that players read. Told reads that file
 * anew at each call, so a test keeps an earlier result to compare with a later one.
 */
using System.Runtime.CompilerServices;
using Velkor.Tools.NewGame;
using Velkor.Tools.Watching;
using zarn;

namespace Velkor.Tools.Tests;

/// <summary>
/// The development build behind <c>velkor watch</c>, on a game made by <c>velkor new</c>: what a save rebuilds, what
/// it leaves alone, and what the players are told (the changes file and the compiled scripts beside it).
/// </summary>
public sealed class LiveBuildTests : IDisposable
{
    /// <summary>
    /// Relative to the game folder and with forward slashes, the same form in which rebuild results
    /// and the changes file name an asset.
    /// </summary>
    const string Picture = "Assets/HotUpdateResources/UI/background.png";
    const string Table = "Assets/HotUpdateResources/TextAsset/Localization.csv";
    const string Scene = "Assets/HotUpdateResources/Scene/Game.scene.json";

    /// <summary>
    /// The game is a subfolder of the temporary folder, so Dispose deletes the parent to leave
    /// nothing behind.
    /// </summary>
    readonly string _game = Path.Combine(Directory.CreateTempSubdirectory("velkor-live-").FullName, "game");

    public LiveBuildTests() => GameTemplate.Create(_game, "Live");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_game)!, recursive: true);

    string In(string path) => Path.Combine(_game, path);

    DevelopmentChanges Told() => DevelopmentChanges.Read(_game)!;

    string DigestOf(string path) => DevelopmentChanges.DigestOf(File.ReadAllBytes(In(path)));

    /// <summary>Another picture: the player's own shade, a real PNG of another size.</summary>
    static byte[] OtherPicture([CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Player", "Resources", "Backgrounds", "Shade.png"));

    /// <summary>
    /// Each row gives a label, the save, the assets taken, the assets removed and the one refused,
    /// if any. The save gets the game folder as an argument because the rows are static and know no
    /// test instance.
    /// </summary>
    public static TheoryData<string, Action<string>, string[], string[], string?> Saves => new()
    {
        { "a picture with new pixels", game => File.WriteAllBytes(Path.Combine(game, Picture), OtherPicture()), [Picture], [], null },
        { "a table and a scene saved together", game =>
            {
                // The scene stands before the table in the expected list because the order is
                // compared too, and "Scene" sorts before "TextAsset".
                File.AppendAllText(Path.Combine(game, Table), "bye,Bye,再见\n");
                File.WriteAllText(Path.Combine(game, Scene), """{ "objects": [] }""");
            }, [Scene, Table], [], null },
        { "a picture saved as it was", game => File.WriteAllBytes(Path.Combine(game, Picture), File.ReadAllBytes(Path.Combine(game, Picture))), [], [], null },
        { "an editor's backup beside the picture", game => File.WriteAllBytes(Path.Combine(game, Picture + "~"), OtherPicture()), [], [], null },
        { "a dot-file in the asset folder", game => File.WriteAllText(Path.Combine(game, "Assets/HotUpdateResources/UI/.background.png.swp"), "swap"), [], [], null },
        { "a file outside the asset folder", game => File.WriteAllText(Path.Combine(game, "notes.txt"), "to do"), [], [], null },
        { "a picture that does not decode", game => File.WriteAllText(Path.Combine(game, Picture), "not a picture"), [], [], Picture },
        { "a scene that does not parse", game => File.WriteAllText(Path.Combine(game, Scene), """{ "objects": [ """), [], [], Scene },
        { "a deleted table", game => File.Delete(Path.Combine(game, Table)), [], [Table], null },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_save_rebuilds_and_announces_only_the_assets_whose_content_changed_and_loads(
        string what, Action<string> save, string[] taken, string[] removed, string? refused)
    {
        // Without a script project nothing is compiled, so the changes file must name no scripts.
        var build = LiveBuild.Start(_game, project: null);
        var before = Told();
        // The same six paths are reported whatever was saved, including unchanged files and files
        // that do not exist. The build must therefore judge by content and not by being told of a
        // path.
        var saved = new[] { Picture, Picture + "~", Table, Scene, "notes.txt", "Assets/HotUpdateResources/UI/.background.png.swp" }.Select(In).ToArray();

        save(_game);
        var rebuild = build.Rebuild(saved);

        Assert.True(taken.SequenceEqual(rebuild.Assets), what);
        Assert.Equal(removed, rebuild.Removed);
        Assert.False(rebuild.ScriptsChanged);
        if (refused is null)
        {
            Assert.Empty(rebuild.Problems);
        }
        else
        {
            // Exactly one problem is expected, and it must open with the path of the refused
            // asset.
            Assert.StartsWith(refused + ": ", Assert.Single(rebuild.Problems));
        }
        // What the players read: the new digest of what was taken, the old one of what was refused, none of what went.
        var told = Told();
        Assert.Null(told.Scripts);
        foreach (var (path, digest) in before.Assets)
        {
            // A removed asset must be missing, which GetValueOrDefault turns into null. A refused
            // one falls to the last branch and keeps its old digest, although the file on disk is
            // different by now.
            var expected = taken.Contains(path) ? DigestOf(path) : removed.Contains(path) ? null : digest;
            Assert.Equal(expected, told.Assets.GetValueOrDefault(path));
        }
        // Rules out extra entries, such as the backup or the dot-file, which the loop over the old
        // entries would not notice.
        Assert.Equal(before.Assets.Count - removed.Length, told.Assets.Count);
    }

    [Fact]
    public void The_scripts_are_compiled_only_when_a_source_changed_and_players_get_them_only_whole()
    {
        var project = In(GameTemplate.ScriptProject);
        var build = LiveBuild.Start(_game, project);
        var first = Told();
        // Starting with a project already compiles the scripts once, before any save.
        Assert.NotNull(first.ReadScripts(_game));

        // A picture, a build output of the script project and a source saved as it was compile nothing new.
        File.WriteAllBytes(In(Picture), OtherPicture());
        var assetsOnly = build.Rebuild([In(Picture), In("HotUpdateScripts/obj/project.assets.json"), In("HotUpdateScripts/Clicks.cs")]);
        Assert.Equal([Picture], assetsOnly.Assets);
        Assert.False(assetsOnly.ScriptsChanged);
        Assert.Equal(first.Scripts, Told().Scripts);

        // If the template's source no longer held "_clicks++;", Replace would change nothing and
        // the check for changed scripts below would fail.
        File.WriteAllText(In("HotUpdateScripts/Clicks.cs"), File.ReadAllText(In("HotUpdateScripts/Clicks.cs")).Replace("_clicks++;", "_clicks += 2;", StringComparison.Ordinal));
        var compiled = build.Rebuild([In("HotUpdateScripts/Clicks.cs")]);
        Assert.True(compiled.ScriptsChanged);
        Assert.Empty(compiled.Assets);
        var second = Told();
        Assert.NotEqual(first.Scripts, second.Scripts);
        Assert.Equal(second.Scripts, DevelopmentChanges.DigestOf(second.ReadScripts(_game)!));
        // The earlier announcement no longer matches the file beside it: a player that read it takes nothing.
        Assert.Null(first.ReadScripts(_game));

        // Text assigned to an int is compiler error CS0029. The new file breaks the whole project,
        // so the last good scripts must stay announced and readable.
        File.WriteAllText(In("HotUpdateScripts/Broken.cs"), "class Broken { int x = \"text\"; }");
        var broken = build.Rebuild([In("HotUpdateScripts/Broken.cs")]);
        Assert.False(broken.ScriptsChanged);
        Assert.Contains("CS0029", Assert.Single(broken.Problems));
        Assert.Equal(second.Scripts, Told().Scripts);
        Assert.NotNull(Told().ReadScripts(_game));
    }
}
