using System.Text;

namespace Velkor.Engine;

/// <summary>A file's bytes as an asset; <see cref="Text"/> reads them as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}
