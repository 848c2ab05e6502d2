using System.Security.Cryptography;
using zarn;

namespace Velkor.Tests;

/// <summary>
/// A patch applied to a copy held inside a disk file, large enough that the copy is read, and the new file decoded,
/// hashed and written, in several pieces each: the new file lands whole and exact, or nothing lands and the reason
/// says what was wrong.
/// </summary>
public sealed class PatchApplierTests : IDisposable
{
    /// <summary>Where the held copy starts in the disk: records before it must not be read as part of it.</summary>
    const int Offset = 1000;

    readonly TempDir _dir = new();
    readonly byte[] _old;
    readonly byte[] _new;
    readonly byte[] _patch;

    public PatchApplierTests()
    {
        var random = new Random(3);
        _old = new byte[(9 << 20) + 123];
        random.NextBytes(_old);
        var edited = (byte[])_old.Clone();
        random.NextBytes(edited.AsSpan(2_000_000, 50_000));
        _new = [.. edited.AsSpan(0, 5_000_000), .. "a few inserted bytes"u8, .. edited.AsSpan(5_000_000)];
        _patch = PatchCodec.Create(_old, _new);
    }

    public void Dispose() => _dir.Dispose();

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

    [Fact]
    public void The_new_file_lands_exactly_and_alone()
    {
        var (plan, patch, save) = Prepare(_patch);

        Assert.Null(PatchApplier.Apply(plan, patch, save));

        Assert.Equal(_new, File.ReadAllBytes(save));
        Assert.Equal(["disk", "new.bundle", "patch"], _dir.AllFiles());
    }

    [Theory]
    [InlineData(Fault.DamagedPatch, null)]
    [InlineData(Fault.CutPatch, "the patch ends before the file it makes")]
    [InlineData(Fault.PatchWithBytesAfterIt, "the patch goes on after the file it makes")]
    [InlineData(Fault.OldCopyChanged, "the device's copy is not the one the patch is made from")]
    [InlineData(Fault.DiskEndsInsideOldCopy, "the disk ends inside the old copy")]
    [InlineData(Fault.OtherTargetDigest, "the patched file is not the one the list names")]
    [InlineData(Fault.OtherListHash, "the patched file is not the one the list names")]
    public void A_patch_that_cannot_make_the_named_file_lands_nothing_and_says_why(Fault fault, string? reason)
    {
        var patchBytes = fault switch
        {
            Fault.DamagedPatch => Flipped(_patch, _patch.Length / 2),
            Fault.CutPatch => _patch[..(_patch.Length / 2)],
            Fault.PatchWithBytesAfterIt => [.. _patch, .. _patch.AsSpan(0, 16)],
            _ => _patch,
        };
        var (plan, patch, save) = Prepare(patchBytes);
        // What the device held before stays as it was.
        File.WriteAllBytes(save, "the file before"u8.ToArray());
        var disk = _dir["disk"];
        switch (fault)
        {
            case Fault.OldCopyChanged:
                File.WriteAllBytes(disk, Flipped(File.ReadAllBytes(disk), Offset + _old.Length - 10));
                break;
            case Fault.DiskEndsInsideOldCopy:
                using (var file = File.OpenWrite(disk))
                {
                    file.SetLength(Offset + _old.Length - 1);
                }
                break;
            case Fault.OtherTargetDigest:
                plan = plan with { Target = FileDigest.Of(_new.Length, SHA256.HashData(_old)) };
                break;
            case Fault.OtherListHash:
                plan = plan with { Hash = Utility.GetCRC32Hash(_old) };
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
    (PatchPlan Plan, string Patch, string Save) Prepare(byte[] patchBytes)
    {
        var disk = _dir["disk"];
        File.WriteAllBytes(disk, [.. new byte[Offset], .. _old, .. new byte[500]]);
        var patch = _dir["patch"];
        File.WriteAllBytes(patch, patchBytes);
        var plan = new PatchPlan(disk, Offset, FileDigest.Of(_old.Length, SHA256.HashData(_old)), FileDigest.Of(_new.Length, SHA256.HashData(_new)),
            "http://127.0.0.1/new.bundle", Utility.GetCRC32Hash(_new), _new.Length, null);
        return (plan, patch, _dir["new.bundle"]);
    }

    static byte[] Flipped(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x20;
        return copy;
    }
}
