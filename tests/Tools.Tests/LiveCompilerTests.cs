using System.Diagnostics;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Velkor.Tools.Building;
using Velkor.Tools.NewGame;
using Velkor.Tools.Watching;

namespace Velkor.Tools.Tests;

/// <summary>
/// The compile inside <c>velkor watch</c>, on a game made by <c>velkor new</c>: it must give the image the project's
/// own build gives, and follow the project's files as they are saved, added and removed.
/// </summary>
public sealed class LiveCompilerTests : IDisposable
{
    readonly string _game = Path.Combine(Directory.CreateTempSubdirectory("velkor-compile-").FullName, "game");

    public LiveCompilerTests() => GameTemplate.Create(_game, "Compiled");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_game)!, recursive: true);

    string Project => Path.Combine(_game, GameTemplate.ScriptProject);

    string Script(string name) => Path.Combine(_game, "HotUpdateScripts", name);

    [Fact]
    public void A_compile_gives_the_image_the_projects_own_build_gives()
    {
        var compiler = LiveCompiler.Start(Project);
        var live = compiler.Compile(projectChanged: false);

        Build();
        var built = File.ReadAllBytes(Path.Combine(_game, "HotUpdateScripts", "bin", "Debug", "net10.0", ScriptBuild.AssemblyName + ".dll"));
        Assert.Equal(WithoutSymbolIdentity(built), WithoutSymbolIdentity(live));
    }

    [Fact]
    public void A_compile_follows_saved_added_and_removed_sources_and_project_files_and_reports_errors_with_their_place()
    {
        var compiler = LiveCompiler.Start(Project);
        var first = compiler.Compile(projectChanged: false);

        File.WriteAllText(Script("Extra.cs"), "namespace HotUpdateScripts; public static class Extra { public static int Answer => 42; }");
        var added = compiler.Compile(projectChanged: false);
        Assert.NotEqual(first, added);
        Assert.True(added.AsSpan().IndexOf("Extra"u8) >= 0, "the added source is not in the image");

        File.WriteAllText(Script("Extra.cs"), "namespace HotUpdateScripts; public static class Extra { public static int Answer => \"text\"; }");
        var error = Assert.Throws<BuildException>(() => compiler.Compile(projectChanged: false));
        Assert.Contains("Extra.cs(1,", error.Message);
        Assert.Contains("CS0029", error.Message);

        File.Delete(Script("Extra.cs"));
        Assert.Equal(first, compiler.Compile(projectChanged: false));

        // A saved project file is read again: a symbol it defines now counts.
        File.WriteAllText(Script("Flagged.cs"), "namespace HotUpdateScripts;\n#if LIVE_FLAG\npublic static class Flagged { }\n#endif\n");
        Assert.True(compiler.Compile(projectChanged: false).AsSpan().IndexOf("Flagged"u8) < 0);
        File.WriteAllText(Project, File.ReadAllText(Project).Replace("</Project>",
            "  <PropertyGroup><DefineConstants>$(DefineConstants);LIVE_FLAG</DefineConstants></PropertyGroup>\n</Project>", StringComparison.Ordinal));
        Assert.True(compiler.Compile(projectChanged: true).AsSpan().IndexOf("Flagged"u8) >= 0, "the project's new symbol was not taken");
    }

    /// <summary>
    /// The image with the fields a deterministic compile derives from its symbol file blanked: the symbol file records
    /// the compiler's own version, which the tool's library and the SDK's compiler word differently.
    /// </summary>
    static byte[] WithoutSymbolIdentity(byte[] image)
    {
        var copy = (byte[])image.Clone();
        using var pe = new PEReader(new MemoryStream(image));
        void Blank(int at, int length) => copy.AsSpan(at, length).Clear();
        Blank(pe.PEHeaders.CoffHeaderStartOffset + 4, 4);
        var metadata = pe.GetMetadataReader();
        var mvid = MetadataTokens.GetHeapOffset(metadata.GetModuleDefinition().Mvid);
        Blank(pe.PEHeaders.MetadataStartOffset + metadata.GetHeapMetadataOffset(HeapIndex.Guid) + (mvid - 1) * 16, 16);
        var directory = pe.PEHeaders.PEHeader!.DebugTableDirectory;
        Assert.True(pe.PEHeaders.TryGetDirectoryOffset(directory, out var entries));
        var debug = pe.ReadDebugDirectory();
        for (var i = 0; i < debug.Length; i++)
        {
            // Each entry is 28 bytes, its stamp 4 bytes in; the symbol file's id and digest are in the entries' data.
            Blank(entries + i * 28 + 4, 4);
            var data = copy.AsSpan(debug[i].DataPointer, debug[i].DataSize);
            if (debug[i].Type == DebugDirectoryEntryType.CodeView)
            {
                data.Slice(4, 16).Clear();
            }
            else if (debug[i].Type == DebugDirectoryEntryType.PdbChecksum)
            {
                data[(data.IndexOf((byte)0) + 1)..].Clear();
            }
        }
        return copy;
    }

    void Build()
    {
        var start = new ProcessStartInfo("dotnet", ["build", Project, "-c", "Debug", "--nologo", "-v", "quiet"]) { RedirectStandardOutput = true };
        using var build = Process.Start(start)!;
        var output = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        Assert.True(build.ExitCode == 0, output);
    }
}
