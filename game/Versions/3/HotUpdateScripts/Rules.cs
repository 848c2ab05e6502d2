namespace HotUpdateScripts;

/// <summary>
/// The rules a release can change without touching the scene: a new version of the game ships its own copy of
/// this file (game/Versions/N/HotUpdateScripts/Rules.cs).
/// </summary>
public static class Rules
{
    /// <summary>Points for one crate caught: version 3 doubles them.</summary>
    public const int PointsPerCrate = 2;

    /// <summary>Seconds a crate stays in one place before it hops away.</summary>
    public const float HopSeconds = 1.2f;

    /// <summary>The score text's colour, as "#rrggbb": gold from version 3.</summary>
    public const string ScoreColour = "#ffd24a";
}
