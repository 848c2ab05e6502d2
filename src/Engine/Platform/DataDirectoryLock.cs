namespace Velkor.Engine;

/// <summary>
/// A data directory held by one process: two copies of the app on one directory would delete each other's
/// half-finished downloads and read each other's lists mid-write. The lock is the system's own (an exclusive
/// advisory lock on a file in the directory), so it goes when its process ends, however it ends; a crash leaves
/// nothing to clean up.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    /// <summary>The file the lock is taken on; it holds nothing else.</summary>
    public const string FileName = ".lock";

    readonly FileStream _file;

    DataDirectoryLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of <paramref name="directory"/>, making the directory when it is missing.</summary>
    /// <exception cref="InvalidOperationException">Another process holds it.</exception>
    public static DataDirectoryLock Take(string directory)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, FileName);
        try
        {
            // Opened for writing with no sharing: on Unix the runtime takes a non-blocking exclusive lock on it,
            // on Windows the sharing mode itself keeps others out.
            return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw new InvalidOperationException(
                $"Another copy of the app is running on the data directory {directory}; only one may use it at a time.", e);
        }
    }

    public void Dispose() => _file.Dispose();
}
