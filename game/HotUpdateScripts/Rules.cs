namespace HotUpdateScripts;

/// <summary>
/// The rules a release can change without touching the scene: a new version of the game ships its own copy of
/// this file (game/Versions/N/HotUpdateScripts/Rules.cs).
/// </summary>
public static class Rules
{
    /// <summary>Points for one crate caught.</summary>
    public const int PointsPerCrate = 1;

    /// <summary>Seconds a crate stays in one place before it hops away.</summary>
    public const float HopSeconds = 1.2f;

    /// <summary>The score text's colour, as "#rrggbb".</summary>
    public const string ScoreColour = "#fbf3e4";
}
