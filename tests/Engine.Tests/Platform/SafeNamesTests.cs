/*
 * Runs one table of names through SafeNames as string, as span and as single file name, where only
 * whole parts equal to "." or ".." are refused, so "..." and "a..b" pass.
 */
namespace Velkor.Engine.Tests.Platform;

public class SafeNamesTests
{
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
        // The span sits inside brackets, so a check that read past either end would meet "[" or
        // "]" and could answer differently.
        Assert.Equal(safe, SafeNames.IsRelativePath(("[" + name + "]").AsSpan(1, name.Length)));
        // A single name is a path of one part.
        Assert.Equal(safe && !name.Contains('/'), SafeNames.IsFileName(name));
    }
}
