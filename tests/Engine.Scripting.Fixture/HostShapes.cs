namespace ScriptFixture;

/// <summary>Script calls of host methods whose parameters are an array, a by-reference and a nested type.</summary>
public static class HostShapes
{
    public static string Joined(string[] parts) => string.Join(",", parts);

    public static int Parsed(string text) => int.TryParse(text, out var value) ? value : -1;

    public static string Folder() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
