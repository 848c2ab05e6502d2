using System.Net;
using System.Net.Sockets;

namespace Velkor.Engine;

/// <summary>
/// The one HTTP client every web request shares, so connections to the resource server are kept and reused. It
/// follows redirects, never decompresses (bodies arrive byte for byte, which byte ranges rely on) and has no overall
/// timeout: each request watches its own connect and stall times.
/// </summary>
internal static class HttpTransport
{
    /// <summary>Carries a request's connect timeout to the connect step, which the client runs on its own.</summary>
    public static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("Velkor.ConnectTimeout");

    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectCallback = ConnectAsync,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var endPoint = context.DnsEndPoint;
        var timeout = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var t) ? t : WebRequest.DefaultConnectTimeout;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, timer.Token);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new WebRequestException($"Request timeout: no connection to {endPoint.Host}:{endPoint.Port} within {WebRequest.Seconds(timeout)}");
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new WebRequestException(e.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => $"Cannot connect to {endPoint.Host}:{endPoint.Port}: connection refused",
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => $"Cannot resolve host {endPoint.Host}",
                SocketError.TimedOut => $"Request timeout: no connection to {endPoint.Host}:{endPoint.Port}",
                _ => $"Cannot connect to {endPoint.Host}:{endPoint.Port}: {e.Message}",
            }, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
