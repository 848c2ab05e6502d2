namespace Velkor.Engine;

/// <summary>What a reply said before its body: the status, the headers, the body's length and whether a byte range was honoured.</summary>
/// <param name="ContentLength">Bytes of body to come; -1 when the server did not say.</param>
/// <param name="RangeIgnored">The request asked for a byte range and the reply carries the whole resource instead.</param>
internal sealed record WebResponseInfo(long Code, IReadOnlyDictionary<string, string> Headers, long ContentLength, bool RangeIgnored);
