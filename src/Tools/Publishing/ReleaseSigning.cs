using NSec.Cryptography;

namespace Velkor.Tools.Publishing;

/// <summary>
/// How a published version is signed: the release key, until when players may install it, and the folder of the
/// root and keys documents ('velkor trust') to serve beside it, when there is one.
/// </summary>
public sealed record ReleaseSigning(Key Key, DateTimeOffset Expires, string? TrustFolder = null);
