using System.Text;

namespace Velkor.Engine.Tests.UI;

/// <summary>
/// Texts that hot updates bring: set in the game's font from a bundle, character by character from the app's font
/// where a font lacks one, and a character no font has logged once and drawn as a gap, never as a box.
/// </summary>
public sealed class FontFallbackTests : IDisposable
{
    // A dialogue table as a hot update ships it. The names use characters the app's font lacks (checked below
    // against its character map), mixed with ones it has.
    const string Table = "id,line\n1,鑫淼焱 翡翠\n2,琥珀 and 龍鳳\n3,瞭望 體\n";
    const string OutsideAppFont = "鑫淼焱翡琥珀龍鳳瞭體";

    readonly string _directory = Directory.CreateTempSubdirectory("velkor-fonts-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void The_characters_picked_are_outside_the_app_font_and_inside_the_game_font()
    {
        var app = FontMetrics.Of(Text.DefaultFont);
        var game = FontMetrics.Read("game", File.ReadAllBytes(RepositoryFile.PathOf(RepositoryFile.GameFont)));
        Assert.All(OutsideAppFont.EnumerateRunes(), r => Assert.False(app.HasGlyph(r.Value), $"{r} is in the app's font"));
        Assert.All(TableLines().SelectMany(l => l.EnumerateRunes()), r => Assert.True(game.HasGlyph(r.Value), $"{r} is missing from the game's font"));
    }

    [Fact]
    public void A_table_text_in_the_game_font_from_a_bundle_file_has_every_glyph()
    {
        using var world = new UiWorld();
        var bundle = AssetBundle.LoadFromFile(WriteBundle());
        var font = bundle.LoadAsset<Font>("VelkorGameSans-Regular.otf")!;
        var lines = TableLines(bundle.LoadAsset<TextAsset>("dialogue.csv")!.Text);
        var canvas = UiWorld.Canvas();
        var texts = lines.Select((line, i) => Label(canvas, $"Line{i}", line, font)).ToList();

        var list = world.Layout();
        world.Frames(2);

        Assert.All(texts, t => Assert.Empty(t.Layout.Missing));
        Assert.Empty(world.Warnings);
        var drawn = string.Concat(list.Commands.SelectMany(c => list.GlyphsOf(c).ToArray()).Select(g => char.ConvertFromUtf32(g.Codepoint)));
        Assert.Equal(string.Concat(lines).Replace(" ", ""), drawn);
        // Every character is the game font's own: it needs no help from the app's.
        Assert.All(list.Commands, c => Assert.Same(font, c.Font));
        Assert.All(list.Commands.SelectMany(c => list.GlyphsOf(c).ToArray()), g => Assert.Same(font, g.Font));

        // Unloaded with its bundle, the font is gone, and the texts fall back to the app's font.
        bundle.Unload(true);
        Assert.False(EngineObject.IsAlive(font));
        world.Layout();
        Assert.All(texts, t => Assert.NotEmpty(t.Layout.Missing));
    }

    [Fact]
    public void The_same_text_in_the_app_font_alone_logs_each_missing_character_once_and_draws_no_box()
    {
        using var world = new UiWorld();
        var lines = TableLines();
        var canvas = UiWorld.Canvas();
        var texts = lines.Select((line, i) => Label(canvas, $"Line{i}", line, font: null)).ToList();
        // The same characters again in a second text, and several frames: still one message a character.
        var repeat = Label(canvas, "Repeat", string.Concat(lines), font: null);

        var list = world.Layout();
        world.Frames(3);
        world.Layout();

        var missing = OutsideAppFont.EnumerateRunes().ToList();
        Assert.Equal(missing.Select(r => r.Value), texts.SelectMany(t => t.Layout.Missing));
        Assert.Equal(missing.Select(r => r.Value), repeat.Layout.Missing);
        foreach (var rune in missing)
        {
            var reports = world.Warnings.Where(e => e.Message.Contains($"U+{rune.Value:X4}")).ToList();
            var report = Assert.Single(reports);
            var owner = texts.First(t => t.Value.Contains(rune.ToString()));
            Assert.Contains($"Text '{owner.Name}'", report.Message);
            Assert.Contains($"'{rune}'", report.Message);
        }
        // Nothing is drawn for them, not even a box; what the font has is drawn as usual.
        var drawn = list.Commands.SelectMany(c => list.GlyphsOf(c).ToArray()).Select(g => g.Codepoint).ToList();
        Assert.DoesNotContain(drawn, c => missing.Any(r => r.Value == c));
        Assert.Contains((int)'翠', drawn);
        Assert.Contains((int)'望', drawn);
        Assert.Empty(world.Errors);
    }

    [Theory]
    // A character no font has keeps its room, so the gap shows where it belongs.
    [InlineData("翠鑫望", "鑫", true)]
    // Characters that only steer others (a zero-width space, a joiner, an emoji variation selector) take no room
    // and are no loss when no font has them.
    [InlineData("翠\u200B望", "", false)]
    [InlineData("翠\u200D望", "", false)]
    [InlineData("翠\uFE0F望", "", false)]
    public void Characters_no_font_has_are_left_out_of_the_drawing(string text, string missing, bool leavesGap)
    {
        var style = new TextStyle(Text.DefaultFont, 20, HorizontalOverflow: HorizontalWrapMode.Overflow);
        var layout = TextLayout.Compute(text, style, new(500, 100));
        var plain = TextLayout.Compute("翠望", style, new(500, 100));

        Assert.Equal(['翠', '望'], layout.Glyphs.Select(g => g.Codepoint));
        Assert.Equal(missing.EnumerateRunes().Select(r => r.Value), layout.Missing);
        Assert.Equal(leavesGap, layout.Glyphs[1].Position.X > plain.Glyphs[1].Position.X + 10);
        Assert.Equal(leavesGap, layout.Width > plain.Width);
    }

    [Fact]
    public void Characters_a_font_lacks_come_from_the_app_font_on_the_same_baseline()
    {
        using var world = new UiWorld();
        var digits = new Font("VelkorTestDigits-Regular.otf", File.ReadAllBytes(RepositoryFile.PathOf(RepositoryFile.TestDigits)));
        var canvas = UiWorld.Canvas();
        var text = Label(canvas, "Score", "得分 42 分", digits);

        var list = world.Layout();

        Assert.Empty(text.Layout.Missing);
        var glyphs = list.Commands.SelectMany(c => list.GlyphsOf(c).ToArray()).ToList();
        Assert.Equal("得分42分", string.Concat(glyphs.OrderBy(g => g.Position.X).Select(g => char.ConvertFromUtf32(g.Codepoint))));
        Assert.All(glyphs, g => Assert.Same(char.IsAsciiDigit((char)g.Codepoint) ? digits : Text.DefaultFont, g.Font));
        // One command per font, each with its own glyphs only, so the backend can rasterize each font apart.
        Assert.Equal(2, list.Commands.Count);
        Assert.All(list.Commands, c => Assert.All(list.GlyphsOf(c).ToArray(), g => Assert.Same(c.Font, g.Font)));
        // Every font puts its glyphs below the top of the line box by its own ascent; the digits' font has a much
        // shorter one, so the app's glyphs move up to stand on the same baseline.
        var size = list.Commands[0].FontPixelSize;
        var baselines = glyphs.Select(g => g.Position.Y + Ascent(g.Font, size)).Distinct().ToList();
        Assert.True(baselines.Max() - baselines.Min() <= 1, $"baselines {string.Join(", ", baselines)}");
        Assert.True(Ascent(Text.DefaultFont, size) - Ascent(digits, size) > 5, "the fixture's ascent differs");
    }

    static float Ascent(Font font, float size)
    {
        var metrics = FontMetrics.Of(font);
        return metrics.Ascent * metrics.ScaleFor(size);
    }

    static Text Label(Canvas canvas, string name, string value, Font? font)
    {
        var text = UiWorld.Box(canvas, name, 0, 0, 1000, 80).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.Font = font;
        text.FontSize = 28;
        return text;
    }

    static List<string> TableLines(string table = Table) =>
        [.. table.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(row => row.Split(',')[1])];

    string WriteBundle()
    {
        var writer = new AssetBundleWriter();
        writer.Add("VelkorGameSans-Regular.otf", typeof(Font), File.ReadAllBytes(RepositoryFile.PathOf(RepositoryFile.GameFont)));
        writer.Add("dialogue.csv", typeof(TextAsset), Encoding.UTF8.GetBytes(Table));
        var path = Path.Combine(_directory, "ui_fonts.bundle");
        writer.WriteTo(path);
        return path;
    }
}
