/*
 * Checks how Mirrors decides which bases may serve files and how it maps addresses between them.
 * The first test puts a list and a release on a local HTTP server, gives Mirrors the bytes taken
 * from base 0, then runs frames until a verdict on base 1 is logged. Accept comes before the
 * Update loop because it supplies the bytes to compare with. The second test works on address
 * strings alone.
 */
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

/// <summary>Which mirrors are trusted with files: only those serving the very bytes of the list (and release) taken.</summary>
public sealed class MirrorsTests : IDisposable
{
    static readonly byte[] List = [2, 0, 0, 0, 1, 0, 0, 0, 9, 9, 9];
    static readonly byte[] Release = "{\"signed\":{\"version\":2}}"u8.ToArray();

    readonly EngineFixture _engine = new();
    readonly TestHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Each row holds a label, the list and release the mirror serves (null leaves that path
    /// unregistered, so its fetch fails), whether a release was taken, and the expected reason for
    /// skipping, null when the mirror is usable. One extra byte counts as another list, while one
    /// byte fewer is reported as shorter.
    /// </summary>
    public static TheoryData<string, byte[]?, byte[]?, bool, string?> Cases => new()
    {
        { "the same list and release", List, Release, true, null },
        { "another list", [1, 0, 0, 0, 1, 0, 0, 0, 9, 9, 9], Release, true, "it serves another version list than the one taken" },
        { "the list and more", [.. List, 0], Release, true, "it serves another version list than the one taken" },
        { "the list cut short", List[..^1], Release, true, "its version list is shorter than the one taken" },
        { "no list", null, Release, true, "its version list cannot be fetched" },
        { "another release document", List, "{\"signed\":{\"version\":1}}"u8.ToArray(), true, "it serves another release document than the one taken" },
        { "no release document", List, null, true, "its release document cannot be fetched" },
        { "any release document when none was taken", List, [1, 2, 3], false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_mirror_is_used_for_files_only_when_it_serves_the_bytes_taken(string mirror, byte[]? list, byte[]? release, bool releaseTaken, string? skipped)
    {
        _ = mirror;
        if (list is not null)
        {
            _server.AddFile("mirror/Linux/ver", list);
        }
        if (release is not null)
        {
            _server.AddFile("mirror/Linux/" + TrustFiles.Release, release);
        }
        // Index 0 is the source and index 1 the mirror under test. Nothing is registered under the
        // source's path.
        var mirrors = new Mirrors([_server.Url("range/source/"), _server.Url("range/mirror/")], "Linux");

        mirrors.Accept(0, List, releaseTaken ? Release : null);
        // The verdict arrives over several frames, so Update is called in each one until a line
        // starting with "Mirror " is logged.
        _engine.FramesUntil(() =>
        {
            mirrors.Update();
            return _engine.Log.Any(e => e.Message.StartsWith("Mirror ", StringComparison.Ordinal));
        });

        Assert.True(mirrors.IsUsable(0));
        Assert.Equal(skipped is null, mirrors.IsUsable(1));
        // Single also fails the test if a second verdict is logged, for instance one about the
        // source.
        var said = _engine.Log.Single(e => e.Message.StartsWith("Mirror ", StringComparison.Ordinal)).Message;
        Assert.Contains(skipped ?? "serves the same release", said, StringComparison.Ordinal);
        // The source itself is never asked again: its list is the one taken.
        Assert.DoesNotContain(_server.RequestsSeen, r => r.Path.Contains("/source/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_moves_to_the_next_usable_mirror_keeping_its_folder_and_name()
    {
        var mirrors = new Mirrors(["http://a.test/DLC/", "http://b.test/x/", "http://a.test/DLC/more/"], "Linux");
        Assert.Equal("http://b.test/x/Linux/f.bundle", mirrors.UrlOf(1, "f.bundle"));
        // The longest base that fits decides, so a mirror below another's folder is told apart.
        Assert.Equal(2, mirrors.Of("http://a.test/DLC/more/Linux/f.bundle"));
        // Only base 0 is a prefix here, since "Linux/" follows "DLC/" where base 2 needs "more/".
        Assert.Equal(0, mirrors.Of("http://a.test/DLC/Linux/f.bundle"));
        Assert.Equal(-1, mirrors.Of("http://c.test/DLC/Linux/f.bundle"));
        // Before a list is taken no mirror is usable, and an address stays where it is.
        Assert.Equal("http://b.test/x/Linux/f.bundle", mirrors.Route("http://b.test/x/Linux/f.bundle"));
    }
}
