namespace Velkor.Engine;

/// <summary>How one asset's bytes are stored in a bundle. Each asset is compressed on its own, so any asset can be
/// read without the others and a bundle stays readable in place at an offset inside a larger file.</summary>
public enum BundleCompression : byte
{
    None = 0,

    /// <summary>Brotli (RFC 7932) from the base library: a quarter or so smaller than Deflate on the text, JSON and
    /// font files of game bundles, and as quick to decode. Already compressed files (PNG, JPEG) are stored as they are.</summary>
    Brotli = 1,
}
