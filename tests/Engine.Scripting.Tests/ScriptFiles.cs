using System.Runtime.CompilerServices;

namespace Velkor.Engine.Scripting.Tests;

/// <summary>The compiled script fixture next to the tests, and its sources for line numbers.</summary>
internal static class ScriptFiles
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "scripts");

    public static byte[] Image => File.ReadAllBytes(Path.Combine(Folder, "ScriptFixture.dll"));

    public static byte[] Symbols => File.ReadAllBytes(Path.Combine(Folder, "ScriptFixture.pdb"));

    /// <summary>A domain with the fixture loaded, with or without its symbols, not yet live.</summary>
    public static ScriptDomain Load(bool withSymbols = true)
    {
        var domain = new ScriptDomain();
        domain.LoadAssembly(new MemoryStream(Image), withSymbols ? new MemoryStream(Symbols) : null);
        return domain;
    }

    /// <summary>The line of a fixture source file that holds the marker text.</summary>
    public static int LineOf(string file, string marker, [CallerFilePath] string here = "")
    {
        var path = Path.Combine(Path.GetDirectoryName(here)!, "..", "Engine.Scripting.Fixture", file);
        return Array.FindIndex(File.ReadAllLines(path), l => l.Contains(marker, StringComparison.Ordinal)) + 1;
    }
}
