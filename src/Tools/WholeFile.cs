namespace Velkor.Tools;

/// <summary>Writes a file that others read while it changes: a server serving it, or a running player.</summary>
static class WholeFile
{
    /// <summary>
    /// Writes <paramref name="content"/> beside <paramref name="path"/> and moves it into place, so a reader finds
    /// the old file or the new one, never half of the new.
    /// </summary>
    public static void Write(string path, byte[] content)
    {
        File.WriteAllBytes(path + ".tmp", content);
        File.Move(path + ".tmp", path, overwrite: true);
    }
}
