namespace zarn;

/// <summary>Why a release was not trusted.</summary>
public enum RefusalReason
{
    /// <summary>A document cannot be read: not JSON, too large, a member missing or wrong.</summary>
    Unreadable,

    /// <summary>A document is missing, or not signed by the keys that must sign it.</summary>
    NotSigned,

    /// <summary>The release was signed for another platform folder.</summary>
    OtherPlatform,

    /// <summary>The release or revocation was signed for another channel than the device follows.</summary>
    OtherChannel,

    /// <summary>The root, the keys or the release are past their expiry.</summary>
    Expired,

    /// <summary>A document is older than one already trusted: an old release offered again.</summary>
    Older,

    /// <summary>A file's length or SHA-256 is not what the release states.</summary>
    FileMismatch,

    /// <summary>The release is of a version its publisher withdrew.</summary>
    Withdrawn,
}
