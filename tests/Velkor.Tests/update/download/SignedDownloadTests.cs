using System.Security.Cryptography;
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// Downloads of a signed release: the file is put in place only when its length and SHA-256 are those the release
/// gives, however its bytes arrived (in one body, resumed from a partial file, or sent whole over a partial one), and
/// however large it is.
/// </summary>
public sealed class SignedDownloadTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly TestHttpServer _server = new();
    readonly string _dir;
    readonly Downloader _downloader;
    readonly List<Download> _failed = [];
    int _finishedCalls;

    public SignedDownloadTests()
    {
        _dir = Path.Combine(_engine.DataDirectory, "DLC");
        Directory.CreateDirectory(_dir);
        _downloader = new SceneObject("downloads").AddComponent<Downloader>();
        _downloader.onFinished = () => _finishedCalls++;
        _downloader.onError = _failed.Add;
    }

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    static readonly byte[] Content = MakeContent();

    static byte[] MakeContent()
    {
        var bytes = new byte[40_000];
        new Random(31).NextBytes(bytes);
        return bytes;
    }

    static readonly string Hash = Utility.GetCRC32Hash(Content);

    static readonly FileDigest Signed = FileDigest.Of(Content.Length, SHA256.HashData(Content));

    string Saved => Path.Combine(_dir, "s.bundle");

    string Partial => Path.Combine(_dir, Hash);

    void RunUntilFinished() => _engine.FramesUntil(() => _finishedCalls > 0 || _failed.Count > 0, limit: 5000);

    /// <summary>
    /// How the true bytes reach the device: the mode of the server, what the partial file held before, and the one
    /// request that fetches the rest (none when nothing is missing). A second request would be a resume lost to a
    /// digest taken over the wrong bytes.
    /// </summary>
    public static TheoryData<string, string, int, string[]> Arrivals => new()
    {
        { "in one body", "range", 0, ["bytes=0-"] },
        { "resumed after the bytes an earlier run kept", "range", 12_345, ["bytes=12345-"] },
        { "sent whole by a server that ignores the range", "whole", 12_345, ["bytes=12345-"] },
        { "already whole in the partial file", "range", Content.Length, [] },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void The_true_file_is_put_in_place_at_the_first_try_however_it_arrived(string why, string mode, int kept, string[] requests)
    {
        if (kept > 0)
        {
            File.WriteAllBytes(Partial, Content[..kept]);
        }
        _server.AddFile("s.bundle", Content);
        _downloader.AddDownload(_server.Url($"{mode}/s.bundle"), "s.bundle", Saved, Hash, Content.Length, Signed);

        _downloader.StartDownload();
        RunUntilFinished();

        Assert.True(_failed.Count == 0, $"{why}: {string.Join(", ", _failed.Select(f => f.error))}");
        Assert.Equal(1, _finishedCalls);
        Assert.Equal(Content, File.ReadAllBytes(Saved));
        Assert.False(File.Exists(Partial));
        Assert.Equal(requests, _server.RangesSeen);
    }

    /// <summary>The true file with a byte near its start changed and four bytes after it set so that the CRC stays the list's.</summary>
    static byte[] Forged()
    {
        var forged = (byte[])Content.Clone();
        forged[100] ^= 0x5a;
        Crc32Forgery.Restore(forged, 200, Crc32Forgery.Crc(Content));
        return forged;
    }

    [Fact]
    public void A_body_with_the_listed_crc_but_not_the_signed_digest_is_refused_on_every_try_and_never_put_in_place()
    {
        var forged = Forged();
        Assert.Equal(Hash, Utility.GetCRC32Hash(forged));
        _server.AddFile("s.bundle", forged);
        _downloader.AddDownload(_server.Url("range/s.bundle"), "s.bundle", Saved, Hash, Content.Length, Signed);

        _downloader.StartDownload();
        RunUntilFinished();

        var failed = Assert.Single(_failed);
        Assert.Equal(DownloadFailureKind.Signature, failed.failure!.Kind);
        Assert.Equal("file s.bundle does not match its signature", failed.error);
        Assert.Equal(Downloader.MaxTries, _server.RangesSeen.Count);
        Assert.False(File.Exists(Saved));
        Assert.False(File.Exists(Partial));
        Assert.Equal(0, _finishedCalls);
    }

    [Fact]
    public void A_forged_head_in_the_partial_file_is_dropped_and_the_next_try_fetches_the_true_file_from_byte_0()
    {
        // The head of the forgery with the server's true tail is the forged file whole: its CRC is the list's.
        File.WriteAllBytes(Partial, Forged()[..10_000]);
        _server.AddFile("s.bundle", Content);
        _downloader.AddDownload(_server.Url("range/s.bundle"), "s.bundle", Saved, Hash, Content.Length, Signed);

        _downloader.StartDownload();
        RunUntilFinished();

        Assert.Empty(_failed);
        Assert.Equal(Content, File.ReadAllBytes(Saved));
        Assert.Equal(["bytes=10000-", "bytes=0-"], _server.RangesSeen);
        Assert.Contains(_engine.Log, e => e.Message.EndsWith("file s.bundle does not match its signature"));
    }

    /// <summary>
    /// Small files are hashed on the writer's thread; past the first megabytes the hash moves to a thread of its
    /// own. Either way, and across a resume or a server that ignored the range after the move, the digest must be the
    /// whole file's: one taken over the wrong bytes would fail the try and be hidden by the retry from byte 0.
    /// </summary>
    public static TheoryData<string, int, int, string> Sizes => new()
    {
        // what, file length, bytes an earlier attempt left, how the server answers a range
        { "small, fresh", 6_000, 0, "range" },
        { "small, resumed", 6_000, 2_500, "range" },
        { "large, fresh", 9 << 20, 0, "range" },
        { "large, resumed past the inline part", 9 << 20, 6 << 20, "range" },
        { "large, resumed below the inline part", 9 << 20, 1 << 20, "range" },
        { "large, range ignored after the hash moved to its thread", 9 << 20, 6 << 20, "whole" },
        { "large, range ignored before", 9 << 20, 1 << 20, "whole" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_file_lands_when_its_signed_digest_matches_and_never_when_it_does_not(string what, int length, int left, string mode)
    {
        var content = new byte[length];
        new Random(length ^ left).NextBytes(content);
        var forged = (byte[])content.Clone();
        forged[^1] ^= 1;
        var crc = Utility.GetCRC32Hash(content);
        _server.AddFile("a.bundle", content);

        foreach (var (digestOf, lands) in new[] { (forged, false), (content, true) })
        {
            File.WriteAllBytes(Path.Combine(_dir, crc), content[..left]);
            _failed.Clear();
            _finishedCalls = 0;
            var requestsBefore = _server.RangesSeen.Count;
            _downloader.AddDownload(_server.Url($"{mode}/a.bundle"), "a.bundle", Path.Combine(_dir, "a.bundle"), crc, length,
                FileDigest.Of(length, SHA256.HashData(digestOf)));
            _downloader.StartDownload();
            _engine.FramesUntil(() => _finishedCalls > 0 || _failed.Count > 0, limit: 5000);

            if (lands)
            {
                Assert.True(_failed.Count == 0, $"{what}: {_failed.FirstOrDefault()?.error}");
                Assert.Equal(content, File.ReadAllBytes(Path.Combine(_dir, "a.bundle")));
                // In one attempt: a digest that came out wrong would fail it, and the retry from byte 0 hide that.
                Assert.Equal(requestsBefore + 1, _server.RangesSeen.Count);
            }
            else
            {
                var failure = Assert.Single(_failed).failure;
                Assert.Equal(DownloadFailureKind.Signature, failure?.Kind);
                Assert.Equal("file a.bundle does not match its signature", failure?.Text);
                Assert.False(File.Exists(Path.Combine(_dir, "a.bundle")), what);
                _downloader.Stop();
                _downloader.Clear();
            }
        }
    }
}
