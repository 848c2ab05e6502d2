using System.Text.Json;
using System.Text.Json.Serialization;

namespace zarn;

/// <summary>One packed asset of the <see cref="Manifest"/>: its full path is <c>dirs[dir] + "/" + name</c>.</summary>
public sealed class AssetRef : IJsonOnDeserialized
{
    /// <summary>Index into the manifest's bundles of the bundle that holds the asset.</summary>
    public int bundle;

    /// <summary>Index into the manifest's directories.</summary>
    public int dir;

    /// <summary>The asset's file name, with extension.</summary>
    public string name = "";

    void IJsonOnDeserialized.OnDeserialized()
    {
        if (name is null)
        {
            throw new JsonException("an asset's \"name\" is a text, not null");
        }
    }
}
