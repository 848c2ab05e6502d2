using System.Globalization;

namespace zarn;

/// <summary>
/// What a player has trusted so far: the highest root, keys and release versions it accepted. Nothing older is
/// taken again, so the caller keeps this where clearing the downloaded data does not reach (the stored settings),
/// as <see cref="ToText"/> gives it.
/// </summary>
public sealed record TrustState(int RootVersion, int KeysVersion, int ReleaseVersion)
{
    /// <summary>A player that has trusted nothing yet.</summary>
    public static readonly TrustState None = new(0, 0, 0);

    /// <summary>"root,keys,release", e.g. "2,5,31".</summary>
    public string ToText() => string.Create(CultureInfo.InvariantCulture, $"{RootVersion},{KeysVersion},{ReleaseVersion}");

    /// <summary>Reads what <see cref="ToText"/> wrote; false for anything else.</summary>
    public static bool TryParse(string? text, out TrustState state)
    {
        state = None;
        var parts = text?.Split(',') ?? [];
        var numbers = new int[3];
        if (parts.Length != 3)
        {
            return false;
        }
        for (var i = 0; i < 3; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return false;
            }
        }
        state = new TrustState(numbers[0], numbers[1], numbers[2]);
        return true;
    }
}
