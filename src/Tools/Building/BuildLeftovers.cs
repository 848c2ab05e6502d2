using System.Diagnostics;
using System.Globalization;

namespace Velkor.Tools.Building;

/// <summary>
/// The working folders a build makes beside its output: named after the output and the building process, so a
/// later build can tell what a killed build left (its process is gone) from what a build still running uses.
/// </summary>
internal static class BuildLeftovers
{
    const string Building = ".building-";
    const string Scripts = ".scripts-";
    const string Aside = ".old";

    /// <summary>A new working folder's path for <paramref name="target"/>: "building" for the output, "scripts" for the
    /// compiled scripts. Dot-names, so a server of the parent folder never offers an unfinished build.</summary>
    public static string NewFolder(string target, bool scripts) =>
        Path.Combine(Path.GetDirectoryName(target)!, string.Create(CultureInfo.InvariantCulture,
            $".{Path.GetFileName(target)}{(scripts ? Scripts : Building)}{Environment.ProcessId}-{Guid.NewGuid():N}"));

    /// <summary>The folder an earlier output is moved to while the new one takes its place.</summary>
    public static string AsideOf(string staging) => staging + Aside;

    /// <summary>
    /// Removes what builds of <paramref name="target"/> that ended without cleaning up left beside it. A build killed
    /// in the middle of its swap left the earlier output aside and none in place: that output is put back first, so
    /// nothing published is lost.
    /// </summary>
    public static void Remove(string target)
    {
        var parent = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(parent))
        {
            return;
        }
        var prefix = "." + Path.GetFileName(target);
        foreach (var folder in Directory.EnumerateDirectories(parent, prefix + ".*"))
        {
            var name = Path.GetFileName(folder);
            var rest = name[prefix.Length..];
            var kind = rest.StartsWith(Building, StringComparison.Ordinal) ? Building
                : rest.StartsWith(Scripts, StringComparison.Ordinal) ? Scripts
                : null;
            if (kind is null || IsLive(rest[kind.Length..]))
            {
                continue;
            }
            if (kind == Building && name.EndsWith(Aside, StringComparison.Ordinal) && !Directory.Exists(target))
            {
                Directory.Move(folder, target);
                continue;
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Whether the process named in a working folder's suffix ("1234-…") still runs. A folder of an older
    /// build, which named no process, counts as left over.</summary>
    static bool IsLive(string suffix)
    {
        var dash = suffix.IndexOf('-', StringComparison.Ordinal);
        if (dash <= 0 || !int.TryParse(suffix.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return false;
        }
        if (id == Environment.ProcessId)
        {
            return true;
        }
        try
        {
            using var process = Process.GetProcessById(id);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
