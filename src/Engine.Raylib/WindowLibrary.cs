using System.Runtime.InteropServices;

namespace Velkor.Engine.Raylib;

/// <summary>
/// Functions of the loaded window library that it keeps to itself (its windowing layer's), reached by their
/// addresses: the library's full symbol table gives their offsets, and one function it does export gives the
/// address it was loaded at.
/// </summary>
internal static class WindowLibrary
{
    /// <summary>An exported function, whose address and offset together give the load address.</summary>
    const string Anchor = "InitWindow";

    /// <summary>The addresses of the named functions in this process.</summary>
    /// <exception cref="InvalidDataException">The library is not loaded, or it does not name one of them.</exception>
    /// <exception cref="IOException">Its file cannot be read.</exception>
    public static Dictionary<string, nint> Find(params string[] names)
    {
        var path = LoadedPath() ?? throw new InvalidDataException("the window library is not among the loaded files");
        var symbols = ElfSymbols.Read(path, new HashSet<string>(names) { Anchor });
        foreach (var name in names.Append(Anchor))
        {
            if (!symbols.ContainsKey(name))
            {
                throw new InvalidDataException($"{path} does not name {name}");
            }
        }
        var loadAddress = (ulong)NativeLibrary.GetExport(NativeLibrary.Load(path), Anchor) - symbols[Anchor];
        return names.ToDictionary(name => name, name => (nint)(loadAddress + symbols[name]));
    }

    static string? LoadedPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/');
            if (at >= 0 && line.EndsWith("/libraylib.so", StringComparison.Ordinal))
            {
                return line[at..];
            }
        }
        return null;
    }
}
