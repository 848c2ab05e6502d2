using Velkor.Engine.Testing;
using zarn;

namespace Velkor.Player.Tests;

/// <summary>Builds releases of resources the way the build does, and puts them on a test server.</summary>
static class Releases
{
    /// <summary>Writes a version's files, "ver" and "res" into <paramref name="folder"/>, packed in the order given.</summary>
    public static string Publish(string folder, int version, IReadOnlyDictionary<string, byte[]> content)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        foreach (var (name, bytes) in content)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        Versions.BuildVersions(folder, content.Keys.ToArray(), version);
        return folder;
    }

    /// <summary>Serves every file of the folder under the Linux platform folder.</summary>
    public static void Serve(TestHttpServer server, string folder)
    {
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            server.AddFile("Linux/" + Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes(file));
        }
    }

    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
