using zarn;
using static Velkor.Tests.Files;

namespace Velkor.Tests.update;

/// <summary>Where a record of the server's list may lie among the update's own files, and how a refused name is shown.</summary>
public sealed class RecordPlaceTests
{
    [Fact]
    public void The_disks_name_is_refused_for_any_record_but_the_first()
    {
        using var dir = new TempDir();
        WriteList(dir["ver"], 1, Record("a.bundle", 10, "aaaaaaaa"), Record("res", 1, "11111111"));

        var error = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(dir["ver"], true));

        Assert.Contains("record name \"res\" is a file of the update itself", error.Message);
    }

    [Fact]
    public void A_record_named_like_a_hash_is_read_when_it_is_no_partial_file_of_its_own_directory()
    {
        using var dir = new TempDir();
        // "a/one" downloads to "a/0000abcd"; the same name in another directory is no clash.
        WriteList(dir["ver"], 1, Record("res", 10, "aaaaaaaa"), Record("a/one", 1, "0000abcd"), Record("b/0000abcd", 1, "11111111"));

        Assert.Equal(["res", "a/one", "b/0000abcd"], Versions.LoadVersions(dir["ver"], true).Select(r => r.name));
    }

    public static TheoryData<string, string> ShownNames => new()
    {
        { "a/line\nbreak/../x", "record name \"a/line\\u000abreak/../x\"" },
        { "a/\u001b[31mred/../../x", "record name \"a/\\u001b[31mred/../../x\"" },
        { new string('n', 300) + "/../../x", "record name \"" + new string('n', 64) + "…\"" },
        { "../" + new string('n', 61), "record name \"../" + new string('n', 61) + "\" " },
    };

    /// <summary>A refused name comes from the server: the message shows only its start, with control characters made visible.</summary>
    [Theory]
    [MemberData(nameof(ShownNames))]
    public void A_refused_name_is_shown_cut_short_and_with_its_control_characters_visible(string name, string shown)
    {
        using var dir = new TempDir();
        WriteList(dir["ver"], 1, Record("res", 10, "aaaaaaaa"), Record(name, 1, "11111111"));

        var error = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(dir["ver"], true));

        Assert.Contains(shown, error.Message);
        Assert.DoesNotContain(error.Message, char.IsControl);
    }
}
