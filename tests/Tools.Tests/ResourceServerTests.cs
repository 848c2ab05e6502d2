using System.Net;
using System.Net.Http.Headers;
using Velkor.Tools.Serving;

namespace Velkor.Tools.Tests;

public sealed class ResourceServerTests : IAsyncLifetime
{
    readonly string _root = Directory.CreateTempSubdirectory("velkor-serve-").FullName;
    readonly List<string> _log = [];
    readonly HttpClient _client = new();
    ResourceServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "DLC", "Linux"));
        await File.WriteAllBytesAsync(Path.Combine(_root, "DLC", "Linux", "ver"), Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        await File.WriteAllTextAsync(Path.Combine(Path.GetDirectoryName(_root)!, "outside.txt"), "secret");
        _server = await ResourceServer.StartAsync(_root, port: 0, log: line => { lock (_log) { _log.Add(line); } });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _client.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    Uri At(string path) => new(_server.Address, path);

    [Fact]
    public async Task Files_are_served_whole_and_by_byte_range()
    {
        var whole = await _client.GetByteArrayAsync(At("DLC/Linux/ver"));
        var request = new HttpRequestMessage(HttpMethod.Get, At("DLC/Linux/ver"));
        request.Headers.Range = new RangeHeaderValue(90, null);
        using var partial = await _client.SendAsync(request);

        Assert.Equal(100, whole.Length);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(Enumerable.Range(90, 10).Select(i => (byte)i), await partial.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes 90-99/100", partial.Content.Headers.ContentRange!.ToString());
    }

    [Fact]
    public async Task Head_tells_the_length_without_a_body()
    {
        using var head = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, At("DLC/Linux/ver")));

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(100, head.Content.Headers.ContentLength);
    }

    [Theory]
    [InlineData("DLC/Linux/missing", HttpStatusCode.NotFound)]
    [InlineData("DLC/Linux/", HttpStatusCode.NotFound)] // no listings
    [InlineData("DLC/%2e%2e/%2e%2e/outside.txt", HttpStatusCode.NotFound)]
    [InlineData("..%2Foutside.txt", HttpStatusCode.NotFound)]
    public async Task Nothing_but_the_folder_s_files_is_served(string path, HttpStatusCode expected)
    {
        using var response = await _client.GetAsync(new Uri(_server.Address + path, UriKind.Absolute));

        Assert.Equal(expected, response.StatusCode);
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Only_get_and_head_are_answered_and_every_request_is_logged()
    {
        using var post = await _client.PostAsync(At("DLC/Linux/ver"), new StringContent("x"));
        await _client.GetAsync(At("DLC/Linux/ver"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        // The line is written when the server has finished the response, which can be after the client has it.
        bool Logged(string start)
        {
            lock (_log)
            {
                return _log.Any(l => l.StartsWith(start));
            }
        }
        Assert.True(SpinWait.SpinUntil(() => Logged("POST /DLC/Linux/ver -> 405"), 5000));
        Assert.True(SpinWait.SpinUntil(() => Logged("GET /DLC/Linux/ver -> 200 100 bytes"), 5000));
    }

    [Fact]
    public async Task A_throttled_server_sends_each_response_no_faster_than_its_limit_and_keeps_ranges()
    {
        var content = Enumerable.Range(0, 30_000).Select(i => (byte)(i * 7)).ToArray();
        await File.WriteAllBytesAsync(Path.Combine(_root, "DLC", "Linux", "big"), content);
        await using var slow = await ResourceServer.StartAsync(_root, port: 0, log: _ => { }, bytesPerSecond: 20_000);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var whole = await _client.GetByteArrayAsync(new Uri(slow.Address, "DLC/Linux/big"));
        var took = clock.Elapsed;
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(slow.Address, "DLC/Linux/big"));
        request.Headers.Range = new RangeHeaderValue(29_000, null);
        using var tail = await _client.SendAsync(request);

        Assert.Equal(content, whole);
        // 30 000 bytes at 20 000 a second: the last piece cannot leave before 1.4 s (the first goes at once).
        Assert.True(took >= TimeSpan.FromSeconds(1.35), $"30 000 bytes came in {took.TotalSeconds:0.00} s");
        Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
        Assert.Equal(content[29_000..], await tail.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_throttle_of_nothing_is_refused() =>
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => ResourceServer.StartAsync(_root, port: 0, bytesPerSecond: 0));
}
