namespace Velkor.Engine;

/// <summary>Decodes the body (PNG, JPEG, BMP or TGA) into a <see cref="Texture2D"/> on the pool thread.</summary>
public sealed class TextureDownloadHandler : MemoryDownloadHandler
{
    /// <summary>The texture once the request is done without error; named after the URL's last path part.</summary>
    public Texture2D? Texture { get; private set; }

    internal override void Decode(byte[] data) => Texture = Texture2D.Decode(AssetName, data);
}
