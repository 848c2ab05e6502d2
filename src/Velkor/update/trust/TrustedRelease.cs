namespace zarn;

/// <summary>A release that passed every check, and the trust state to store now that it is taken; with the share of
/// devices it is for when it is staged.</summary>
public sealed record TrustedRelease(string Platform, int Version, DateTimeOffset Expires, ReleaseRecords Records, TrustState State,
    Rollout? Rollout = null);
