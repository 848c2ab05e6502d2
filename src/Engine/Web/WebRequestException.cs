namespace Velkor.Engine;

/// <summary>A failure of a transfer whose message is already the text the request reports as its error.</summary>
internal sealed class WebRequestException(string message, Exception? inner = null) : Exception(message, inner);
