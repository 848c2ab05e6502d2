namespace Velkor.Engine;

/// <summary>How a runtime is set up: where its data lives, what it ships with and what it reports about itself.</summary>
public sealed class RuntimeOptions
{
    public string ProductName { get; init; } = "Velkor";

    /// <summary>The app's version string; by default the informational version of the entry assembly.</summary>
    public string? Version { get; init; }

    /// <summary>The persistent data directory; by default the product's folder in the XDG data directory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The built-in resource directory shipped beside the player; by default "builtin" beside it.</summary>
    public string? BuiltInResourcesDirectory { get; init; }

    /// <summary>The app's own packed resources for <see cref="Resources"/>; by default "Resources" beside the player.</summary>
    public string? ResourcesDirectory { get; init; }

    /// <summary>The platform the app reports; by default the one it runs on.</summary>
    public AppPlatform? Platform { get; init; }

    /// <summary>The app's built-in scenes, by index, and where their documents come from.</summary>
    public IReadOnlyList<string> BuiltInScenes { get; init; } = [];

    public ISceneSource? BuiltInSceneSource { get; init; }

    /// <summary>Whether the log is also written to "Player.log" in the data directory.</summary>
    public bool WriteLogFile { get; init; }

    /// <summary>Whether the runtime holds its data directory for itself (<see cref="DataDirectoryLock"/>): a second
    /// process asking for the same one cannot start a runtime while this one runs.</summary>
    public bool ExclusiveDataDirectory { get; init; }
}
