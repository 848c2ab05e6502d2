namespace zarn;

/// <summary>One changed file of a <see cref="PatchIndex"/>: what it becomes, and the patches that make it.</summary>
public sealed record PatchedFile(FileDigest Target, IReadOnlyList<PatchSource> Sources)
{
    internal void Check(string name)
    {
        var shown = RecordFormat.Shown(name);
        Target.Check($"\"{shown}\"");
        if (Sources.Count > PatchIndex.MaxSources)
        {
            throw new InvalidDataException($"\"{shown}\" has {Sources.Count} patches, more than {PatchIndex.MaxSources}");
        }
        foreach (var source in Sources)
        {
            (source ?? throw new InvalidDataException($"\"{shown}\" has an empty patch")).Check(shown);
        }
    }
}
