using System.Runtime.InteropServices;

namespace Velkor.Engine.Raylib;

/// <summary>
/// Reaches the loaded window library's own functions by their addresses: the library's full symbol table gives
/// their offsets, and one function it does export gives the address it was loaded at. Linux only: it finds the
/// library among the files this process has mapped.
/// </summary>
internal sealed class LoadedWindowLibrary : IWindowLibrary
{
    /// <summary>An exported function, whose address and offset together give the load address.</summary>
    const string Anchor = "InitWindow";

    public bool TryFind(string[] names, out Dictionary<string, nint> addresses, out string reason)
    {
        try
        {
            addresses = Find(names);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            addresses = [];
            reason = e.Message;
            return false;
        }
    }

    /// <exception cref="InvalidDataException">The library is not loaded, or it does not name one of them.</exception>
    /// <exception cref="IOException">Its file cannot be read.</exception>
    static Dictionary<string, nint> Find(string[] names)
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
