namespace Velkor.Engine.Raylib;

/// <summary>The ways to the window library's own functions.</summary>
internal static class WindowLibraries
{
    /// <summary>Reads the loaded library's symbol table; only on Linux.</summary>
    public static readonly IWindowLibrary Loaded = new LoadedWindowLibrary();

    /// <summary>Finds none, so every use goes the portable way.</summary>
    public static readonly IWindowLibrary Portable = new PortableWindowLibrary();

    /// <summary>The one this system gets.</summary>
    public static IWindowLibrary ForThisSystem => OperatingSystem.IsLinux() ? Loaded : Portable;
}
