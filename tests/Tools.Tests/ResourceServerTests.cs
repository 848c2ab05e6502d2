using System.Net;
using System.Net.Http.Headers;
using Velkor.Engine;
using Velkor.Tools.Serving;

namespace Velkor.Tools.Tests;

/// <summary>The server over each file system, which tells it what is a regular file.</summary>
public abstract class ResourceServerTests(string fileSystem) : IAsyncLifetime
{
    readonly IFileSystem _fileSystem = FileSystems.Named(fileSystem);
    readonly string _root = Directory.CreateTempSubdirectory("velkor-serve-").FullName;
    readonly List<string> _log = [];
    readonly HttpClient _client = new();
    ResourceServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "DLC", "Linux"));
        await File.WriteAllBytesAsync(Path.Combine(_root, "DLC", "Linux", "ver"), Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        var outside = Path.Combine(Path.GetDirectoryName(_root)!, Path.GetFileName(_root) + "-outside");
        Directory.CreateDirectory(outside);
        await File.WriteAllTextAsync(Path.Combine(outside, "outside.txt"), "secret");
        await File.WriteAllTextAsync(Path.Combine(Path.GetDirectoryName(_root)!, "outside.txt"), "secret");
        Directory.CreateDirectory(Path.Combine(_root, ".git"));
        await File.WriteAllTextAsync(Path.Combine(_root, ".git", "config"), "secret");
        await File.WriteAllTextAsync(Path.Combine(_root, "DLC", "Linux", ".env"), "secret");
        Directory.CreateDirectory(Path.Combine(_root, "DLC", ".cache", "Linux"));
        await File.WriteAllTextAsync(Path.Combine(_root, "DLC", ".cache", "Linux", "ver"), "secret");
        Directory.CreateDirectory(Path.Combine(_root, "DLC", "Linux", "sub"));
        await File.WriteAllTextAsync(Path.Combine(_root, "DLC", "Linux", "inside.txt"), "inside");
        File.CreateSymbolicLink(Path.Combine(_root, "DLC", "Linux", "link-in"), Path.Combine(_root, "DLC", "Linux", "inside.txt"));
        File.CreateSymbolicLink(Path.Combine(_root, "DLC", "Linux", "link-out"), Path.Combine(outside, "outside.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "DLC", "Linux", "folder-out"), outside);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(_root, "DLC", "Linux", "pipe")))
        {
            await mkfifo.WaitForExitAsync();
        }
        _server = await ResourceServer.StartAsync(_root, _fileSystem, port: 0, log: line => { lock (_log) { _log.Add(line); } });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _client.Dispose();
        Directory.Delete(_root, recursive: true);
        Directory.Delete(_root + "-outside", recursive: true);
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

    /// <summary>Sends <paramref name="target"/> as it stands, unlike HttpClient, which would tidy dots and escapes away.</summary>
    async Task<(int Status, string Body)> SendRawAsync(string method, string target, string headers = "")
    {
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(_server.Address.Host, _server.Address.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"{method} {target} HTTP/1.1\r\nHost: localhost\r\n{headers}Connection: close\r\n\r\n"));
        var answer = await new StreamReader(stream, System.Text.Encoding.Latin1).ReadToEndAsync();
        var status = int.Parse(answer.Split(' ', 3)[1]);
        var body = answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        return (status, body);
    }

    bool Logged(string start, string part = "")
    {
        lock (_log)
        {
            return _log.Any(l => l.StartsWith(start, StringComparison.Ordinal) && l.Contains(part, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("/DLC/Linux/missing")]
    [InlineData("/DLC/Linux/")] // no listings
    [InlineData("/DLC/Linux/ver/")] // a file named as a folder
    [InlineData("/DLC//Linux/ver")]
    [InlineData("/DLC/%2e%2e/%2e%2e/outside.txt")]
    [InlineData("/..%2Foutside.txt")]
    [InlineData("/DLC/..%2F..%2F..%2Foutside.txt")]
    [InlineData("/DLC%2FLinux%2Fver")]
    [InlineData("/.git/config")]
    [InlineData("/%2egit/config")]
    [InlineData("/DLC/Linux/.env")]
    [InlineData("/DLC/.cache/Linux/ver")] // a dot-folder deeper down
    [InlineData("/DLC/Linux/link-out")] // a link to a file outside the folder
    [InlineData("/DLC/Linux/folder-out/outside.txt")] // through a linked folder outside
    [InlineData("/DLC/Linux/pipe")] // not a regular file: reading it would hang
    [InlineData("/DLC/Linux/sub")]
    public async Task Nothing_but_the_folder_s_regular_files_is_served_and_the_log_tells_the_status_sent(string target)
    {
        foreach (var (method, headers) in new[] { ("GET", ""), ("HEAD", ""), ("GET", "Range: bytes=0-\r\n") })
        {
            var (status, body) = await SendRawAsync(method, target, headers);

            Assert.Equal(404, status);
            Assert.DoesNotContain("secret", body);
            Assert.True(SpinWait.SpinUntil(() => Logged($"{method} ", " -> 404 "), 5000), $"no 404 logged for {method} {target} {headers}");
        }
        lock (_log)
        {
            Assert.DoesNotContain(_log, l => l.Contains(" -> 200 ") || l.Contains(" -> 500 "));
        }
    }

    [Fact]
    public async Task A_request_that_fails_inside_the_server_is_logged_with_the_500_it_answers()
    {
        var context = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        context.Request.Method = "GET";
        context.Request.Path = "/DLC/Linux/ver";
        var lines = new List<string>();

        await ResourceServer.LogRequest(context, () => throw new IOException("the disk went away"), lines.Add);

        Assert.Equal(500, context.Response.StatusCode);
        Assert.StartsWith("GET /DLC/Linux/ver -> 500 ", Assert.Single(lines));
        Assert.Contains("the disk went away", lines[0]);
    }

    [Fact]
    public async Task A_folder_served_by_a_path_through_a_link_serves_its_files_and_their_links_inside_it()
    {
        // A link to the folder's parent, as when a path goes through a linked home or temporary folder.
        var linked = _root + "-parent";
        Directory.CreateSymbolicLink(linked, Path.GetDirectoryName(_root)!);
        try
        {
            await using var server = await ResourceServer.StartAsync(Path.Combine(linked, Path.GetFileName(_root)), _fileSystem, port: 0, log: _ => { });

            Assert.Equal("inside", await _client.GetStringAsync(new Uri(server.Address, "DLC/Linux/link-in")));
            using var outside = await _client.GetAsync(new Uri(server.Address, "DLC/Linux/link-out"));
            Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
        }
        finally
        {
            Directory.Delete(linked);
        }
    }

    [Fact]
    public async Task A_link_to_a_file_inside_the_folder_is_served_like_the_file()
    {
        var (status, body) = await SendRawAsync("GET", "/DLC/Linux/link-in");

        Assert.Equal(200, status);
        Assert.Equal("inside", body);
    }

    [Fact]
    public async Task Only_get_and_head_are_answered_and_every_request_is_logged()
    {
        using var post = await _client.PostAsync(At("DLC/Linux/ver"), new StringContent("x"));
        await _client.GetAsync(At("DLC/Linux/ver"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        // The line is written when the server has finished the response, which can be after the client has it.
        Assert.True(SpinWait.SpinUntil(() => Logged("POST /DLC/Linux/ver -> 405"), 5000));
        Assert.True(SpinWait.SpinUntil(() => Logged("GET /DLC/Linux/ver -> 200 100 bytes"), 5000));
    }

    [Fact]
    public async Task A_throttled_server_sends_each_response_no_faster_than_its_limit_and_keeps_ranges()
    {
        var content = Enumerable.Range(0, 30_000).Select(i => (byte)(i * 7)).ToArray();
        await File.WriteAllBytesAsync(Path.Combine(_root, "DLC", "Linux", "big"), content);
        await using var slow = await ResourceServer.StartAsync(_root, _fileSystem, port: 0, log: _ => { }, bytesPerSecond: 20_000);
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

    public sealed class Portable() : ResourceServerTests("portable");

    public sealed class Linux() : ResourceServerTests("linux");
}
