namespace Velkor.Engine;

/// <summary>One asset of a bundle's index.</summary>
/// <param name="TypeName">Full name of the engine type the asset becomes (<see cref="Scene"/> for scene documents).</param>
/// <param name="Offset">Position of the stored bytes, from the start of the bundle's contents.</param>
/// <param name="StoredLength">Bytes in the bundle.</param>
/// <param name="Length">Bytes once decompressed.</param>
/// <param name="Crc">CRC-32 of the stored bytes.</param>
internal sealed record BundleEntry(
    string Name, string TypeName, BundleCompression Compression, long Offset, long StoredLength, long Length, uint Crc)
{
    public bool IsScene => TypeName == BundleFormat.SceneTypeName;
}
