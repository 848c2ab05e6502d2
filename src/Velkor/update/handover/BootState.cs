using System.Text.Json;
using System.Text.Json.Serialization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// The update directory's boot-state file: which version's boot is under way, which server list failed to boot and
/// is not taken again, and whether a going back is half done or not yet told. Each change is written whole beside
/// the file and moved over it, so an interruption leaves the old state or the new one.
/// </summary>
public sealed record BootState
{
    public const string FileName = "boot.json";

    /// <summary>Where a change is written before it replaces the file.</summary>
    public const string TemporaryName = FileName + ".tmp";

    /// <summary>A few hashes and a reason: anything larger is not this file.</summary>
    const int MaxBytes = 64 * 1024;

    /// <summary>The boot that began with a version kept to go back to and has not been seen to end.</summary>
    public VersionBoot? Booting { get; init; }

    /// <summary>The server list that failed to boot on this device; it is not taken again while the server still gives it.</summary>
    public VersionBoot? Refused { get; init; }

    /// <summary>The kept version is being moved back into place; the next start finishes it.</summary>
    public bool GoingBack { get; init; }

    /// <summary>The player has not yet been told that the device went back.</summary>
    public bool Untold { get; init; }

    public static readonly BootState None = new();

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        RespectNullableAnnotations = true,
    };

    /// <summary>The state in <paramref name="savePath"/>; none when there is no file. A file that cannot be read is
    /// logged and taken as none: it only ever holds what a boot would otherwise find out again.</summary>
    public static BootState Load(string savePath)
    {
        var path = SafeNames.Join(savePath, FileName);
        if (!File.Exists(path))
        {
            return None;
        }
        try
        {
            return JsonSerializer.Deserialize<BootState>(BoundedFile.ReadAllBytes(path, MaxBytes), Options) ?? None;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning($"The boot state {path} cannot be read and is set aside: {e.Message}");
            return None;
        }
    }

    /// <summary>Writes this state to <paramref name="savePath"/>, or deletes the file when nothing is left to remember.</summary>
    public void Save(string savePath)
    {
        var path = SafeNames.Join(savePath, FileName);
        if (this == None)
        {
            File.Delete(path);
            return;
        }
        var temporary = SafeNames.Join(savePath, TemporaryName);
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(file, this, Options);
            file.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
