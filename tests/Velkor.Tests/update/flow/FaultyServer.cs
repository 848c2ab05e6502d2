using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velkor.Tests.update;

/// <summary>What the server does wrong with one answer.</summary>
enum Fault
{
    None,
    /// <summary>The connection closes halfway through the body.</summary>
    Cut,
    /// <summary>The body stops for a while halfway, then goes on.</summary>
    Stall,
    /// <summary>500 or 503 with no body.</summary>
    ServerError,
    /// <summary>A request for a range gets the whole file with 200.</summary>
    WholeForRange,
    /// <summary>A shorter body, announced as shorter.</summary>
    Truncated,
    /// <summary>The body with bytes after its end, announced as longer.</summary>
    Lengthened,
    /// <summary>One byte of the body changed.</summary>
    Corrupted,
}

/// <summary>
/// A Kestrel server on a free loopback port that serves files with byte ranges, and gives every other answer or so
/// one of the <see cref="Fault"/>s. The faults follow from a fixed seed in the order requests arrive.
/// </summary>
sealed class FaultyServer : IDisposable
{
    readonly ConcurrentDictionary<string, byte[]> _files = new();
    readonly Random _random;
    readonly WebApplication _app;
    readonly string _base;

    public FaultyServer(int seed)
    {
        _random = new Random(seed);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(ServeAsync);
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        _base = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    /// <summary>Whether faults are given at all; off, every answer is right.</summary>
    public bool Faulty { get; set; } = true;

    /// <summary>Every fault given, with the path it was given for.</summary>
    public ConcurrentQueue<(string Path, Fault Fault)> Given { get; } = new();

    public string Url(string path) => $"{_base}/{path}";

    public void AddFile(string name, byte[] content) => _files[name] = content;

    Fault NextFault()
    {
        lock (_random)
        {
            return !Faulty || _random.Next(2) == 0 ? Fault.None : (Fault)_random.Next(1, Enum.GetValues<Fault>().Length);
        }
    }

    int NextInt(int max)
    {
        lock (_random)
        {
            return _random.Next(max);
        }
    }

    async Task ServeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value!.TrimStart('/');
        var response = context.Response;
        if (!_files.TryGetValue(path, out var file))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var fault = NextFault();
        var range = context.Request.Headers.Range.Count > 0 && RangeHeaderValue.TryParse(context.Request.Headers.Range.ToString(), out var asked)
            ? asked.Ranges.First().From ?? 0
            : (long?)null;
        if (fault == Fault.WholeForRange && range is null)
        {
            fault = Fault.None;
        }
        if (fault != Fault.None)
        {
            Given.Enqueue((path, fault));
        }
        if (fault == Fault.ServerError)
        {
            response.StatusCode = NextInt(2) == 0 ? StatusCodes.Status500InternalServerError : StatusCodes.Status503ServiceUnavailable;
            return;
        }
        var from = fault == Fault.WholeForRange ? 0 : (int)Math.Min(range ?? 0, file.Length);
        if (range is not null && fault != Fault.WholeForRange)
        {
            if (from >= file.Length)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                return;
            }
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {from}-{file.Length - 1}/{file.Length}";
        }
        var body = file.AsSpan(from).ToArray();
        switch (fault)
        {
            case Fault.Truncated:
                body = body[..NextInt(body.Length)];
                break;
            case Fault.Lengthened:
                body = [.. body, .. new byte[1 + NextInt(5000)]];
                break;
            case Fault.Corrupted when body.Length > 0:
                body[NextInt(body.Length)] ^= (byte)(1 + NextInt(255));
                break;
        }
        response.ContentLength = body.Length;
        var cancel = context.RequestAborted;
        try
        {
            var half = body.Length / 2;
            await response.Body.WriteAsync(body.AsMemory(0, half), cancel);
            await response.Body.FlushAsync(cancel);
            if (fault == Fault.Cut)
            {
                context.Abort();
                return;
            }
            if (fault == Fault.Stall)
            {
                await Task.Delay(100 + NextInt(300), cancel);
            }
            await response.Body.WriteAsync(body.AsMemory(half), cancel);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose() => Task.Run(async () =>
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
