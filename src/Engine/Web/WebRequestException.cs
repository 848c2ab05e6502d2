namespace Velkor.Engine;

/// <summary>A failure of a transfer whose message is already the text the request reports as its error.</summary>
/// <param name="noConnection">The server was never reached: no connection could be made to it.</param>
internal sealed class WebRequestException(string message, Exception? inner = null, bool noConnection = false) : Exception(message, inner)
{
    public bool NoConnection { get; } = noConnection;
}
