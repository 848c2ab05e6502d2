using System.Text;

namespace Velkor.Engine.Tests.Platform;

public class HelpPageTests
{
    /// <summary>The player's help page as the player ships it: its source folder mirrors the built-in assets' "help".</summary>
    static string PlayerResources()
    {
        // Climbs from the test's output folder to the one holding the solution file; past the
        // drive's root the parent is null and the assertion fails.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Velkor.slnx")))
        {
            root = root.Parent;
        }
        Assert.NotNull(root);
        return Path.Combine(root.FullName, "src", "Player", "Resources");
    }

    [Fact]
    public void The_sample_game_s_help_page_reads_in_both_languages_in_the_shipped_font()
    {
        using var f = new EngineFixture(new RuntimeOptions { BuiltInResourcesDirectory = PlayerResources() });
        var view = new SceneObject("Help").AddComponent<WebView>();

        view.Load("file:///android_asset/help/index.html");
        view.Show();
        f.FramesUntil(() => !view.IsLoading);

        Assert.Null(view.Error);
        Assert.Equal("Help · 帮助", view.Title);
        // What the game is and every button it has, in both languages.
        foreach (var said in new[] { "Catch the crate", "Press Start", "language button", "quit button", "Esc", "接住木箱", "点击“开始”", "退出按钮" })
        {
            Assert.Contains(said, view.Text);
        }
        var metrics = FontMetrics.Of(Text.DefaultFont);
        var missing = (view.Title + view.Text).EnumerateRunes().Where(r => !Rune.IsWhiteSpace(r) && !metrics.HasGlyph(r.Value)).Distinct();
        Assert.Empty(missing);
    }
}
