namespace Velkor.Engine;

/// <summary>
/// Reads a small file named by a user or a setting (a key, say) whole, and nothing else: a pipe would hold the
/// start until someone writes to it, a device like /dev/zero never ends, and a huge file would take the memory.
/// Links are followed to their end, and what they end at is judged.
/// </summary>
public static class BoundedFile
{
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">It is not a regular file, or it holds more than <paramref name="limit"/> bytes.</exception>
    public static byte[] ReadAllBytes(string path, int limit)
    {
        var target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        switch (FileSystem.Current.KindOf(target))
        {
            case FileKind.Missing:
                throw new FileNotFoundException($"Could not find file '{path}'.", path);
            case FileKind.RegularFile:
                break;
            default:
                throw new IOException($"{path} is not a regular file (a folder, pipe, socket or device); only a file can be read.");
        }
        using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        // Read to one past the limit rather than trusting the length: the file may grow while it is read. The
        // files meant here are small, so the buffer is the limit's.
        var buffer = new byte[limit + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }
        if (total > limit)
        {
            throw new IOException($"{path} holds more than {limit} bytes, more than such a file may have.");
        }
        return buffer[..total];
    }
}
