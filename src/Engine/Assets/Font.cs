namespace Velkor.Engine;

/// <summary>A TrueType or OpenType font file kept as an asset; the window backend rasterizes it at the sizes texts ask for.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] data)
    {
        if (data.Length < 12)
        {
            throw new InvalidDataException($"'{name}' is too short to be a font file.");
        }
        Name = name;
        Data = data;
    }

    public byte[] Data { get; }
}
