/*
 * Pins down which strings SafeNames accepts as relative paths and as single file names, and that
 * Join builds a path only from an accepted one. One table of names with verdicts feeds both
 * theories, so the checks and the join cannot drift apart.
 */
namespace Velkor.Engine.Tests.Platform;

public class SafeNamesTests
{
    /// <summary>
    /// Only whole parts equal to "." or ".." are refused: "..." and "a..b/c." pass. Empty parts, a
    /// backslash and a NUL character are refused as well.
    /// </summary>
    public static TheoryData<string, bool> Paths => new()
    {
        { "a", true },
        { "a/b.bundle", true },
        { "文件/x.bundle", true },
        { "...", true },
        { ".a/.b", true },
        { "a..b/c.", true },
        { " /x", true },
        { "a b", true },
        { "", false },
        { ".", false },
        { "..", false },
        { "../x", false },
        { "./x", false },
        { "a/./b", false },
        { "a/../../evil/x", false },
        { "/x", false },
        { "a//b", false },
        { "a/", false },
        { "a\\b", false },
        { "..\\x", false },
        { "a\0b", false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_relative_path_stays_inside_its_directory(string name, bool safe)
    {
        Assert.Equal(safe, SafeNames.IsRelativePath(name));
        // The span is cut from the middle of a longer string, so a check that read past its end
        // would meet the "]".
        Assert.Equal(safe, SafeNames.IsRelativePath(("[" + name + "]").AsSpan(1, name.Length)));
        // A single name is a path of one part.
        Assert.Equal(safe && !name.Contains('/'), SafeNames.IsFileName(name));
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_join_takes_only_a_relative_path(string name, bool safe)
    {
        var directory = Path.Combine(Path.GetTempPath(), "folder");
        if (safe)
        {
            var joined = SafeNames.Join(directory, name);
            Assert.Equal(Path.Combine(directory, name), joined);
            // GetFullPath resolves any ".." before the comparison, so a join that climbed out of
            // the directory would fail here.
            Assert.StartsWith(directory + Path.DirectorySeparatorChar, Path.GetFullPath(joined));
        }
        else
        {
            var refused = Assert.Throws<ArgumentException>(() => SafeNames.Join(directory, name));
            Assert.Contains($"'{name}'", refused.Message);
        }
    }

    [Fact]
    public void A_join_keeps_one_separator_after_a_directory_that_ends_in_one()
    {
        Assert.Equal("/data/a/b", SafeNames.Join("/data/", "a/b"));
        Assert.Equal("/data/a/b", SafeNames.Join("/data", "a/b"));
    }
}
