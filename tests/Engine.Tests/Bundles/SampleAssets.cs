using System.Text;
using Velkor.Engine.Tests.Assets;

namespace Velkor.Engine.Tests.Bundles;

/// <summary>A data asset as a game would have one: a typed record kept as JSON.</summary>
public sealed class ItemTable : DataAsset
{
    public int version;
    public List<string> items = [];
    public Dictionary<string, long> sizes = [];
}

/// <summary>A behaviour whose fields reference assets by name.</summary>
public sealed class Decor : Behaviour
{
    public Texture2D? icon;
    public TextAsset? notes;
    public Sprite? badge;
}

/// <summary>One asset of every kind a bundle holds, and the bundle made of them.</summary>
public static class SampleAssets
{
    public static readonly byte[] Pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];

    public static readonly string Notes = string.Concat(Enumerable.Repeat("The quick brown fox jumps over the lazy dog. ", 200));

    public static readonly byte[] Tone = TestMedia.Wav(1, 1, 8000, 16, TestMedia.Pcm16(0, 16384, -32768));

    public static readonly byte[] FontFile = [0, 1, 0, 0, .. TestMedia.Noise(60, 9)];

    public const string Template = """{ "objects": [ { "name": "Box" } ] }""";

    public const string Scene = """{ "objects": [ { "name": "Sky" } ] }""";

    public static AssetBundleWriter Writer(BundleCompression compression = BundleCompression.Brotli)
    {
        var writer = new AssetBundleWriter(compression);
        writer.Add("notes.txt", typeof(TextAsset), Encoding.UTF8.GetBytes(Notes));
        writer.Add("icon.png", typeof(Texture2D), TestMedia.Png(2, 2, Pixels));
        writer.Add("tone.wav", typeof(AudioClip), Tone);
        writer.Add("ui.ttf", typeof(Font), FontFile);
        writer.Add(new ItemTable { Name = "items.asset", version = 7, items = ["res", "ver"], sizes = { ["res"] = 1L << 33 } });
        writer.Add("Box.template.json", typeof(TemplateObject), Encoding.UTF8.GetBytes(Template));
        writer.AddScene("Level", Scene);
        return writer;
    }
}
