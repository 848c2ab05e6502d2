using System.Buffers.Binary;
using System.Security.Cryptography;

namespace zarn;

/// <summary>
/// Decides whether a release may be installed, from the pinned root down: the root chain, then "keys.json" signed
/// by the newest root, then "release.json" signed by the release keys, which must name this platform, be unexpired,
/// not older than what was trusted before, and state the length and SHA-256 of the "ver" fetched beside it.
/// A revocation signed by the same keys may name the installed version as withdrawn: the one older release it
/// returns to is then taken, and no withdrawn version ever is. A revocation that fails a check is left out, which
/// only ever refuses more. Nothing is read from the clock or the disk here: the time, the documents and the state
/// are given.
/// </summary>
public static class ReleaseTrust
{
    public static TrustVerdict Verify(TrustedRoot pinned, TrustState state, ReleaseDocuments documents, string platform,
        DateTimeOffset now, ReadOnlySpan<byte> list, Withdrawals? withdrawn = null, string channel = Channel.Stable)
    {
        withdrawn ??= Withdrawals.None;
        TrustRefusal? revocationRefusal = null;
        try
        {
            var (rootVersion, root) = NewestRoot(pinned, state, documents, now);
            var (keysVersion, releaseKeys) = ReleaseKeys(root, rootVersion, state, documents.Keys, now);
            try
            {
                withdrawn = Revocation(releaseKeys, withdrawn, documents.Revocation, platform, channel, now);
            }
            catch (Refused refused)
            {
                revocationRefusal = refused.Refusal;
            }
            var release = CheckedRelease(releaseKeys, state, withdrawn, documents.Release, platform, channel, now, list);
            var trusted = new TrustState(rootVersion, keysVersion, release.Version);
            var taken = new TrustedRelease(release.Platform, release.Version, release.Expires, new ReleaseRecords(release.Records), trusted,
                release.Rollout)
            {
                Withdrawn = withdrawn,
                ReturnedFrom = release.Version < state.ReleaseVersion ? state.ReleaseVersion : null,
            };
            return new TrustVerdict(taken, null) { RevocationRefusal = revocationRefusal, Withdrawn = withdrawn };
        }
        catch (Refused refused)
        {
            return new TrustVerdict(null, refused.Refusal) { RevocationRefusal = revocationRefusal, Withdrawn = withdrawn };
        }
    }

    /// <summary>
    /// The newest root and its version. The chain starts at the first root the pinned key signed (a player pinned
    /// after a rotation starts further up); each later root must be signed by the one before and by itself.
    /// </summary>
    static (int Version, TrustedKeys Keys) NewestRoot(TrustedRoot pinned, TrustState state, ReleaseDocuments documents, DateTimeOffset now)
    {
        if (documents.Root is null)
        {
            throw NotSigned($"the server has no {TrustFiles.Root}");
        }
        if (documents.Rotations.Count > TrustFiles.MaxRotations)
        {
            throw Unreadable($"{documents.Rotations.Count} roots follow {TrustFiles.Root}, more than {TrustFiles.MaxRotations}");
        }
        TrustedKeys? trusted = null;
        RootDocument? newest = null;
        foreach (var (file, version) in new[] { documents.Root }.Concat(documents.Rotations).Select((file, i) => (file, i + 1)))
        {
            var name = TrustFiles.RootOf(version);
            var envelope = Open(file, name, RootDocument.PayloadType, TrustFiles.MaxDocumentBytes);
            var root = Read(() => RootDocument.Parse(envelope.Payload, name));
            if (root.Version != version)
            {
                throw Unreadable($"{name} holds root version {root.Version}, not {version}");
            }
            var keys = Read(() => root.ToKeys(name));
            if ((trusted ?? pinned.Keys).Signed(envelope) && keys.Signed(envelope))
            {
                trusted = keys;
                newest = root;
            }
            else if (trusted is not null)
            {
                throw NotSigned($"{name} is not signed both by root version {version - 1} and by itself");
            }
        }
        if (trusted is null || newest is null)
        {
            throw NotSigned("no root on the server is signed by the pinned root key");
        }
        if (newest.Version < state.RootVersion)
        {
            throw Older($"the newest root on the server has version {newest.Version}, older than the trusted root version {state.RootVersion}");
        }
        CheckExpiry(newest.Expires, now, TrustFiles.RootOf(newest.Version));
        return (newest.Version, trusted);
    }

    static (int Version, TrustedKeys Keys) ReleaseKeys(TrustedKeys root, int rootVersion, TrustState state, byte[]? file, DateTimeOffset now)
    {
        var envelope = Open(file, TrustFiles.Keys, KeysDocument.PayloadType, TrustFiles.MaxDocumentBytes);
        if (!root.Signed(envelope))
        {
            throw NotSigned($"{TrustFiles.Keys} is not signed by root version {rootVersion}");
        }
        var keys = Read(() => KeysDocument.Parse(envelope.Payload, TrustFiles.Keys));
        if (keys.Version < state.KeysVersion)
        {
            throw Older($"{TrustFiles.Keys} has version {keys.Version}, older than the trusted version {state.KeysVersion}");
        }
        CheckExpiry(keys.Expires, now, TrustFiles.Keys);
        return (keys.Version, Read(() => keys.ToKeys(TrustFiles.Keys)));
    }

