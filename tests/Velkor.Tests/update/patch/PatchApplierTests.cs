using System.Security.Cryptography;
using zarn;

namespace Velkor.Tests;

/// <summary>
/// A patch applied to a copy held inside a disk file: a large one, whose copy is read, and whose new file is decoded,
/// hashed and written, in several pieces each beside one another, and a small one, done in one go on the caller's
/// thread. The new file lands whole and exact, or nothing lands and the reason says what was wrong.
/// </summary>
public sealed class PatchApplierTests : IDisposable
{
    /// <summary>Where the held copy starts in the disk: records before it must not be read as part of it.</summary>
    const int Offset = 1000;

    const int Large = (9 << 20) + 123;
    const int Small = 300_000;

    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>An old file of <paramref name="size"/> bytes, the new one (a retouched stretch and an insertion that
    /// shifts what follows), and the patch between them.</summary>
    static (byte[] Old, byte[] New, byte[] Patch) Pair(int size)
    {
        var random = new Random(size);
        var old = new byte[size];
        random.NextBytes(old);
        var edited = (byte[])old.Clone();
        random.NextBytes(edited.AsSpan(size / 5, size / 100));
        byte[] changed = [.. edited.AsSpan(0, size / 2), .. "a few inserted bytes"u8, .. edited.AsSpan(size / 2)];
        return (old, changed, PatchCodec.Create(old, changed));
    }

    public enum Fault
    {
        DamagedPatch,
        CutPatch,
        PatchWithBytesAfterIt,
        OldCopyChanged,
        DiskEndsInsideOldCopy,
        OtherTargetDigest,
        OtherListHash,
    }

    [Theory]
    [InlineData(Large)]
    [InlineData(Small)]
    public void The_new_file_lands_exactly_and_alone(int size)
    {
        var (old, changed, patchBytes) = Pair(size);
        var (plan, patch, save) = Prepare(old, changed, patchBytes);

        Assert.Null(PatchApplier.Apply(plan, patch, save));

        Assert.Equal(changed, File.ReadAllBytes(save));
        Assert.Equal(["disk", "new.bundle", "patch"], _dir.AllFiles());
    }

    public static TheoryData<int, Fault, string?> Faults()
    {
        var cases = new TheoryData<int, Fault, string?>();
        foreach (var size in new[] { Large, Small })
        {
            cases.Add(size, Fault.DamagedPatch, null);
            cases.Add(size, Fault.CutPatch, "the patch ends before the file it makes");
            cases.Add(size, Fault.PatchWithBytesAfterIt, "the patch goes on after the file it makes");
            cases.Add(size, Fault.OldCopyChanged, "the device's copy is not the one the patch is made from");
            cases.Add(size, Fault.DiskEndsInsideOldCopy, "the disk ends inside the old copy");
            cases.Add(size, Fault.OtherTargetDigest, "the patched file is not the one the list names");
            cases.Add(size, Fault.OtherListHash, "the patched file is not the one the list names");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_patch_that_cannot_make_the_named_file_lands_nothing_and_says_why(int size, Fault fault, string? reason)
    {
        var (old, changed, goodPatch) = Pair(size);
        var patchBytes = fault switch
        {
            Fault.DamagedPatch => Flipped(goodPatch, goodPatch.Length / 2),
            Fault.CutPatch => goodPatch[..(goodPatch.Length / 2)],
            Fault.PatchWithBytesAfterIt => [.. goodPatch, .. goodPatch.AsSpan(0, 16)],
            _ => goodPatch,
        };
        var (plan, patch, save) = Prepare(old, changed, patchBytes);
        // What the device held before stays as it was.
        File.WriteAllBytes(save, "the file before"u8.ToArray());
        var disk = _dir["disk"];
        switch (fault)
        {
            case Fault.OldCopyChanged:
                File.WriteAllBytes(disk, Flipped(File.ReadAllBytes(disk), Offset + old.Length - 10));
                break;
            case Fault.DiskEndsInsideOldCopy:
                using (var file = File.OpenWrite(disk))
                {
                    file.SetLength(Offset + old.Length - 1);
                }
                break;
            case Fault.OtherTargetDigest:
                plan = plan with { Target = FileDigest.Of(changed.Length, SHA256.HashData(old)) };
                break;
            case Fault.OtherListHash:
                plan = plan with { Hash = Utility.GetCRC32Hash(old) };
                break;
        }

        var refusal = PatchApplier.Apply(plan, patch, save);

        Assert.NotNull(refusal);
        if (reason is not null)
        {
            Assert.Equal(reason, refusal);
        }
        Assert.Equal("the file before"u8.ToArray(), File.ReadAllBytes(save));
        Assert.Equal(["disk", "new.bundle", "patch"], _dir.AllFiles());
    }

    /// <summary>The old copy inside a disk between other records, the patch in its partial file, and the plan for them.</summary>
    (PatchPlan Plan, string Patch, string Save) Prepare(byte[] old, byte[] changed, byte[] patchBytes)
    {
        var disk = _dir["disk"];
        File.WriteAllBytes(disk, [.. new byte[Offset], .. old, .. new byte[500]]);
        var patch = _dir["patch"];
        File.WriteAllBytes(patch, patchBytes);
        var plan = new PatchPlan(disk, Offset, FileDigest.Of(old.Length, SHA256.HashData(old)), FileDigest.Of(changed.Length, SHA256.HashData(changed)),
            "http://127.0.0.1/new.bundle", Utility.GetCRC32Hash(changed), changed.Length, null);
        return (plan, patch, _dir["new.bundle"]);
    }

    static byte[] Flipped(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x20;
        return copy;
    }
}
