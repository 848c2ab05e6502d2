using Velkor.Engine;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// The window draws a text in the game's font, and a text whose characters no font has draws nothing for them:
/// the player is copied with a scene of such texts in place of its UI sample and the game's font among its resources.
/// </summary>
public class FontWindowTests
{
    // Characters the app's font lacks and the game's font has; "翠" and "望" are in both.
    const string Rare = "鑫淼焱";

    static readonly string[] Lines =
    [
        Line("GameFont", 100, Rare, """ "font": { "asset": "VelkorGameSans-Regular" }, """),
        Line("AppFontLacks", 250, Rare, ""),
        Line("AppFontHas", 400, "翠望", ""),
        Line("Mixed", 550, "翠鑫望", ""),
    ];

    [Fact]
    public void Characters_of_the_game_font_are_drawn_and_characters_no_font_has_are_drawn_as_nothing()
    {
        var work = Directory.CreateTempSubdirectory("velkor-e2e-fonts-").FullName;
        using var display = VirtualDisplay.Start();
        try
        {
            var player = Path.Combine(work, "player");
            Repository.CopyDirectory(AppProcess.PlayerDirectory, player);
            File.Copy(Repository.File("game/Assets/HotUpdateResources/UI/Fonts/VelkorGameSans-Regular.otf"),
                Path.Combine(player, "Resources", "VelkorGameSans-Regular.otf"));
            File.WriteAllText(Path.Combine(player, "Scenes", "SampleUi.scene.json"), $$"""
                { "objects": [ { "name": "Canvas",
                    "components": [ { "type": "Velkor.Engine.RectTransform" }, { "type": "Velkor.Engine.Canvas" } ],
                    "children": [ {{string.Join(",\n", Lines)}} ] } ] }
                """);
            var picture = Path.Combine(work, "fonts.png");
            string output;
            using (var app = AppProcess.PlayerAt(Path.Combine(player, "velkor-player.dll"), display.Name, "--scene", "SampleUi", "--frames", "20",
                "--screenshot", picture, "--data-dir", Path.Combine(work, "data")))
            {
                app.WaitForSuccess();
                output = app.Output;
            }
            var shot = new Screenshot(picture);
            var black = (0, 0, 0);
            Assert.True(shot.CountDifferent(Area(100), black) > 1000, "the game font's line is blank");
            Assert.True(shot.CountDifferent(Area(400), black) > 500, "the app font's own characters are blank");
            // No box, no mark: the characters no font has leave the line dark.
            Assert.Equal(0, shot.CountDifferent(Area(250), black));
            // In a mixed line the missing middle character is a dark gap between the two drawn ones, where the
            // layout leaves its room.
            var mixed = TextLayout.Compute("翠鑫望", new TextStyle(Text.DefaultFont, 60, WholePixels: true), new(600, 100)).Glyphs;
            var advance = (mixed[1].Position.X - mixed[0].Position.X) / 2;
            Assert.True(shot.CountDifferent(new Rect(100 + mixed[0].Position.X, 550, advance, 100), black) > 300, "the mixed line's first character is blank");
            Assert.Equal(0, shot.CountDifferent(new Rect(100 + mixed[0].Position.X + advance + 3, 550, advance - 6, 100), black));
            Assert.True(shot.CountDifferent(new Rect(100 + mixed[1].Position.X, 550, advance, 100), black) > 300, "the mixed line's last character is blank");
            foreach (var rune in Rare.EnumerateRunes())
            {
                Assert.Single(output.Split('\n'), l => l.Contains($"U+{rune.Value:X4}") && l.Contains("Text 'AppFontLacks'"));
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    static string Line(string name, int top, string text, string font) => $$"""
        { "name": "{{name}}", "components": [
            { "type": "Velkor.Engine.RectTransform", "fields": { "anchorMin": [ 0, 1 ], "anchorMax": [ 0, 1 ], "pivot": [ 0, 1 ], "anchoredPosition": [ 100, -{{top}} ], "sizeDelta": [ 600, 100 ] } },
            { "type": "Velkor.Engine.Text", "fields": { {{font}} "text": "{{text}}", "fontSize": 60, "color": "#ffffff" } } ] }
        """;

    static Rect Area(int top) => new(100, top, 600, 100);
}
