using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// The signed release takes the device back from a version its publisher withdrew: the screen, its version line and
/// the log say so, and when the device kept a copy of the version it returns to (see <see cref="LastKnownGood"/>),
/// that copy is moved back into place, so the update that follows has nothing of it to fetch. Without one, the
/// update fetches what differs from the device's files, as for any other list.
/// </summary>
static class WithdrawnVersion
{
    /// <summary>What the version line adds after such a going back, so the screen still says why once it is done.</summary>
    public static string Note(TrustedRelease? release) =>
        release?.ReturnedFrom is { } withdrawn ? string.Create(CultureInfo.InvariantCulture, $" (version {withdrawn} was withdrawn)") : "";

    public static void GoBack(string savePath, TrustedRelease? release, IUpdater listener)
    {
        if (release?.ReturnedFrom is not { } withdrawn)
        {
            return;
        }
        var text = string.Create(CultureInfo.InvariantCulture, $"Version {withdrawn} was withdrawn; going back to version {release.Version}");
        Debug.Log(text);
        listener.OnMessage(text);
        if (LastKnownGood.ReturnTo(savePath, release.Version))
        {
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Version {release.Version} is taken back from the copy kept on this device"));
        }
    }
}
