using System.Diagnostics;
using System.Text.Json;
using Velkor.Core;
using Velkor.Engine;
using Debug = Velkor.Engine.Debug;

namespace Velkor.Tools.Building;

/// <summary>
/// The script step of a build: compiles the game's script project (Release), takes only its own assembly (its
/// output also holds copies of the host's), and packs it with the packing key into
/// "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes" of a staging folder, never into the game's sources.
/// </summary>
public static class ScriptBuild
{
    public const string AssemblyName = "HotUpdateScripts";
    const string Directory = AssetFolder.AssetsRoot + "/Dll";
    const string BytesName = AssemblyName + ".bytes";

    /// <summary>The packing key: the option's value, else the environment variable <see cref="DLLMgr.PackKeyVariable"/>.</summary>
    /// <exception cref="BuildException">Neither gives a key.</exception>
    public static string KeyFrom(string? option)
    {
        var key = string.IsNullOrEmpty(option) ? Environment.GetEnvironmentVariable(DLLMgr.PackKeyVariable) : option;
        return string.IsNullOrEmpty(key)
            ? throw new BuildException($"The script build needs the packing key: give --script-key or set {DLLMgr.PackKeyVariable}.")
            : key;
    }

    /// <summary>
    /// Compiles and packs the project into <paramref name="staging"/>; the packed file and the digest of the plain
    /// assembly (<see cref="DLLMgr.DigestAsset"/>), as assets of the build.
    /// </summary>
    /// <exception cref="BuildException">The project is not there, does not compile, or cannot be packed.</exception>
    internal static SourceAsset[] Pack(string project, string key, string staging, Action<string> progress)
    {
        var file = Path.GetFullPath(project);
        if (!File.Exists(file) || !file.EndsWith(".csproj", StringComparison.OrdinalIgnoreCase))
        {
            throw new BuildException($"{project} is not a C# project file.");
        }
        progress($"Compiling {file} (Release)");
        Dotnet(["build", file, "-c", "Release", "--nologo", "-v", "quiet"]);
        var built = Dotnet(["build", file, "-c", "Release", "--nologo", "-getProperty:TargetPath"]).Trim();
        if (!string.Equals(Path.GetFileName(built), AssemblyName + ".dll", StringComparison.Ordinal) || !File.Exists(built))
        {
            throw new BuildException($"{project} does not build {AssemblyName}.dll (it gives '{built}').");
        }
        var scripts = Path.Combine(staging, "Scripts");
        System.IO.Directory.CreateDirectory(scripts);
        var dll = Path.Combine(scripts, AssemblyName + ".dll");
        File.Copy(built, dll);
        var bytes = Path.Combine(staging, Directory, BytesName);
        Package(dll, bytes, key, progress);
        var digest = Path.Combine(staging, Directory, DLLMgr.DigestAsset);
        File.WriteAllText(digest, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(dll))));
        return
        [
            new SourceAsset(bytes, Directory, BytesName, AssetKind.Of(BytesName)!, "dll" + AssetBundle.Suffix),
            new SourceAsset(digest, Directory, DLLMgr.DigestAsset, AssetKind.Of(DLLMgr.DigestAsset)!, "dll" + AssetBundle.Suffix),
        ];
    }

    /// <summary>
    /// Prepares the project for a development (Debug) compile and gives the compiler's command line for it, without
    /// compiling: the engine's projects it references are built, its generated sources written, and what the build
    /// would pass the compiler (options, references, sources) is taken as it is, so a compile from it gives what the
    /// build would. Once the references have been built, <paramref name="referencesBuilt"/> skips looking at them again.
    /// </summary>
    /// <exception cref="BuildException">The project is not there or cannot be prepared; the build's messages say why.</exception>
    internal static IReadOnlyList<string> CompilerArgumentsForDevelopment(string project, bool referencesBuilt)
    {
        if (!File.Exists(project) || !project.EndsWith(".csproj", StringComparison.OrdinalIgnoreCase))
        {
            throw new BuildException($"{project} is not a C# project file.");
        }
        string[] quick = referencesBuilt ? ["--no-restore", "-p:BuildProjectReferences=false"] : [];
        // The compile step is run even when its outputs look current (a name no file has is one of its outputs),
        // but only to give its command line.
        var output = Dotnet(["build", project, "-c", "Debug", "--nologo", "-v", "quiet", "-t:Compile", "-p:ProvideCommandLineArgs=true",
            "-p:SkipCompilerExecution=true", "-p:NonExistentFile=__no_such_file__", "-getItem:CscCommandLineArgs", .. quick]);
        try
        {
            using var json = JsonDocument.Parse(output);
            var arguments = json.RootElement.GetProperty("Items").GetProperty("CscCommandLineArgs").EnumerateArray()
                .Select(item => item.GetProperty("Identity").GetString()!)
                .ToList();
            return arguments.Count > 0 ? arguments : throw new BuildException($"The build of {project} gives no command line for the compiler.");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new BuildException($"The build of {project} does not say how it compiles: {e.Message}");
        }
    }

    /// <summary>Runs the packing step on one assembly, its log passed on as progress; a failure it logs stops the build.</summary>
    static void Package(string dll, string bytes, string key, Action<string> progress)
    {
        var failures = new List<string>();
        void Pass(LogEntry entry)
        {
            if (entry.Level >= LogLevel.Error)
            {
                failures.Add(entry.Message);
            }
            else
            {
                progress(entry.Message);
            }
        }
        Debug.MessageLogged += Pass;
        var (dllPath, bytesPath, console) = (DLLMgr.DllPath, DLLMgr.BytesPath, Debug.WriteToConsole);
        // The build's own output says it; the engine's console copy would say it twice.
        Debug.WriteToConsole = false;
        try
        {
            DLLMgr.DllPath = dll;
            DLLMgr.BytesPath = bytes;
            DLLMgr.PackKey = key;
            DLLMgr.MakeBytes();
        }
        finally
        {
            Debug.MessageLogged -= Pass;
            (DLLMgr.DllPath, DLLMgr.BytesPath, DLLMgr.PackKey, Debug.WriteToConsole) = (dllPath, bytesPath, null, console);
        }
        if (failures.Count > 0 || !File.Exists(bytes))
        {
            throw new BuildException("The script assembly could not be packed: " + string.Join(" ", failures));
        }
    }

    static string Dotnet(string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new BuildException("Cannot start 'dotnet'.");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
#pragma warning disable RS0030 // the process has exited and its error stream was read to the end
            throw new BuildException($"'dotnet {arguments[0]}' of the script project failed:\n{output}{error.Result}".TrimEnd());
#pragma warning restore RS0030
        }
        return output;
    }
}
