using System.Globalization;
using System.Security.Cryptography;
using zarn;

namespace Velkor.Tools.Publishing;

/// <summary>
/// The check of a published folder before it is served: every file its "ver" names is there with the listed length
/// and CRC, and, where the release is signed, with the SHA-256 "release.json" gives it; with the root a player pins,
/// the signed documents are checked as a player checks them.
/// </summary>
public static class PublishedCheck
{
    /// <summary>Checks OUT, OUT/DLC/&lt;platform&gt;/ or one platform folder, whose signed documents must be for
    /// <paramref name="channel"/>; writes a report and returns the problems found.</summary>
    /// <exception cref="IOException">The folder holds no published version at all.</exception>
    public static int Run(string folder, TrustedRoot? root, TimeProvider time, Action<string> report, string channel = Channel.Stable)
    {
        var platforms = Directory.Exists(Path.Combine(folder, "DLC"))
            ? Directory.GetDirectories(Path.Combine(folder, "DLC")).Order(StringComparer.Ordinal).ToArray()
            : [folder];
        platforms = [.. platforms.Where(p => File.Exists(Path.Combine(p, Versions.Filename)))];
        if (platforms.Length == 0)
        {
            throw new IOException($"{folder} holds no published version: no \"{Versions.Filename}\" in it or in DLC/<platform>/.");
        }
        return platforms.Sum(platform => CheckPlatform(platform, root, time, report, channel));
    }

    static int CheckPlatform(string folder, TrustedRoot? root, TimeProvider time, Action<string> report, string channel)
    {
        var name = Path.GetFileName(folder);
        var problems = 0;
        void Problem(string text)
        {
            problems++;
            report($"  {text}");
        }
        var list = File.ReadAllBytes(Path.Combine(folder, Versions.Filename));
        List<VFile> records;
        int version;
        try
        {
            (version, records) = Versions.ReadList(list);
        }
        catch (InvalidDataException e)
        {
            report($"{name}: \"{Versions.Filename}\" cannot be read: {e.Message}");
            return 1;
        }
        report(string.Create(CultureInfo.InvariantCulture, $"{name}: version {version}, {records.Count} files"));
        var release = ReadRelease(folder, root, time, name, channel, list, report, ref problems);
        foreach (var record in records)
        {
            var path = Path.Combine(folder, record.name);
            if (!File.Exists(path))
            {
                Problem($"{record.name}: missing");
                continue;
            }
            using var stream = File.OpenRead(path);
            if (stream.Length != record.len)
            {
                Problem(string.Create(CultureInfo.InvariantCulture, $"{record.name}: {stream.Length} bytes, the list says {record.len}"));
                continue;
            }
            if (!string.Equals(Utility.GetCRC32Hash(stream), record.hash, StringComparison.OrdinalIgnoreCase))
            {
                Problem($"{record.name}: its CRC is not the listed {record.hash}");
                continue;
            }
            if (release is not null)
            {
                stream.Position = 0;
                if (release.Check(record.name, record.len, SHA256.HashData(stream)) is { } mismatch)
                {
                    Problem(mismatch);
                }
            }
        }
        CheckPatches(folder, release, Problem);
        report(problems == 0 ? $"{name}: every file checks" : string.Create(CultureInfo.InvariantCulture, $"{name}: {problems} problem(s)"));
        return problems;
    }

    /// <summary>
    /// The patch index, when there is one: readable, named by the signed release with its digest, and every patch it
    /// lists there with its length and SHA-256. A player falls back to whole files on any of these, so a fault here
    /// costs bytes, not the update; it is still a fault of the folder.
    /// </summary>
    static void CheckPatches(string folder, ReleaseRecords? release, Action<string> problem)
    {
        var path = Path.Combine(folder, PatchIndex.Filename);
        if (!File.Exists(path))
        {
            return;
        }
        var bytes = File.ReadAllBytes(path);
        if (release?.Check(PatchIndex.Filename, bytes.Length, SHA256.HashData(bytes)) is { } mismatch)
        {
            problem(mismatch);
        }
        PatchIndex index;
        try
        {
            index = PatchIndex.Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            problem(e.Message);
            return;
        }
        foreach (var (file, patched) in index.Files)
        {
            foreach (var source in patched.Sources)
            {
                var patch = Path.Combine(folder, PatchIndex.PatchName(source.Patch));
                if (!File.Exists(patch) || !source.Patch.Matches(new FileInfo(patch).Length, SHA256.HashData(File.ReadAllBytes(patch))))
                {
                    problem($"{PatchIndex.PatchName(source.Patch)}: the patch of {file} is missing or not the one {PatchIndex.Filename} names");
                }
            }
        }
    }

    /// <summary>
    /// The files the signed release names, or null for an unsigned folder. With the pinned root the whole chain is
    /// checked as a player checks it (a fresh player: no version taken before); without it only the release's own
    /// digests can be, and the report says so.
    /// </summary>
    static ReleaseRecords? ReadRelease(string folder, TrustedRoot? root, TimeProvider time, string platform, string channel, byte[] list,
        Action<string> report, ref int problems)
    {
        var releasePath = Path.Combine(folder, TrustFiles.Release);
        if (!File.Exists(releasePath))
        {
            report(root is null ? "  unsigned: no release.json" : $"  {TrustRefusal.NotSignedText}: no release.json");
            problems += root is null ? 0 : 1;
            return null;
        }
        byte[]? Read(string name) => File.Exists(Path.Combine(folder, name)) ? File.ReadAllBytes(Path.Combine(folder, name)) : null;
        if (root is null)
        {
            try
            {
                var envelope = SignedEnvelope.Parse(File.ReadAllBytes(releasePath), TrustFiles.Release, TrustFiles.MaxReleaseBytes);
                var document = ReleaseDocument.Parse(envelope.Payload, TrustFiles.Release);
                report("  signed release found; its signatures are not checked without the root (--root ROOT.pub)");
                if (!document.List.Matches(list.Length, SHA256.HashData(list)))
                {
                    report($"  {TrustRefusal.FileMismatchText(Versions.Filename)}");
                    problems++;
                }
                return new ReleaseRecords(document.Records);
            }
            catch (InvalidDataException e)
            {
                report($"  {TrustRefusal.UnreadableText}: {e.Message}");
                problems++;
                return null;
            }
        }
        var rotations = new List<byte[]>();
        for (var version = 2; version <= TrustFiles.MaxRotations + 1 && Read(TrustFiles.RootOf(version)) is { } rotation; version++)
        {
            rotations.Add(rotation);
        }
        var verdict = ReleaseTrust.Verify(root, TrustState.None,
            new ReleaseDocuments(Read(TrustFiles.Root), rotations, Read(TrustFiles.Keys), Read(TrustFiles.Release), Read(TrustFiles.Revocation)),
            platform, time.GetUtcNow(), list, channel: channel);
        if (verdict.RevocationRefusal is { } ignored)
        {
            // Players leave it out: the devices on a withdrawn version it names stay there.
            report($"  {TrustFiles.Revocation} refused: {ignored.Text} ({ignored.Detail})");
            problems++;
        }
        if (verdict.Refusal is { } refusal)
        {
            report($"  refused: {refusal.Text} ({refusal.Detail})");
            problems++;
            return null;
        }
        report($"  signed release of version {verdict.Release!.Version} for {verdict.Release.Platform}, checked under the root, expires {verdict.Release.Expires:yyyy-MM-dd HH:mm} UTC");
        return verdict.Release.Records;
    }
}
