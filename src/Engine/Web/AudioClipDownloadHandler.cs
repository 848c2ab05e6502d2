namespace Velkor.Engine;

/// <summary>Decodes the body, a WAV file, into an <see cref="AudioClip"/> on the pool thread.</summary>
public sealed class AudioClipDownloadHandler : MemoryDownloadHandler
{
    /// <summary>The clip once the request is done without error; named after the URL's last path part.</summary>
    public AudioClip? AudioClip { get; private set; }

    internal override void Decode(byte[] data) => AudioClip = AudioClip.DecodeWav(AssetName, data);
}
