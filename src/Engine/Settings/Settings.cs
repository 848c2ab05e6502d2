namespace Velkor.Engine;

/// <summary>Stored settings of the app, kept in its data directory across runs.</summary>
public static class Settings
{
    public static bool HasKey(string key) => Runtime.Current.Settings.HasKey(key);

    public static string GetString(string key, string fallback = "") => Runtime.Current.Settings.GetString(key, fallback);

    public static int GetInt(string key, int fallback = 0) => Runtime.Current.Settings.GetInt(key, fallback);

    public static float GetFloat(string key, float fallback = 0) => Runtime.Current.Settings.GetFloat(key, fallback);

    public static void SetString(string key, string value) => Runtime.Current.Settings.SetString(key, value);

    public static void SetInt(string key, int value) => Runtime.Current.Settings.SetInt(key, value);

    public static void SetFloat(string key, float value) => Runtime.Current.Settings.SetFloat(key, value);

    public static void DeleteKey(string key) => Runtime.Current.Settings.DeleteKey(key);

    public static void DeleteAll() => Runtime.Current.Settings.DeleteAll();

    /// <summary>Writes pending changes now instead of at the end of the frame.</summary>
    public static void Save() => Runtime.Current.Settings.SaveIfChanged();
}
