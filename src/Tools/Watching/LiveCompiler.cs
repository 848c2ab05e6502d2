using System.Collections.Immutable;
using System.Globalization;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;
using Velkor.Tools.Building;

namespace Velkor.Tools.Watching;

/// <summary>
/// Compiles the game's script project inside the watch process, so a save costs a compile and not a build. The
/// project's build is asked once for the compiler's command line (its options, references and generated sources),
/// and the references and source generators it names are loaded once and kept; each compile reads again only the
/// sources whose files changed. The options are the build's own, deterministic as the project sets them, so the
/// image has the code and metadata `dotnet build` of the project gives (the compiler's version, which its symbols
/// name, may differ from the SDK's). The build is asked again when a project file changes or a
/// source file comes or goes. Analyzers are left to `velkor build`: they would double a compile's time.
/// </summary>
internal sealed class LiveCompiler
{
    static readonly string[] BuildOutputs = ["bin", "obj"];

    readonly string _project;
    readonly string _folder;
    readonly Dictionary<string, (DateTime Written, SourceText Text, SyntaxTree Tree)> _sources = new(StringComparer.Ordinal);
    readonly GeneratorLoader _generatorLoader = new();
    CSharpCommandLineArguments _arguments = null!;
    CSharpCompilationOptions _options = null!;
    ImmutableArray<MetadataReference> _references;
    HashSet<string> _ownSources = [];
    GeneratorDriver? _generators;
    bool _referencesBuilt;

    LiveCompiler(string project)
    {
        _project = project;
        _folder = Path.GetDirectoryName(project)!;
    }

    /// <summary>Builds what the project references and reads how it compiles.</summary>
    /// <exception cref="BuildException">The project cannot be prepared, or it does not build the script assembly.</exception>
    public static LiveCompiler Start(string project)
    {
        var compiler = new LiveCompiler(project);
        compiler.ReadProject();
        return compiler;
    }

    /// <summary>
    /// Compiles the sources as they are now; <paramref name="projectChanged"/> when a project file was saved, so the
    /// build's command line is read again first.
    /// </summary>
    /// <returns>The assembly image.</returns>
    /// <exception cref="BuildException">The scripts do not compile; the compiler's messages say where and why.</exception>
    public byte[] Compile(bool projectChanged)
    {
        if (projectChanged || !_ownSources.SetEquals(SourceFilesInFolder()))
        {
            ReadProject();
        }
        var trees = _arguments.SourceFiles.Select(file => Source(file.Path).Tree).ToList();
        var compilation = CSharpCompilation.Create(_arguments.CompilationName, trees, _references, _options);
        var problems = new List<Diagnostic>();
        if (_generators is not null)
        {
            _generators = _generators.RunGeneratorsAndUpdateCompilation(compilation, out var generated, out var generatorProblems);
            compilation = (CSharpCompilation)generated;
            problems.AddRange(generatorProblems);
        }
        using var image = new MemoryStream();
        // The symbols are not used, but the image names them and their digest, as the build's does.
        using var symbols = _arguments.EmitPdbFile ? new MemoryStream() : null;
        var pdbPath = MapPath(_arguments.GetPdbFilePath(_arguments.OutputFileName!));
        var embedded = _arguments.EmbeddedFiles.Select(file => EmbeddedText.FromSource(file.Path, Source(file.Path).Text));
        // The build's image carries the version resource the compiler makes from the assembly's attributes.
        using var version = compilation.CreateDefaultWin32Resources(versionResource: true, noManifest: true, manifestContents: null, iconInIcoFormat: null);
        var result = compilation.Emit(image, symbols, win32Resources: version, manifestResources: _arguments.ManifestResources,
            options: _arguments.EmitOptions.WithPdbFilePath(pdbPath), embeddedTexts: embedded);
        problems.AddRange(result.Diagnostics);
        var errors = problems.Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        if (!result.Success || errors.Count > 0)
        {
            throw new BuildException("The scripts do not compile:\n"
                + string.Join('\n', errors.Select(e => CSharpDiagnosticFormatter.Instance.Format(e, CultureInfo.InvariantCulture))));
        }
        return image.ToArray();
    }

