namespace Velkor.Player.Tests;

/// <summary>
/// A game made by `velkor new` and built by `velkor build` twice, as a studio would: as it stands, and with scripts
/// whose entry point throws. Releases are made from the bundles of either build; each build is made once per class.
/// </summary>
public sealed class GameBuilds : IDisposable
{
    public const string Title = "Fallback Fields";

    /// <summary>What the game's own script prints once the game scene is open and its scripts run.</summary>
    public const string Ready = Title + " is ready";

    /// <summary>What the entry point of the bad build throws.</summary>
    public const string Thrown = "the level table is missing";

    readonly string _root = Directory.CreateTempSubdirectory("velkor-builds-").FullName;

    public GameBuilds()
    {
        var game = Path.Combine(_root, "game");
        Programs.Tool("new", game, "--name", Title);
        Key = File.ReadAllText(Path.Combine(game, "script.key")).Trim();
        Good = Build(game, "good");
        var program = Path.Combine(game, "HotUpdateScripts", "Program.cs");
        File.WriteAllText(program, $$"""
            namespace HotUpdateScripts;

            public static class Program
            {
                public static void RunGame() => throw new InvalidOperationException("{{Thrown}}");
            }
            """);
        ThrowingScripts = Build(game, "throwing");
        Assert.NotEqual(Good["dll.bundle"], ThrowingScripts["dll.bundle"]);
    }

    /// <summary>The key the scripts are packed with; the player takes it from its environment.</summary>
    public string Key { get; }

    /// <summary>The bundles of the game as `velkor new` made it, by name.</summary>
    public IReadOnlyDictionary<string, byte[]> Good { get; }

    /// <summary>The same bundles, with scripts whose entry point throws.</summary>
    public IReadOnlyDictionary<string, byte[]> ThrowingScripts { get; }

    /// <summary>The good bundles with the game scene's bundle replaced by bytes that are no bundle.</summary>
    public IReadOnlyDictionary<string, byte[]> BrokenScene =>
        new Dictionary<string, byte[]>(Good) { ["scene.bundle"] = "this is no bundle"u8.ToArray() };

    /// <summary>The good bundles and one more, so the update to it has something to merge.</summary>
    public IReadOnlyDictionary<string, byte[]> GoodWithExtra(int seed) =>
        new Dictionary<string, byte[]>(Good) { ["extra.bundle"] = Releases.Bytes(20_000, seed) };

    Dictionary<string, byte[]> Build(string game, string name)
    {
        var built = Path.Combine(_root, name);
        Programs.Tool("build", game, "--version", "1", "--out", built,
            "--scripts", Path.Combine(game, "HotUpdateScripts", "HotUpdateScripts.csproj"), "--script-key", Key);
        return Directory.GetFiles(built, "*.bundle").ToDictionary(path => Path.GetFileName(path), File.ReadAllBytes);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
