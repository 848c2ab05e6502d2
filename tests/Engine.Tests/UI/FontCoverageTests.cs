/*
 * Scans the text files under a folder and checks that the font shipped for them has a glyph for
 * each CJK or printable ASCII character found. The theory runs once for the app's sources and once
 * for the game's, and a failure names the script that rebuilds the font.
 */
namespace Velkor.Engine.Tests.UI;

public class FontCoverageTests
{
    /// <summary>
    /// The last range has no upper end, so it takes in each code point from U+20000 up.
    /// </summary>
    static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    // The app's font covers what the app's sources and built-in scenes write; the game's font what the game's
    // scenes, tables and scripts write. Each is rebuilt by its script when a new text needs more.
    [Theory]
    [InlineData("src", null, "scripts/make-font-subset.sh")]
    [InlineData("game", RepositoryFile.GameFont, "scripts/make-game-font.sh")]
    public void The_shipped_font_has_a_glyph_for_every_character_the_sources_and_scenes_write(string folder, string? font, string rebuild)
    {
        var root = new DirectoryInfo(RepositoryFile.Root);
        var metrics = font is null ? FontMetrics.Of(Text.DefaultFont) : FontMetrics.Read(font, File.ReadAllBytes(RepositoryFile.PathOf(font)));
        // One entry per character and file, sorted, however often the character occurs there.
        var missing = new SortedSet<string>();
        var files = Directory.EnumerateFiles(Path.Combine(root.FullName, folder), "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".cs") || f.EndsWith(".json") || f.EndsWith(".csv") || f.EndsWith("chars-extra.txt"))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .ToList();
        var checkedCount = 0;
        foreach (var file in files)
        {
            // Runes join surrogate pairs into one code point, which the range from U+20000 needs.
            foreach (var rune in File.ReadAllText(file).EnumerateRunes())
            {
                // Line breaks, tabs and characters such as é (U+00E9) fall outside both ranges and
                // are not checked.
                if (IsCjk(rune.Value) || (rune.Value is >= 0x20 and < 0x7F))
                {
                    checkedCount++;
                    if (!metrics.HasGlyph(rune.Value))
                    {
                        missing.Add($"{rune} (U+{rune.Value:X4}) in {Path.GetRelativePath(root.FullName, file)}");
                    }
                }
            }
        }
        // Without this, a wrong folder or filter would find nothing missing and pass.
        Assert.True(checkedCount > 1000, "the scan found the sources");
        Assert.True(missing.Count == 0, $"rebuild the font with {rebuild}; missing: " + string.Join(", ", missing));
    }
}
