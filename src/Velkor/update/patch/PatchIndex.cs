namespace zarn;

/// <summary>
/// The patches a published version offers, "patches.json" beside its "ver": for each file that changed, its new
/// length and SHA-256 and the patches that make it from earlier versions' copies. A signed release covers it as one
/// of its records, so a player trusts the patches as far as it trusts the release.
/// </summary>
public sealed record PatchIndex(int Version, IReadOnlyDictionary<string, PatchedFile> Files)
{
    public const string Filename = "patches.json";

    /// <summary>The folder of the patch files, each named by its SHA-256, so no name in the index becomes a path.</summary>
    public const string Folder = "patches";

    /// <summary>Far above what an index of the largest list needs, so a hostile server cannot make the player hold more.</summary>
    public const int MaxBytes = 64 << 20;

    /// <summary>How many earlier versions a file has patches from: devices further behind fetch the whole file.</summary>
    public const int MaxSources = 3;

    public byte[] ToJson() => TrustJson.Write(this);

    /// <summary>The server's address of a patch, below the platform folder.</summary>
    public static string PatchName(FileDigest patch) => Folder + "/" + patch.Sha256;

    /// <summary>Reads and checks an index a server sent.</summary>
    /// <exception cref="InvalidDataException">It is not a patch index; the message says why.</exception>
    public static PatchIndex Parse(ReadOnlySpan<byte> json)
    {
        var index = TrustJson.Read<PatchIndex>(json, Filename);
        if (index.Files.Count > CappedFileHandler.MaxListRecords)
        {
            throw new InvalidDataException($"{Filename} has {index.Files.Count} files, more than {CappedFileHandler.MaxListRecords}");
        }
        foreach (var (name, file) in index.Files)
        {
            try
            {
                RecordFormat.CheckName(name);
                file.Check(name);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{Filename}: {e.Message}", e);
            }
        }
        return index;
    }
}
