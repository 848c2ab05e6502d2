using Velkor.Engine;

namespace Velkor.Tests;

/// <summary>A fresh directory for one test, deleted afterwards.</summary>
sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Debug.WriteToConsole = false;
        Path = Directory.CreateTempSubdirectory("velkor-tests-").FullName;
    }

    public string Path { get; }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>Every file below the directory, as "/"-separated relative names, sorted.</summary>
    public string[] AllFiles() =>
        Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories)
            .Select(file => System.IO.Path.GetRelativePath(Path, file).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