    /// <summary>
    /// The withdrawals known and those of the server's revocation, when it has one: signed by the release keys, for
    /// this platform, unexpired, and not older than the newest revocation taken.
    /// </summary>
    static Withdrawals Revocation(TrustedKeys releaseKeys, Withdrawals known, byte[]? file, string platform, string channel, DateTimeOffset now)
    {
        if (file is null)
        {
            return known;
        }
        var envelope = Open(file, TrustFiles.Revocation, RevocationDocument.PayloadType, TrustFiles.MaxDocumentBytes);
        if (!releaseKeys.Signed(envelope))
        {
            throw NotSigned($"{TrustFiles.Revocation} is not signed by the release keys of {TrustFiles.Keys}");
        }
        var revocation = Read(() => RevocationDocument.Parse(envelope.Payload, TrustFiles.Revocation));
        if (revocation.Platform != platform)
        {
            throw OtherPlatform(TrustFiles.Revocation, revocation.Platform, platform);
        }
        if (revocation.ForChannel != channel)
        {
            throw OtherChannel(TrustFiles.Revocation, revocation.ForChannel, channel);
        }
        if (revocation.Number < known.Number)
        {
            throw Older($"{TrustFiles.Revocation} has number {revocation.Number}, older than the revocation {known.Number} already taken");
        }
        CheckExpiry(revocation.Expires, now, TrustFiles.Revocation);
        return known.With(revocation.Number, revocation.Withdrawn);
    }

    static ReleaseDocument CheckedRelease(TrustedKeys releaseKeys, TrustState state, Withdrawals withdrawn, byte[]? file, string platform,
        string channel, DateTimeOffset now, ReadOnlySpan<byte> list)
    {
        var envelope = Open(file, TrustFiles.Release, ReleaseDocument.PayloadType, TrustFiles.MaxReleaseBytes);
        if (!releaseKeys.Signed(envelope))
        {
            throw NotSigned($"{TrustFiles.Release} is not signed by the release keys of {TrustFiles.Keys}");
        }
        var release = Read(() => ReleaseDocument.Parse(envelope.Payload, TrustFiles.Release));
        if (release.Platform != platform)
        {
            throw OtherPlatform(TrustFiles.Release, release.Platform, platform);
        }
        // Channels share the keys, so the channel is part of what was signed: one channel's release or revocation
        // served at another's address would otherwise be taken there.
        if (release.ForChannel != channel)
        {
            throw OtherChannel(TrustFiles.Release, release.ForChannel, channel);
        }
        if (withdrawn.IsWithdrawn(release.Version))
        {
            throw new Refused(new TrustRefusal(RefusalReason.Withdrawn, TrustRefusal.WithdrawnText,
                $"{TrustFiles.Release} has version {release.Version}, which {TrustFiles.Revocation} withdrew"));
        }
        if (release.Version < state.ReleaseVersion && release.Version != withdrawn.ReturnFrom(state.ReleaseVersion))
        {
            throw Older($"{TrustFiles.Release} has version {release.Version}, older than the installed version {state.ReleaseVersion}");
        }
        CheckExpiry(release.Expires, now, TrustFiles.Release);
        if (!release.List.Matches(list.Length, SHA256.HashData(list)))
        {
            throw new Refused(new TrustRefusal(RefusalReason.FileMismatch, TrustRefusal.FileMismatchText(Versions.Filename),
                $"\"{Versions.Filename}\" has {list.Length} bytes and a SHA-256 other than {TrustFiles.Release} states"));
        }
        var listVersion = list.Length >= sizeof(int) ? BinaryPrimitives.ReadInt32LittleEndian(list) : -1;
        if (listVersion != release.Version)
        {
            throw Unreadable($"{TrustFiles.Release} is version {release.Version} but its \"{Versions.Filename}\" is version {listVersion}");
        }
        return release;
    }

    /// <summary>The envelope of <paramref name="name"/>, which must be there and hold a <paramref name="payloadType"/>.</summary>
    static SignedEnvelope Open(byte[]? file, string name, string payloadType, int maxBytes)
    {
        if (file is null)
        {
            throw NotSigned($"the server has no {name}");
        }
        var envelope = Read(() => SignedEnvelope.Parse(file, name, maxBytes));
        return envelope.PayloadType == payloadType
            ? envelope
            : throw NotSigned($"{name} holds a \"{RecordFormat.Shown(envelope.PayloadType)}\" document, not \"{payloadType}\"");
    }

    static void CheckExpiry(DateTimeOffset expires, DateTimeOffset now, string name)
    {
        if (now >= expires)
        {
            throw new Refused(new TrustRefusal(RefusalReason.Expired, TrustRefusal.ExpiredText(expires),
                $"{name} {TrustRefusal.ExpiredText(expires)}"));
        }
    }

    static T Read<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (InvalidDataException e)
        {
            throw Unreadable(e.Message);
        }
    }

    static Refused Unreadable(string detail) => new(new TrustRefusal(RefusalReason.Unreadable, TrustRefusal.UnreadableText, detail));

    static Refused NotSigned(string detail) => new(new TrustRefusal(RefusalReason.NotSigned, TrustRefusal.NotSignedText, detail));

    static Refused Older(string detail) => new(new TrustRefusal(RefusalReason.Older, TrustRefusal.OlderText, detail));

    static Refused OtherPlatform(string document, string signedFor, string platform) =>
        new(new TrustRefusal(RefusalReason.OtherPlatform, TrustRefusal.OtherPlatformText,
            $"{document} is signed for the platform \"{RecordFormat.Shown(signedFor)}\", not \"{platform}\""));

    static Refused OtherChannel(string document, string signedFor, string channel) =>
        new(new TrustRefusal(RefusalReason.OtherChannel, TrustRefusal.OtherChannelText,
            $"{document} is signed for the channel \"{RecordFormat.Shown(signedFor)}\", not \"{channel}\""));

    /// <summary>Ends the checks at the first refusal; never leaves <see cref="Verify"/>.</summary>
    sealed class Refused(TrustRefusal refusal) : Exception(refusal.Detail)
    {
        public TrustRefusal Refusal { get; } = refusal;
    }
}
