using System.Reflection;
using System.Security;
using System.Security.Cryptography;

namespace Velkor.Tools.NewGame;

/// <summary>
/// A new game folder that builds, publishes and plays as it stands: a scene, a localization table, a picture and a
/// script project of its own, compiled against the engine and shell assemblies this tool ships with, and a fresh
/// random script key. The files are the tool's embedded "Template/" folder; its title goes into the texts.
/// </summary>
public static class GameTemplate
{
    const string ResourcePrefix = "NewGame/Template/";
    const string TitleMark = "{{GameTitle}}";
    const string AssembliesMark = "{{VelkorAssemblies}}";

    /// <summary>The file of the script key, beside the game's assets.</summary>
    public const string KeyFile = "script.key";

    /// <summary>The script project inside a new game.</summary>
    public const string ScriptProject = "HotUpdateScripts/HotUpdateScripts.csproj";

    const int TitleLimit = 80;

    /// <summary>Writes a new game into <paramref name="folder"/>, which must be missing or empty.</summary>
    /// <param name="title">The game's name as the player shows it; the folder's name when null.</param>
    /// <param name="assemblies">The folder holding Velkor.Engine.dll and Velkor.dll; the tool's own by default.</param>
    /// <returns>The files written, relative to the folder.</returns>
    /// <exception cref="IOException">The folder holds files already, or cannot be written.</exception>
    /// <exception cref="FormatException">The title cannot be a game's name.</exception>
    public static IReadOnlyList<string> Create(string folder, string? title = null, string? assemblies = null)
    {
        folder = Path.GetFullPath(folder);
        title = CheckedTitle(title ?? Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)));
        assemblies = Path.GetFullPath(assemblies ?? AppContext.BaseDirectory);
        if (File.Exists(folder) || Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
        {
            throw new IOException($"{folder} is not empty; a new game is made only in an empty or new folder.");
        }
        var written = new List<string>();
        var assembly = typeof(GameTemplate).Assembly;
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var relative = TargetName(name[ResourcePrefix.Length..]);
            var bytes = Read(assembly, name);
            var text = Path.GetExtension(relative) switch
            {
                ".csv" => Fill(bytes, TitleMark, CsvCell(title)),
                ".md" => Fill(bytes, TitleMark, title),
                ".csproj" => Fill(bytes, AssembliesMark, SecurityElement.Escape(assemblies)),
                _ => null,
            };
            Write(folder, relative, text is null ? bytes : System.Text.Encoding.UTF8.GetBytes(text), secret: false);
            written.Add(relative);
        }
        Write(folder, KeyFile, System.Text.Encoding.ASCII.GetBytes(NewScriptKey() + "\n"), secret: true);
        written.Add(KeyFile);
        return written;
    }

    /// <summary>32 letters and digits: an AES-256 key in the form the packing and the player take.</summary>
    static string NewScriptKey() =>
        RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 32);

    static string CheckedTitle(string title)
    {
        title = title.Trim();
        if (title.Length == 0 || title.Length > TitleLimit || title.Any(char.IsControl))
        {
            throw new FormatException($"A game's name is 1 to {TitleLimit} characters on one line; '{title}' is not.");
        }
        return title;
    }

    // Resource names keep the template's folders (with the build system's separator); a file a repository would hide
    // ("gitignore") is stored plain.
    static string TargetName(string name)
    {
        name = name.Replace('\\', '/');
        return name == "gitignore" ? ".gitignore" : name;
    }

    static byte[] Read(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    static string Fill(byte[] bytes, string mark, string value) =>
        System.Text.Encoding.UTF8.GetString(bytes).Replace(mark, value, StringComparison.Ordinal);

    static string CsvCell(string value) => "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    static void Write(string folder, string relative, byte[] bytes, bool secret)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (secret && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using var file = new FileStream(path, options);
        file.Write(bytes);
    }
}
