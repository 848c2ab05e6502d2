using System.Diagnostics;
using System.Text.Json;
using Velkor.Engine;
using Velkor.Tools.Building;
using zarn;

namespace Velkor.Tools.Watching;

/// <summary>
/// The development build behind <c>velkor watch</c>: it knows the digest of every asset of the game folder and of
/// the scripts it compiled last, and after each save rebuilds only what changed. An asset saved with new content
/// is checked (a picture or a sound must decode, a JSON document must parse) and announced; saved unchanged, or a
/// file no asset type loads (an editor's backup, a dot-file), it is left alone. The scripts are compiled only when
/// a source of the script project changed. What is announced goes to the players in
/// <see cref="DevelopmentChanges"/>; what fails its check is reported and the players keep what they have.
/// </summary>
internal sealed class LiveBuild
{
    static readonly string[] ScriptSources = [".cs", ".csproj", ".props", ".targets"];
    static readonly string[] BuildOutputs = ["bin", "obj"];

    readonly string _game;
    readonly string? _project;
    readonly string? _projectFolder;
    readonly Dictionary<string, string> _assets = new(StringComparer.Ordinal);
    string? _scripts;
    LiveCompiler? _compiler;

    LiveBuild(string game, string? project)
    {
        _game = Path.GetFullPath(game);
        _project = project is null ? null : Path.GetFullPath(project);
        _projectFolder = _project is null ? null : Path.GetDirectoryName(_project);
    }

    public string Game => _game;

    public string? ScriptProject => _project;

    /// <summary>
    /// Reads the game folder's assets under the content rules of a build, compiles the scripts when there is a
    /// project, and writes the first changes for the players.
    /// </summary>
    /// <exception cref="BuildException">The asset folder breaks a content rule, or the scripts do not compile.</exception>
    public static LiveBuild Start(string game, string? project)
    {
        var build = new LiveBuild(game, project);
        foreach (var asset in AssetFolder.Read(build._game))
        {
            build._assets[asset.FullName] = DevelopmentChanges.DigestOf(File.ReadAllBytes(asset.Path));
        }
        if (build._project is not null)
        {
            build._compiler = LiveCompiler.Start(build._project);
            build.CompileScripts(projectChanged: false);
        }
        build.Publish();
        return build;
    }

    /// <summary>Rebuilds what the saved <paramref name="files"/> (full paths, in any number and order) changed.</summary>
    public LiveRebuild Rebuild(IEnumerable<string> files)
    {
        var assets = new List<string>();
        var removed = new List<string>();
        var problems = new List<string>();
        var scriptsTouched = false;
        var projectTouched = false;
        foreach (var file in files.Select(Path.GetFullPath).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            if (IsScriptSource(file))
            {
                scriptsTouched = true;
                projectTouched |= !file.EndsWith(".cs", StringComparison.OrdinalIgnoreCase);
            }
            else if (AssetPathOf(file) is { } path)
            {
                Take(file, path, assets, removed, problems);
            }
        }
        if (assets.Count > 0 || removed.Count > 0)
        {
            // The assets go out before a compile, so a picture never waits for the scripts.
            Publish();
        }
        long? compiled = null;
        if (scriptsTouched && _compiler is not null)
        {
            var watch = Stopwatch.StartNew();
            var before = _scripts;
            try
            {
                CompileScripts(projectTouched);
                compiled = _scripts == before ? null : watch.ElapsedMilliseconds;
                if (compiled is not null)
                {
                    Publish();
                }
            }
            catch (BuildException e)
            {
                problems.Add(e.Message);
            }
        }
        return new LiveRebuild(assets, removed, compiled, problems);
    }

    /// <summary>Sorts one saved asset into what is taken, what is gone and what is refused; one saved unchanged goes nowhere.</summary>
    void Take(string file, string path, List<string> taken, List<string> removed, List<string> problems)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(file))
            {
                if (_assets.Remove(path))
                {
                    removed.Add(path);
                }
                return;
            }
            if (FileSystem.Current.KindOf(file) != FileKind.RegularFile || new FileInfo(file).LinkTarget is not null)
            {
                problems.Add($"{path}: only a regular file of the game folder is an asset.");
                return;
            }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An editor still writing it: its next save brings it.
            problems.Add($"{path} cannot be read yet: {e.Message}");
            return;
        }
        var digest = DevelopmentChanges.DigestOf(bytes);
        if (_assets.GetValueOrDefault(path) == digest)
        {
            return;
        }
        if (Problem(path, bytes) is { } problem)
        {
            problems.Add($"{path}: {problem}; the players keep the one they have.");
            return;
        }
        _assets[path] = digest;
        taken.Add(path);
    }

    /// <summary>What keeps the asset from loading in the player, or null when it loads.</summary>
    static string? Problem(string path, byte[] bytes)
    {
        var name = Path.GetFileName(path);
        var kind = AssetKind.Of(name)!;
        try
        {
            if (kind.AssetType == typeof(Texture2D))
            {
                _ = Texture2D.Decode(name, bytes);
            }
            else if (kind.AssetType == typeof(AudioClip))
            {
                _ = AudioClip.DecodeWav(name, bytes);
            }
            else if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                using var _ = JsonDocument.Parse(bytes);
            }
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or ArgumentException)
        {
            return e.Message;
        }
    }

    void CompileScripts(bool projectChanged)
    {
        var image = _compiler!.Compile(projectChanged);
        var digest = DevelopmentChanges.DigestOf(image);
        if (digest == _scripts)
        {
            return;
        }
        var folder = Directory.CreateDirectory(DevelopmentChanges.Folder(_game)).FullName;
        var target = Path.Combine(folder, DevelopmentChanges.ScriptsName);
        WholeFile.Write(target, image);
        _scripts = digest;
    }

    void Publish() => new DevelopmentChanges(_scripts, _assets).Write(_game);

    bool IsScriptSource(string file) =>
        _projectFolder is not null && Below(_projectFolder, file) is { } relative
        && !BuildOutputs.Contains(relative.Split('/')[0], StringComparer.Ordinal)
        && ScriptSources.Any(s => file.EndsWith(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>The asset path ("Assets/HotUpdateResources/…") of a file the build would pack, or null.</summary>
    string? AssetPathOf(string file)
    {
        if (Below(_game, file) is not { } relative || !DevelopmentChanges.IsAssetPath(relative))
        {
            return null;
        }
        // The build leaves dot-entries out at any depth, and packs only the kinds an asset type loads.
        return relative.Split('/').Any(part => part.StartsWith('.')) || AssetKind.Of(Path.GetFileName(relative)) is null ? null : relative;
    }

    static string? Below(string folder, string file)
    {
        var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
        return relative == "." || relative.StartsWith("../", StringComparison.Ordinal) || relative == ".." || Path.IsPathRooted(relative)
            ? null
            : relative;
    }
}
