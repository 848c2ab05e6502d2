using System.Security.Cryptography;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// This install's own random name, made once and kept in the stored settings, from which it finds its place in a
/// staged release. It is drawn from the system's cryptographic source, so no two installs share a sequence and
/// nobody can pick which devices get a release first. It names nothing about the device or its user.
/// </summary>
public static class InstallId
{
    public const string SettingKey = "zarn.Updater.installId";

    const int Bytes = 16;

    /// <summary>The stored id; made and stored now when there is none, or the stored one is not one.</summary>
    public static string Get()
    {
        var stored = Settings.GetString(SettingKey);
        if (stored.Length == Bytes * 2 && stored.All(char.IsAsciiHexDigitLower))
        {
            return stored;
        }
        if (stored.Length > 0)
        {
            Debug.LogWarning("The stored install id is not one; a new one is made.");
        }
        var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Bytes));
        Settings.SetString(SettingKey, made);
        Settings.Save();
        return made;
    }
}
