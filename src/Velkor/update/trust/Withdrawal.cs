namespace zarn;

/// <summary>One version its publisher took back, and the version a device on it returns to.</summary>
public sealed record Withdrawal(int Version, int ReturnTo);
