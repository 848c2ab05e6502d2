namespace Velkor.Engine;

/// <summary>How one asset's bytes are stored in a bundle. Each asset is compressed on its own, so any asset can be
/// read without the others and a bundle stays readable in place at an offset inside a larger file.</summary>
public enum BundleCompression : byte
{
    None = 0,

    /// <summary>Brotli (RFC 7932) from the base library. On fonts and JSON, the bulk of what compresses in game
    /// bundles, it packs an eighth to a fifth smaller than Deflate at its best, and decodes at the same order of speed
    /// (about 170 against 240 MB/s on a font). Already compressed files (PNG, JPEG) are stored as they are.</summary>
    Brotli = 1,
}
