namespace zarn;

/// <summary>A release that passed every check, and the trust state to store now that it is taken; with the share of
/// devices it is for when it is staged.</summary>
public sealed record TrustedRelease(string Platform, int Version, DateTimeOffset Expires, ReleaseRecords Records, TrustState State,
    Rollout? Rollout = null)
{
    /// <summary>The withdrawn versions to store with <see cref="State"/>, those of a revocation just taken included.</summary>
    public Withdrawals Withdrawn { get; init; } = Withdrawals.None;

    /// <summary>The withdrawn version this release takes the device back from; null when it goes forward or stays.</summary>
    public int? ReturnedFrom { get; init; }
}
