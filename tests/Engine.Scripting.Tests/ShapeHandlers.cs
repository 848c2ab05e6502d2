namespace Velkor.Engine.Scripting.Tests;

/// <summary>
/// Stand-ins for host methods whose parameters are an array, a by-reference and a nested type. The top-level ones
/// can be patched into the image in place; the nested copies make the loader decode and rewrite it.
/// </summary>
public static class ShapeHandlers
{
    public static string Join(string? separator, string?[]? values) => "joined " + values?.Length;

    public static bool TryParse(string? s, out int result)
    {
        result = 42;
        return true;
    }

    public static string GetFolderPath(Environment.SpecialFolder folder) => "folder " + folder;

    public static class Rewritten
    {
        public static string Join(string? separator, string?[]? values) => ShapeHandlers.Join(separator, values);

        public static bool TryParse(string? s, out int result) => ShapeHandlers.TryParse(s, out result);

        public static string GetFolderPath(Environment.SpecialFolder folder) => ShapeHandlers.GetFolderPath(folder);
    }
}
