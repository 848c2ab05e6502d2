/*
 * Pins how PlayerOptions turns --server values, or the environment variable named by
 * PlayerOptions.ServerVariable, into the ordered Servers list. One theory runs rows of arguments
 * and environment through Parse and then WithEnvironment; the other gives malformed lists to both
 * and expects a FormatException. The environment is passed in as a lookup delegate, so no test has
 * to set a real variable.
 */
using Velkor.Player;

namespace Velkor.EndToEnd.Tests;

/// <summary>The servers the command line and the environment name: one, or mirrors in the order given.</summary>
public sealed class PlayerOptionsTests
{
    public static TheoryData<string[], string?, string[]> Servers => new()
    {
        { ["--server", "http://a.test/DLC"], null, ["http://a.test/DLC/"] },
        { ["--server", "http://a.test/DLC/,http://b.test:8080/x/"], null, ["http://a.test/DLC/", "http://b.test:8080/x/"] },
        { ["--server", "http://a.test/DLC/, http://b.test/x/"], null, ["http://a.test/DLC/", "http://b.test/x/"] },
        { ["--server", "http://a.test/DLC/", "--server", "http://b.test/x/"], null, ["http://a.test/DLC/", "http://b.test/x/"] },
        // One named twice is asked once, in its first place.
        { ["--server", "http://b.test/x/,http://a.test/DLC/", "--server", "http://b.test/x"], null, ["http://b.test/x/", "http://a.test/DLC/"] },
        { [], "http://a.test/DLC/,http://b.test/x/", ["http://a.test/DLC/", "http://b.test/x/"] },
        // The command line wins over the environment, lists and all.
        { ["--server", "http://c.test/"], "http://a.test/DLC/,http://b.test/x/", ["http://c.test/"] },
        { [], null, [] },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void The_servers_are_taken_in_order(string[] arguments, string? environment, string[] expected)
    {
        var options = PlayerOptions.Parse(arguments).WithEnvironment(name => name == PlayerOptions.ServerVariable ? environment : null);

        Assert.Equal(expected, options.Servers);
    }

    [Theory]
    [InlineData("http://a.test/DLC/,,http://b.test/x/")]
    [InlineData("http://a.test/DLC/,")]
    [InlineData("http://a.test/DLC/,ftp://b.test/x/")]
    [InlineData("http://a.test/DLC/,b.test/x/")]
    public void A_list_with_anything_but_addresses_is_refused(string servers)
    {
        var refused = Assert.Throws<FormatException>(() => PlayerOptions.Parse(["--server", servers]));

        Assert.StartsWith("--server takes an http or https address", refused.Message);
        // The same list must be refused from the environment too; here the exception's type is
        // checked, not its wording.
        Assert.Throws<FormatException>(() => PlayerOptions.Parse([]).WithEnvironment(_ => servers));
    }
}
