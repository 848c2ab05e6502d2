/*
 * Checks the handlers that turn a downloaded body into a texture, an audio clip or an asset
 * bundle. Sample files and a block of noise are registered on a local HTTP server, and Run sends
 * one request and steps frames until it is done. Good files must come out decoded and named after
 * the URL; noise must fail the request with a message that names the file.
 */
using Velkor.Engine.Tests.Assets;
using Velkor.Engine.Tests.Bundles;

namespace Velkor.Engine.Tests.Web;

public class DecodingHandlerTests : IClassFixture<TestHttpServer>
{
    readonly TestHttpServer _server;

    /// <summary>
    /// Runs before each test against the one server of the class, so the files are registered again
    /// under the same names.
    /// </summary>
    public DecodingHandlerTests(TestHttpServer server)
    {
        _server = server;
        server.AddFile("icon.png", TestMedia.Png(2, 2, SampleAssets.Pixels));
        server.AddFile("tone.wav", SampleAssets.Tone);
        server.AddFile("sample.bundle", SampleAssets.Writer().ToArray());
        server.AddFile("garbage.bin", TestMedia.Noise(4000, 8));
    }

    /// <summary>
    /// Returns only after the request has finished, so callers can read its error and the handler's
    /// result straight away. The limit bounds how many frames are run.
    /// </summary>
    static WebRequest Run(EngineFixture f, string url, DownloadHandler handler)
    {
        var request = new WebRequest(url, handler).Send();
        f.FramesUntil(() => request.IsDone, limit: 10_000);
        return request;
    }

    [Fact]
    public void Textures_audio_clips_and_bundles_arrive_decoded_and_named_after_the_url()
    {
        using var f = new EngineFixture();
        var texture = new TextureDownloadHandler();
        var audio = new AudioClipDownloadHandler();
        var bundle = new AssetBundleDownloadHandler();

        // The requests run one after another, not side by side, because Run waits for each.
        var requests = new[]
        {
            Run(f, _server.Url("whole/icon.png"), texture),
            Run(f, _server.Url("whole/tone.wav"), audio),
            Run(f, _server.Url("whole/sample.bundle"), bundle),
        };
        // Asked for by name once the bundle request is done; the test itself takes no further step
        // to open the bundle or register its scenes.
        var scene = SceneManager.LoadSceneAsync("Level");
        // A null operation counts as done, so a scene that cannot be found ends the wait at once
        // and fails in the checks below.
        f.FramesUntil(() => scene?.IsDone ?? true);

        Assert.All(requests, r => Assert.Null(r.Error));
        // The name is the last part of the URL, extension included; the folder in front of it is
        // dropped.
        Assert.Equal(("icon.png", 2, 2), (texture.Texture!.Name, texture.Texture.Width, texture.Texture.Height));
        Assert.Equal(SampleAssets.Pixels, texture.Texture.Pixels);
        Assert.Equal(("tone.wav", 3), (audio.AudioClip!.Name, audio.AudioClip.Samples));
        Assert.Equal("sample.bundle", bundle.AssetBundle!.Name);
        Assert.Equal(SampleAssets.Notes, bundle.AssetBundle.LoadAsset<TextAsset>("notes.txt")!.Text);
        Assert.Null(scene!.Error);
        Assert.NotNull(SceneObject.Find("Sky"));
    }

    [Fact]
    public void A_body_that_does_not_decode_fails_the_request_with_the_reason()
    {
        using var f = new EngineFixture();

        // The server delivers these bytes without trouble; the error arises in decoding and is
        // reported through the request like a failed transfer.
        var texture = Run(f, _server.Url("whole/garbage.bin"), new TextureDownloadHandler());
        var audio = Run(f, _server.Url("whole/garbage.bin"), new AudioClipDownloadHandler());
        var bundle = new AssetBundleDownloadHandler();
        var opened = Run(f, _server.Url("whole/garbage.bin"), bundle);

        Assert.Equal("'garbage.bin' is not an image in a format the engine reads.", texture.Error);
        // Only the start is compared here and for the bundle, since the messages go on with
        // further detail.
        Assert.StartsWith("'garbage.bin' is not a WAV file the engine reads", audio.Error);
        Assert.StartsWith("'garbage.bin' is not a sound asset bundle", opened.Error);
        // A failed decode leaves the result null instead of handing out a half-read bundle.
        Assert.Null(bundle.AssetBundle);
    }
}
