using System.Security.Cryptography;
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// Downloads of a signed release: the SHA-256 kept while the bytes arrive must be the whole file's, whether it was
/// hashed on the writer's thread (a small file) or handed to a thread of its own (past the first megabytes), whether
/// an earlier attempt left bytes first, and whether a server that ignored the range made the file start over.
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

    public static TheoryData<string, int, int, string> Cases => new()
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
    [MemberData(nameof(Cases))]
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
