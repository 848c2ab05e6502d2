using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Velkor.Engine;

/// <summary>
/// The one HTTP client every web request shares, so connections to the resource server are kept and reused. It
/// leaves redirects to the request, which checks where they go, never decompresses (bodies arrive byte for byte, which byte ranges rely on) and has no overall
/// timeout: each request watches its own connect and stall times.
/// </summary>
internal static class HttpTransport
{
    /// <summary>Carries a request's connect timeout to the connect step, which the client runs on its own.</summary>
    public static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("Velkor.ConnectTimeout");

    /// <summary>What the warm-up's listener answers: a whole reply that closes its connection, so none is kept.</summary>
    static readonly byte[] WarmUpAnswer = "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray();

    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectCallback = ConnectAsync,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = CheckServer },
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// A server's certificate is taken when the system trusts it, or when it chains to one of the authorities the
    /// app was told to trust (<see cref="WebRequest.TrustAuthority"/>) and names the server. Otherwise the request
    /// fails saying why, rather than with the TLS stack's words alone.
    /// </summary>
    static bool CheckServer(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }
        var authorities = WebRequest.TrustedAuthorities;
        if (errors == SslPolicyErrors.RemoteCertificateChainErrors && certificate is not null && authorities.Count > 0)
        {
            using var custom = new X509Chain();
            custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            custom.ChainPolicy.CustomTrustStore.AddRange(authorities.ToArray());
            if (custom.Build(certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData())))
            {
                return true;
            }
            chain = custom;
        }
        var why = errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable) ? "it sent none"
            : errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch) ? "it is made out to another name"
            : chain?.ChainStatus.FirstOrDefault().StatusInformation?.Trim() is { Length: > 0 } status ? status
            : "no trusted authority vouches for it";
        throw new WebRequestException($"The server's certificate is not trusted: {why}.");
    }

    /// <summary>
    /// Has <paramref name="fetch"/> get one URL of a listener of its own on loopback, which answers and closes, so
    /// the HTTP stack's first use (its types, its code, a connect) is paid here and not by the app's first request.
    /// Best effort: a failure only means the first request pays after all.
    /// </summary>
    public static async Task WarmUpAsync(Func<string, CancellationToken, Task> fetch)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            var answering = AnswerOnceAsync(listener, timeout.Token);
            var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            await fetch($"http://127.0.0.1:{port}/", timeout.Token);
            await answering;
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
        }
    }

    static async Task AnswerOnceAsync(Socket listener, CancellationToken cancel)
    {
        using var peer = await listener.AcceptAsync(cancel);
        // The request is small and its content is of no interest; one read takes it off the wire.
        await peer.ReceiveAsync(new byte[4096], cancel);
        await peer.SendAsync(WarmUpAnswer, cancel);
        peer.Shutdown(SocketShutdown.Both);
    }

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
            throw new WebRequestException($"Request timeout: no connection to {endPoint.Host}:{endPoint.Port} within {WebRequest.Seconds(timeout)}", noConnection: true);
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
            }, e, noConnection: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
