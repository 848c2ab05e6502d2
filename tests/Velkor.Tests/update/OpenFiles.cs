namespace Velkor.Tests;

/// <summary>The files this process holds open, as the system lists them: a handle a test's code forgot shows here.</summary>
static class OpenFiles
{
    /// <summary>The open files below <paramref name="directory"/> (deleted ones too, which the system still lists).</summary>
    public static List<string> Below(string directory)
    {
        var root = Path.GetFullPath(directory).TrimEnd('/') + "/";
        var open = new List<string>();
        foreach (var descriptor in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(descriptor).LinkTarget is { } target && target.StartsWith(root, StringComparison.Ordinal))
                {
                    open.Add(target);
                }
            }
            catch (IOException)
            {
                // Closed between the listing and the read: not open.
            }
        }
        return open;
    }
}