    void ReadProject()
    {
        var commandLine = ScriptBuild.CompilerArgumentsForDevelopment(_project, _referencesBuilt);
        _referencesBuilt = true;
        var arguments = CSharpCommandLineParser.Default.Parse(commandLine, _folder, sdkDirectory: null);
        if (arguments.Errors.FirstOrDefault(e => e.Severity == DiagnosticSeverity.Error) is { } wrong)
        {
            throw new BuildException($"The compiler's command line of {_project} is not one it takes: {wrong.GetMessage(CultureInfo.InvariantCulture)}");
        }
        if (!string.Equals(arguments.OutputFileName, ScriptBuild.AssemblyName + ".dll", StringComparison.Ordinal))
        {
            throw new BuildException($"{_project} does not build {ScriptBuild.AssemblyName}.dll (it builds '{arguments.OutputFileName}').");
        }
        var configs = AnalyzerConfigSet.Create(arguments.AnalyzerConfigPaths
            .Select(path => AnalyzerConfig.Parse(SourceText.From(File.ReadAllText(path)), path))
            .ToList());
        _arguments = arguments;
        _options = arguments.CompilationOptions
            .WithSourceReferenceResolver(new SourceFileResolver([], arguments.BaseDirectory, arguments.PathMap))
            .WithXmlReferenceResolver(new XmlFileResolver(arguments.BaseDirectory))
            .WithAssemblyIdentityComparer(DesktopAssemblyIdentityComparer.Default)
            .WithStrongNameProvider(new DesktopStrongNameProvider(arguments.KeyFileSearchPaths))
            .WithSyntaxTreeOptionsProvider(new ConfigTreeOptions(configs));
        _references = [.. arguments.MetadataReferences.Select(r => (MetadataReference)MetadataReference.CreateFromFile(r.Reference, r.Properties))];
        var generators = arguments.ResolveAnalyzerReferences(_generatorLoader)
            .SelectMany(r => r.GetGenerators(LanguageNames.CSharp))
            .ToList();
        _generators = generators.Count == 0
            ? null
            : CSharpGeneratorDriver.Create(generators, parseOptions: arguments.ParseOptions, optionsProvider: new ConfigAnalyzerOptions(configs));
        _ownSources = [.. arguments.SourceFiles.Select(f => f.Path).Where(IsOwnSource)];
        _sources.Clear();
    }

    /// <summary>The source file as it is on disk: read and parsed again only when it was written since.</summary>
    (DateTime Written, SourceText Text, SyntaxTree Tree) Source(string path)
    {
        var written = File.GetLastWriteTimeUtc(path);
        if (_sources.TryGetValue(path, out var known) && known.Written == written)
        {
            return known;
        }
        SourceText text;
        try
        {
            using var stream = File.OpenRead(path);
            text = SourceText.From(stream, _arguments.Encoding, _arguments.ChecksumAlgorithm, throwIfBinaryDetected: true, canBeEmbedded: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new BuildException($"{path} cannot be read: {e.Message}");
        }
        var source = (written, text, CSharpSyntaxTree.ParseText(text, _arguments.ParseOptions, path));
        _sources[path] = source;
        return source;
    }

    /// <summary>The C# files the project globs by default: all below its folder but its build outputs and dot-folders.</summary>
    IEnumerable<string> SourceFilesInFolder() =>
        Directory.EnumerateFiles(_folder, "*.cs", SearchOption.AllDirectories).Where(IsOwnSource);

    bool IsOwnSource(string path)
    {
        var parts = Path.GetRelativePath(_folder, path).Split(Path.DirectorySeparatorChar);
        return parts[0] != ".." && !BuildOutputs.Contains(parts[0], StringComparer.Ordinal) && !parts[..^1].Any(p => p.StartsWith('.'));
    }

    /// <summary>A path as the image names it: under the project's path map, as the compiler's own command line maps it.</summary>
    string MapPath(string path)
    {
        foreach (var (from, to) in _arguments.PathMap)
        {
            if (path.StartsWith(from, StringComparison.Ordinal))
            {
                return to + path[from.Length..];
            }
        }
        return path;
    }
}
