using System.Runtime.InteropServices;

namespace Velkor.Tools.Serving;

/// <summary>
/// Whether a path is a regular file. .NET reports pipes, sockets and devices as plain files (and opening a pipe
/// blocks), so on Linux the kernel is asked directly through statx, whose record has one layout on every processor.
/// </summary>
internal static partial class FileKind
{
    const int AtCurrentDirectory = -100;
    const uint WantType = 0x1;
    const int ModeOffset = 28;
    const ushort TypeBits = 0xF000;
    const ushort RegularFile = 0x8000;

    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(path);
        }
        var record = new byte[256];
        return Statx(AtCurrentDirectory, path, 0, WantType, record) == 0
            && (BitConverter.ToUInt16(record, ModeOffset) & TypeBits) == RegularFile;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, [Out] byte[] record);
}
