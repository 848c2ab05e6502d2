using Velkor.Tools.Publishing;
using zarn;

namespace Velkor.Tools.Tests;

[Collection(EngineRuntimeCollection.Name)]
public sealed class PublisherTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velkor-publish-").FullName;

    string In(params string[] parts) => Path.Combine([_root, .. parts]);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Publish_lays_out_the_platform_folder_and_fills_the_built_in_resources()
    {
        Directory.CreateDirectory(In("built", "scenes"));
        File.WriteAllText(In("built", "b.bundle"), "bee");
        File.WriteAllText(In("built", "a.bundle"), "a");
        File.WriteAllText(In("built", "scenes", "game.bundle"), "game");

        var target = Publisher.Publish(In("built"), In("out"), "Linux", 7, In("player", "builtin"));

        Assert.Equal(In("out", "DLC", "Linux"), target);
        Assert.Equal(7, Versions.LoadVersion(Path.Combine(target, "ver")));
        var records = Versions.LoadVersions(Path.Combine(target, "ver"), update: true);
        Assert.Equal(["res", "a.bundle", "b.bundle", "scenes/game.bundle"], records.Select(r => r.name));
        Assert.Equal(Utility.GetCRC32Hash("bee"), records[2].hash);
        Assert.Equal("game", File.ReadAllText(Path.Combine(target, "scenes", "game.bundle")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(target, "res")), File.ReadAllBytes(In("player", "builtin", "res")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(target, "ver")), File.ReadAllBytes(In("player", "builtin", "ver")));
    }

    [Fact]
    public void A_new_version_replaces_what_an_older_one_left_in_the_platform_folder()
    {
        Directory.CreateDirectory(In("v1"));
        File.WriteAllText(In("v1", "old.bundle"), "old");
        Publisher.Publish(In("v1"), In("out"), "Linux", 1, null);
        Directory.CreateDirectory(In("v2"));
        File.WriteAllText(In("v2", "new.bundle"), "new");

        var target = Publisher.Publish(In("v2"), In("out"), "Linux", 2, null);

        Assert.False(File.Exists(Path.Combine(target, "old.bundle")));
        Assert.Equal(["res", "new.bundle"], Versions.LoadVersions(Path.Combine(target, "ver"), update: true).Select(r => r.name));
    }

    [Theory]
    [InlineData(2, "publish", "missing", "--version", "1", "--out", "x")]
    [InlineData(2, "publish", ".", "--version", "0", "--out", "x")]
    [InlineData(2, "publish", ".", "--version", "1")]
    [InlineData(1, "publish", ".", "--version", "1", "--out", "x", "--platform", "../up")]
    [InlineData(2, "versions", ".", "--colour", "red")]
    [InlineData(2, "serve", ".", "--port", "99999")]
    [InlineData(2, "serve", ".", "--throttle", "0")]
    [InlineData(2, "serve", ".", "--throttle", "fast")]
    [InlineData(1, "publish", ".", "--out", "x")] // no --version and no built "ver" to take it from
    [InlineData(2, "build", "missing", "--version", "1", "--out", "x")]
    [InlineData(1, "build", ".", "--version", "1", "--out", "x")] // no Assets/HotUpdateResources
    [InlineData(2, "build", ".", "--version", "-3", "--out", "x")]
    [InlineData(2, "build", ".", "--version", "1")]
    [InlineData(2, "keygen")]
    [InlineData(2, "launch")]
    [InlineData(2)]
    public async Task Bad_command_lines_fail_with_a_message_and_tell_usage_errors_from_failed_work(int expected, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var resolved = args.Select(a => a == "." ? _root : a == "x" ? In("out") : a).ToArray();

        var code = await ToolCommands.RunAsync(resolved, output, errors);

        Assert.Equal(expected, code);
        Assert.NotEqual("", errors.ToString());
        Assert.False(Directory.Exists(In("out")));
    }
}
