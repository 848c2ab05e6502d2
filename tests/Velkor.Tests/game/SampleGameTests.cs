/*
 * Plays the sample game from start to end against real update code. PublishSampleGame packs the
 * asset folder and the encrypted script assembly into one bundle and lets the update flow serve
 * it. The test then starts Init with the matching key, waits until the downloaded script runs, and
 * drives the game only through its buttons, texts and message boxes. The steps build on each
 * other: the score from the clicks is read again after the language switch and once more in the
 * box that ends the round.
 */
using Velkor.Core;
using Velkor.Engine;
using Velkor.Tests.assets;
using Velkor.Tests.update;
using zarn;

namespace Velkor.Tests.game;

/// <summary>
/// The sample game of the repository as a player gets it: its assets packed into bundles with its compiled,
/// encrypted script assembly, downloaded by the update, handed over to, and then played.
/// </summary>
public sealed class SampleGameTests : IDisposable
{
    /// <summary>
    /// Used both to encrypt the assembly and as Init's key; the two must agree or the script cannot
    /// be decrypted. Its 16 ASCII characters make the 16 bytes of an AES-128 key.
    /// </summary>
    const string Key = "SampleGameKey-16";

    readonly UpdateFlow _flow = new();
    readonly string _build = Directory.CreateTempSubdirectory("velkor-sample-").FullName;

    public void Dispose()
    {
        _flow.Dispose();
        Directory.Delete(_build, recursive: true);
    }

    static string GameFolder()
    {
        // Climbs from the test output folder to the first folder that holds Velkor.slnx. Above the
        // drive's root the parent is null, which ends the loop and leads to the exception below.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Velkor.slnx")))
        {
            folder = folder.Parent;
        }
        return Path.Combine(folder?.FullName ?? throw new DirectoryNotFoundException("no repository above the tests"), "game");
    }

    /// <summary>Every file of the game's assets in one bundle, the scripts encrypted in place of the stand-in.</summary>
    void PublishSampleGame()
    {
        var game = GameFolder();
        var set = new BundleSet().Bundle("game.bundle");
        // Sorted by ordinal value, so the order of the bundle's content does not depend on how the
        // file system lists files.
        foreach (var file in Directory.GetFiles(Path.Combine(game, "Assets", "HotUpdateResources"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Assets are addressed from the game folder with forward slashes on every platform,
            // for example "Assets/HotUpdateResources/UI/logo.png".
            var path = Path.GetRelativePath(game, file).Replace('\\', '/');
            // The ending decides how a file is packed. Scenes must be caught before the last
            // branch, which would otherwise take them as plain text assets; template files match
            // no branch and stay out of the bundle.
            if (path.EndsWith(".scene.json", StringComparison.Ordinal))
            {
                set.Scene(path, File.ReadAllText(file));
            }
            else if (path.EndsWith(".png", StringComparison.Ordinal))
            {
                set.File(path, File.ReadAllBytes(file), typeof(Texture2D));
            }
            else if (path.EndsWith("HotUpdateScripts.bytes", StringComparison.Ordinal))
            {
                // The assembly comes from the scripts folder in the test output, while the bundle
                // keeps the path of the asset it replaces. The content of the file found in the
                // asset folder is not read.
                var image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "scripts", "HotUpdateScripts.dll"));
                set.File(path, CryptoHelper.AesEncrypt(image, Key)!, typeof(TextAsset));
            }
            else if (!path.EndsWith(".template.json", StringComparison.Ordinal))
            {
                set.File(path, File.ReadAllBytes(file), typeof(TextAsset));
            }
        }
        // The large panorama is drawn at build time; any picture stands for it here.
        set.File("Assets/HotUpdateResources/UI/Backgrounds/panorama.png", File.ReadAllBytes(Path.Combine(game, "Assets", "HotUpdateResources", "UI", "logo.png")), typeof(Texture2D));
        var names = set.WriteTo(_build);
        // Each bundle is read back from the build folder and published as a pair of its name and
        // its bytes.
        _flow.Serve(_flow.Publish(3, [.. names.Select(n => (n, File.ReadAllBytes(Path.Combine(_build, n))))]));
    }

    /// <summary>
    /// A missing object or component shows up as a null reference exception here, not as a failed
    /// assertion, so callers wait for the object first.
    /// </summary>
    static string TextOf(string path) => SceneObject.Find(path)!.GetComponent<Text>()!.Value;

    static void Click(string path) => SceneObject.Find(path)!.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void The_game_starts_after_the_update_scores_clicks_switches_to_Chinese_opens_help_and_ends_the_round_with_a_box()
    {
        PublishSampleGame();
        // Set before the start, so the first texts are English whatever language would be chosen
        // otherwise.
        Settings.SetString(Localization.LanguageKey, "en");
        new SceneObject("Init").AddComponent<Init>().Key = Key;
        _flow.Start();

        // The hint comes from the credits the script is bound to: once it shows, the game's script runs.
        _flow.RunUntil(() => SceneObject.Find("Canvas/Hint") is { } hint && hint.GetComponent<Text>()!.Value.Length > 0);
        Assert.Equal("Catch the crate", TextOf("Canvas/Title"));
        Assert.Equal(("Score: 0", "Time: 30s"), (TextOf("Canvas/Score"), TextOf("Canvas/Time")));
        Assert.Equal("Velkor sample game", TextOf("Canvas/Hint"));
        Assert.Null(SceneObject.Find("Canvas/Crate"));

        Click("Canvas/StartButton");
        // Kept as a reference because the object is looked at again after the round, when it is
        // hidden.
        var crate = SceneObject.Find("Canvas/Crate")!;
        Assert.Null(SceneObject.Find("Canvas/StartButton"));
        var start = ((RectTransform)crate.Transform).AnchoredPosition;
        for (var i = 0; i < 3; i++)
        {
            // No frame runs between the clicks, so the score and the new position must be set
            // inside the click handler itself.
            Click("Canvas/Crate");
        }
        Assert.Equal("Score: 3", TextOf("Canvas/Score"));
        Assert.NotEqual(start, ((RectTransform)crate.Transform).AnchoredPosition);

        Click("Canvas/LanguageButton");
        // The new texts arrive some frames after the click. The score keeps its 3, and the button
        // now names the language it would switch back to.
        _flow.RunUntil(() => TextOf("Canvas/Title") == "接住木箱");
        Assert.Equal("得分：3", TextOf("Canvas/Score"));
        Assert.Equal("English", TextOf("Canvas/LanguageButton/Text"));

        Click("Canvas/HelpButton");
        var help = SceneObject.Find("Canvas/HelpPanel")!.GetComponent<WebView>()!;
        Assert.Equal("file:///android_asset/help/index.html", help.Url);
        Assert.True(help.IsShown);
        // Closed before the wait for the end of the round, so the help page is not left open over
        // the box.
        help.Close();

        // The round shows 30 seconds at its start, so this wait gets a limit of its own.
        _flow.RunUntil(() => UpdateFlow.Box("时间到") is { ActiveSelf: true }, limit: 3000);
        var box = UpdateFlow.Box("时间到")!;
        Assert.StartsWith("你接住了 3 个木箱。最高：3", UpdateFlow.BoxText(box, "Content/Text"));
        // The crate is switched off, not destroyed, so the reference from the start of the round
        // is still usable.
        Assert.False(crate.ActiveSelf);
        // Answering "No" brings the start button back.
        UpdateFlow.Press(box, "No");
        Assert.True(SceneObject.Find("Canvas/StartButton")!.ActiveSelf);
        Assert.Empty(_flow.Engine.Errors);
    }
}
