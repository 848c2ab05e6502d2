using ZstdSharp.Unsafe;

namespace zarn;

/// <summary>
/// Binary patches: the new file compressed with the old one as its prefix, so every run the two share becomes a
/// short reference and only what changed is carried, itself compressed. Applying one is a decompression, which runs
/// at several GB/s. The old file is referred to in place, never copied.
/// </summary>
public static unsafe class PatchCodec
{
    /// <summary>The largest window the decoder accepts on a 64-bit process; old and new together must fit in it.</summary>
    const int MaxWindowLog = 31;

    /// <summary>The largest old and new file, together, a patch is made for or applied to: both are held in memory.</summary>
    public const long MaxPatchedBytes = 1L << 30;

    /// <summary>
    /// How much of the patch each decoding step is given: a run the old file shares costs the patch only a few bytes,
    /// so even a small step can make megabytes of the target, and a smaller one lets the hash and the write start
    /// sooner.
    /// </summary>
    const nuint StepBytes = 4 << 10;

    /// <summary>The decoder's setting that it writes straight into one output buffer that stays the same across calls.</summary>
    const ZSTD_dParameter StableOutBuffer = ZSTD_dParameter.ZSTD_d_experimentalParam2;

    /// <summary>Fast levels find the same shared runs here (long-distance matching does the work) at a fraction of the time.</summary>
    const int Level = 3;

    /// <summary>The patch that turns <paramref name="old"/> into <paramref name="target"/>.</summary>
    /// <exception cref="ArgumentException">The two together are larger than <see cref="MaxPatchedBytes"/>.</exception>
    public static byte[] Create(ReadOnlySpan<byte> old, ReadOnlySpan<byte> target)
    {
        var windowLog = WindowLog(old.Length, target.Length)
            ?? throw new ArgumentException($"old and new together are larger than {MaxPatchedBytes} bytes; no patch is made for them");
        var context = Methods.ZSTD_createCCtx();
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, Level));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, windowLog));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            var patch = new byte[(long)Methods.ZSTD_compressBound((nuint)target.Length)];
            fixed (byte* oldBytes = old, targetBytes = target, patchBytes = patch)
            {
                Check(Methods.ZSTD_CCtx_refPrefix(context, oldBytes, (nuint)old.Length));
                var written = Check(Methods.ZSTD_compress2(context, patchBytes, (nuint)patch.Length, targetBytes, (nuint)target.Length));
                return patch.AsSpan(0, (int)written).ToArray();
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(context);
        }
    }

    /// <summary>Applies <paramref name="patch"/> to <paramref name="old"/>, which must give exactly <paramref name="targetLength"/> bytes.</summary>
    /// <exception cref="InvalidDataException">The patch is damaged, is for another old file, or gives another length.</exception>
    public static byte[] Apply(ReadOnlySpan<byte> old, ReadOnlySpan<byte> patch, long targetLength)
    {
        if (WindowLog(old.Length, targetLength) is null)
        {
            throw new InvalidDataException($"old and new together are larger than {MaxPatchedBytes} bytes");
        }
        // Every byte is written by the decoder, so the array need not be cleared first.
        var target = GC.AllocateUninitializedArray<byte>(checked((int)targetLength));
        Apply(old, patch, target, _ => { });
        return target;
    }

    /// <summary>
    /// Applies <paramref name="patch"/> to <paramref name="old"/> into <paramref name="target"/>, which it must fill
    /// exactly. The patch is fed to the decoder a little at a time, and <paramref name="made"/> is told after each
    /// step how many of the target's first bytes are final, so the caller can hash and write them while the rest is
    /// decoded.
    /// </summary>
    /// <exception cref="InvalidDataException">The patch is damaged, is for another old file, or gives another length.</exception>
    public static void Apply(ReadOnlySpan<byte> old, ReadOnlySpan<byte> patch, byte[] target, Action<int> made)
    {
        var windowLog = WindowLog(old.Length, target.Length)
            ?? throw new InvalidDataException($"old and new together are larger than {MaxPatchedBytes} bytes");
        var context = Methods.ZSTD_createDCtx();
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, windowLog));
            // The decoder writes straight into the target and refers back into it, so it keeps no window of its own,
            // which for a large file would be a second copy of it.
            Check(Methods.ZSTD_DCtx_setParameter(context, StableOutBuffer, 1));
            fixed (byte* oldBytes = old, patchBytes = patch, targetBytes = target)
            {
                Check(Methods.ZSTD_DCtx_refPrefix(context, oldBytes, (nuint)old.Length));
                var output = new ZSTD_outBuffer_s { dst = targetBytes, size = (nuint)target.Length, pos = 0 };
                var input = new ZSTD_inBuffer_s { src = patchBytes, size = 0, pos = 0 };
                nuint left;
                do
                {
                    input.size = Math.Min((nuint)patch.Length, input.size + StepBytes);
                    left = Methods.ZSTD_decompressStream(context, &output, &input);
                    if (Methods.ZSTD_isError(left))
                    {
                        throw new InvalidDataException("the patch cannot be applied: " + Methods.ZSTD_getErrorName(left));
                    }
                    made((int)output.pos);
                }
                while (left != 0 && input.pos < (nuint)patch.Length);
                if (left != 0)
                {
                    throw new InvalidDataException("the patch ends before the file it makes");
                }
                if (input.pos != (nuint)patch.Length)
                {
                    throw new InvalidDataException("the patch goes on after the file it makes");
                }
                if (output.pos != (nuint)target.Length)
                {
                    throw new InvalidDataException($"the patch gives {output.pos} bytes, not {target.Length}");
                }
            }
        }
        finally
        {
            Methods.ZSTD_freeDCtx(context);
        }
    }

    /// <summary>The smallest window that reaches from the end of the new file back to the start of the old one.</summary>
    static int? WindowLog(long oldLength, long targetLength)
    {
        var span = oldLength + targetLength;
        if (span > MaxPatchedBytes)
        {
            return null;
        }
        var log = 10;
        while (log < MaxWindowLog && 1L << log < span)
        {
            log++;
        }
        return log;
    }

    static nuint Check(nuint code) =>
        Methods.ZSTD_isError(code) ? throw new InvalidDataException("the patch codec failed: " + Methods.ZSTD_getErrorName(code)) : code;
}
