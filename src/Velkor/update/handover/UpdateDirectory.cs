using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Where the update keeps the game's resources on the device, and the version line that tells which of them the
/// app runs: both the update controller and its screen show it.
/// </summary>
static class UpdateDirectory
{
    /// <summary>The directory "DLC/" below the app's persistent data directory, with its trailing "/".</summary>
    public static string Path => string.Format(CultureInfo.InvariantCulture, "{0}/DLC/", Application.DataDirectory);

    /// <summary>"Version: v" + the app's version + "res" + the resource version, with no separators.</summary>
    public static string VersionLine(int resources) =>
        "Version: v" + Application.Version + "res" + resources.ToString(CultureInfo.InvariantCulture);
}
