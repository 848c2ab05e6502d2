namespace Velkor.Engine.Tests.UI;

public class FontCoverageTests
{
    static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    [Fact]
    public void The_shipped_font_has_a_glyph_for_every_character_the_sources_and_scenes_write()
    {
        var root = new DirectoryInfo(RepositoryFile.Root);
        var metrics = FontMetrics.Of(Text.DefaultFont);
        var missing = new SortedSet<string>();
        var files = Directory.EnumerateFiles(Path.Combine(root.FullName, "src"), "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".cs") || f.EndsWith(".json") || f.EndsWith(".csv") || f.EndsWith("chars-extra.txt"))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .ToList();
        var checkedCount = 0;
        foreach (var file in files)
        {
            foreach (var rune in File.ReadAllText(file).EnumerateRunes())
            {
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
        Assert.True(checkedCount > 1000, "the scan found the sources");
        Assert.True(missing.Count == 0, "rebuild the font with scripts/make-font-subset.sh; missing: " + string.Join(", ", missing));
    }
}
