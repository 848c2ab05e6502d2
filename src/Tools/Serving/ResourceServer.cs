using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velkor.Engine;

namespace Velkor.Tools.Serving;

/// <summary>
/// Serves a folder of published resources over HTTP: GET and HEAD only, byte ranges, no directory listings, and only
/// regular files inside the folder that no dot-entry leads to (see <see cref="FolderFileProvider"/>). Each request
/// is logged in one line with the status really sent. Any static server or CDN can serve the same
/// folder; this one is for development and tests.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    /// <summary>The port the shell's default server address uses.</summary>
    public const int DefaultPort = 7888;

    readonly WebApplication _app;

    ResourceServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>Where the server listens, such as http://127.0.0.1:7888/.</summary>
    public Uri Address { get; }

    /// <summary>
    /// Starts serving <paramref name="root"/> on the loopback address; port 0 picks a free one. With
    /// <paramref name="bytesPerSecond"/> every response is sent no faster than that, so that a download can be watched.
    /// </summary>
    public static Task<ResourceServer> StartAsync(string root, int port = DefaultPort, Action<string>? log = null, long? bytesPerSecond = null) =>
        StartAsync(root, FileSystem.Current, port, log, bytesPerSecond);

    /// <summary>The same, with <paramref name="fileSystem"/> telling which entries are regular files.</summary>
    internal static async Task<ResourceServer> StartAsync(
        string root, IFileSystem fileSystem, int port = DefaultPort, Action<string>? log = null, long? bytesPerSecond = null)
    {
        if (bytesPerSecond is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(bytesPerSecond), bytesPerSecond, "A throttle lets at least one byte a second through.");
        }
        var folder = Path.GetFullPath(root);
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"There is no folder {folder} to serve.");
        }
        log ??= Console.WriteLine;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = folder });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.Limits.MinResponseDataRate = null; // a slow phone on a bad network must not be cut off
        });
        var app = builder.Build();
        app.Use((context, next) => LogRequest(context, next, log));
        app.Use((context, next) =>
        {
            if (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
            {
                return next();
            }
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
            return Task.CompletedTask;
        });
        app.Use((context, next) =>
        {
            var body = context.Features.Get<IHttpResponseBodyFeature>()!;
            context.Features.Set<IHttpResponseBodyFeature>(bytesPerSecond is { } rate
                ? new StreamResponseBodyFeature(new ThrottledStream(body.Stream, rate), body)
                : new FileSendingBody(body));
            return next();
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new FolderFileProvider(folder, fileSystem),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ResourceServer(app, new Uri(bound + "/"));
    }

    /// <summary>Runs the rest of the pipeline and logs the request with the status the client really gets.</summary>
    internal static async Task LogRequest(HttpContext context, Func<Task> next, Action<string> log)
    {
        var clock = Stopwatch.StartNew();
        var outcome = "";
        try
        {
            await next();
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // Answered here rather than by the server, so the line below tells the status the client really got.
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            outcome = $" ({e.GetType().Name}: {e.Message})";
        }
        catch (Exception e)
        {
            // Headers are out: the server can only cut the connection, which the client sees as a broken body.
            outcome = $" (cut off: {e.GetType().Name}: {e.Message})";
            throw;
        }
        finally
        {
            var request = context.Request;
            var range = request.Headers.Range.Count > 0 ? $" [{request.Headers.Range}]" : "";
            if (context.RequestAborted.IsCancellationRequested && outcome.Length == 0)
            {
                outcome = " (the client left)";
            }
            log($"{request.Method} {request.Path.ToUriComponent()}{range} -> {context.Response.StatusCode} " +
                $"{context.Response.ContentLength?.ToString(CultureInfo.InvariantCulture) ?? "-"} bytes, {clock.ElapsedMilliseconds} ms{outcome}");
        }
    }

    /// <summary>Serves until the token is cancelled.</summary>
    public Task WaitAsync(CancellationToken token) => _app.WaitForShutdownAsync(token);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
