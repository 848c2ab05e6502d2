using System.Globalization;

namespace zarn;

/// <summary>
/// One version's boot as the boot-state file remembers it: the version list it started from (the SHA-256 of the
/// list's bytes, so a list rebuilt with the same number is another list), its number, the version kept to go back
/// to, and why it failed when it did.
/// </summary>
public sealed record VersionBoot(string List, int Version, int Previous, string? Failure = null)
{
    /// <summary>The sentence a failure box adds when the next start will go back.</summary>
    public string FallbackNote => string.Create(CultureInfo.InvariantCulture, $"The next start goes back to version {Previous}.");
}
