using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Velkor.Engine.Testing;

/// <summary>
/// A Kestrel server on a free loopback port whose behaviour is chosen by the first part of the path:
/// "/range/NAME" serves byte ranges ("bytes=N-" and "bytes=N-M", 206), "/whole/NAME" ignores them (200),
/// "/cut/NAME" closes the connection halfway through the body, "/stall/NAME" sends the headers and 1000 bytes and
/// then nothing, "/chunked/NAME" sends the whole file without a length (chunked), "/silent" never answers,
/// "/slow/NAME" serves ranges like "/range" but 16 KB every 10 ms, "/gated/NAME" sends the whole file once
/// <see cref="OpenGate"/> is called (at once for requests that come after), "/custom/NAME" answers with what
/// <see cref="Answer"/> gave for NAME. Anything else is 404. It can be stopped and started again on the same port, as a crashed server would be.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    readonly ConcurrentDictionary<string, byte[]> _files = new();
    readonly ConcurrentDictionary<string, string> _contentTypes = new();
    readonly ConcurrentDictionary<string, RequestDelegate> _answers = new();
    readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly int _port;
    WebApplication? _app;
    string _base = "";

    public TestHttpServer()
    {
        Start(0);
        _port = new Uri(_base).Port;
    }

    void Start(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromMilliseconds(200));
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        _app = builder.Build();
        _app.Run(ServeAsync);
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        _base = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    /// <summary>Stops the server, cutting every open connection, as if its process had died.</summary>
    public void Kill() => Task.Run(async () =>
    {
        if (_app is { } app)
        {
            _app = null;
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }).GetAwaiter().GetResult();

    /// <summary>Starts a killed server again on its old port.</summary>
    public void Revive()
    {
        if (_app is null)
        {
            Start(_port);
        }
    }

    /// <summary>The "Range" header of every request, in order of arrival (null when there was none).</summary>
    public ConcurrentQueue<string?> RangesSeen { get; } = new();

    /// <summary>The path and "Range" header of every request, in order of arrival.</summary>
    public ConcurrentQueue<(string Path, string? Range)> RequestsSeen { get; } = new();

    public string Url(string path) => $"{_base}/{path}";

    /// <summary>Serves a file; with a content type, every answer for it names that type.</summary>
    public void AddFile(string name, byte[] content, string? contentType = null)
    {
        _files[name] = content;
        if (contentType is null)
        {
            _contentTypes.TryRemove(name, out _);
        }
        else
        {
            _contentTypes[name] = contentType;
        }
    }

    /// <summary>Stops serving every file added so far: the next release is served on its own.</summary>
    public void RemoveFiles()
    {
        _files.Clear();
        _contentTypes.Clear();
    }

    /// <summary>Has "/custom/NAME" answered by <paramref name="answer"/>: any headers, pace or body a test needs.</summary>
    public void Answer(string name, RequestDelegate answer) => _answers[name] = answer;

    /// <summary>Lets the answers to "/gated/NAME" go.</summary>
    public void OpenGate() => _gate.TrySetResult();

    /// <summary>A port on which nothing listens: bound, then let go.</summary>
    public static int FreePort()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    async Task ServeAsync(HttpContext context)
    {
        var parts = context.Request.Path.Value!.Trim('/').Split('/', 2);
        var range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        RangesSeen.Enqueue(range);
        RequestsSeen.Enqueue((context.Request.Path.Value!, range));
        if (parts[0] == "silent")
        {
            await Wait(context);
            return;
        }
        if (parts is ["custom", var name] && _answers.TryGetValue(name, out var answer))
        {
            await answer(context);
            return;
        }
        if (parts.Length < 2 || !_files.TryGetValue(parts[1], out var file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var response = context.Response;
        if (_contentTypes.TryGetValue(parts[1], out var contentType))
        {
            response.ContentType = contentType;
        }
        var body = context.RequestAborted;
        switch (parts[0])
        {
            case "slow":
                await SendSlowly(response, file, range, body);
                return;
            case "range" when range is not null && RangeHeaderValue.TryParse(range, out var asked) && asked.Ranges.Count == 1:
                var from = asked.Ranges.First().From ?? 0;
                var to = Math.Min(asked.Ranges.First().To ?? file.Length - 1, file.Length - 1);
                if (from >= file.Length)
                {
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    return;
                }
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = $"bytes {from}-{to}/{file.Length}";
                response.ContentLength = to - from + 1;
                await response.Body.WriteAsync(file.AsMemory((int)from, (int)(to - from + 1)), body);
                return;
            case "gated":
                await _gate.Task.WaitAsync(body);
                response.ContentLength = file.Length;
                await response.Body.WriteAsync(file, body);
                return;
            case "range" or "whole":
                response.ContentLength = file.Length;
                if (!HttpMethods.IsHead(context.Request.Method))
                {
                    await response.Body.WriteAsync(file, body);
                }
                return;
            case "chunked":
                // No length announced: the client learns where the body ends only when it ends.
                for (var at = 0; at < file.Length; at += 16 << 10)
                {
                    await response.Body.WriteAsync(file.AsMemory(at, Math.Min(16 << 10, file.Length - at)), body);
                    await response.Body.FlushAsync(body);
                }
                return;
            case "cut":
                response.ContentLength = file.Length;
                await response.Body.WriteAsync(file.AsMemory(0, file.Length / 2), body);
                await response.Body.FlushAsync(body);
                await Task.Delay(50, body);
                context.Abort();
                return;
            case "stall":
                response.ContentLength = file.Length;
                await response.Body.WriteAsync(file.AsMemory(0, 1000), body);
                await response.Body.FlushAsync(body);
                await Wait(context);
                return;
            default:
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
        }
    }

    static async Task SendSlowly(HttpResponse response, byte[] file, string? range, CancellationToken body)
    {
        var from = range is not null && RangeHeaderValue.TryParse(range, out var asked) ? asked.Ranges.First().From ?? 0 : 0;
        response.StatusCode = from > 0 ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        if (from > 0)
        {
            response.Headers.ContentRange = $"bytes {from}-{file.Length - 1}/{file.Length}";
        }
        response.ContentLength = file.Length - from;
        for (var at = (int)from; at < file.Length; at += 16 << 10)
        {
            await response.Body.WriteAsync(file.AsMemory(at, Math.Min(16 << 10, file.Length - at)), body);
            await response.Body.FlushAsync(body);
            await Task.Delay(10, body);
        }
    }

    /// <summary>Holds the request open until the client goes away (or a minute passes, so nothing waits forever).</summary>
    static async Task Wait(HttpContext context)
    {
        try
        {
            await Task.Delay(TimeSpan.FromMinutes(1), context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose() => Kill();
}
