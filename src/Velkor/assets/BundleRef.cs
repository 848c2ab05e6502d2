using System.Text.Json;
using System.Text.Json.Serialization;

namespace zarn;

/// <summary>One bundle of the <see cref="Manifest"/>.</summary>
public sealed class BundleRef : IJsonOnDeserialized
{
    /// <summary>Indices into the manifest's bundles of the bundles this one depends on, in load order.</summary>
    public int[] deps = [];

    /// <summary>Hash text of the bundle file; the asset manager does not read it.</summary>
    public string hash = "";

    /// <summary>The bundle's identifier; the asset manager does not read it.</summary>
    public int id;

    /// <summary>Length of the bundle file; the asset manager does not read it.</summary>
    public long len;

    /// <summary>The bundle's file name, suffix included.</summary>
    public string name = "";

    void IJsonOnDeserialized.OnDeserialized()
    {
        Manifest.Present(deps, nameof(deps));
        if (name is null)
        {
            throw new JsonException("a bundle's \"name\" is a text, not null");
        }
    }
}
