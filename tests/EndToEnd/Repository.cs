namespace Velkor.EndToEnd.Tests;

/// <summary>Files of the repository the tests run from, and copies of folders.</summary>
static class Repository
{
    /// <summary>The repository's root folder: the one above the tests that holds Velkor.slnx.</summary>
    public static string Root
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !System.IO.File.Exists(Path.Combine(root.FullName, "Velkor.slnx")))
            {
                root = root.Parent;
            }
            Assert.NotNull(root);
            return root.FullName;
        }
    }

    public static string File(string relative) => Path.Combine(Root, relative);

    /// <summary>Copies a folder with everything below it.</summary>
    public static void CopyDirectory(string from, string to)
    {
        foreach (var directory in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            System.IO.File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
