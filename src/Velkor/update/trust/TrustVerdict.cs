using System.Diagnostics.CodeAnalysis;

namespace zarn;

/// <summary>The outcome of <see cref="ReleaseTrust.Verify"/>: a trusted release, or why there is none.</summary>
public sealed record TrustVerdict(TrustedRelease? Release, TrustRefusal? Refusal)
{
    [MemberNotNullWhen(true, nameof(Release))]
    [MemberNotNullWhen(false, nameof(Refusal))]
    public bool Accepted => Release is not null;

    /// <summary>Why the server's revocation was refused and left out, when it was: the release was checked without it.</summary>
    public TrustRefusal? RevocationRefusal { get; init; }

    /// <summary>
    /// The withdrawn versions known once the revocation was checked, kept even when the release is refused: a
    /// withdrawn version the server offers later without its revocation is refused all the same.
    /// </summary>
    public Withdrawals Withdrawn { get; init; } = Withdrawals.None;
}
