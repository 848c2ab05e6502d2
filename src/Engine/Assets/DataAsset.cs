using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Velkor.Engine;

/// <summary>
/// Base of typed records kept as assets (the shell's manifest is one). A subclass declares public fields or
/// properties; the asset is stored as their JSON, and bundles read it back into the subclass the asset was written
/// as. The members of <see cref="EngineObject"/> are not part of the JSON: the name is the asset's file name.
/// </summary>
public abstract class DataAsset : EngineObject
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { LeaveOutEngineMembers } },
    };

    /// <summary>The record as UTF-8 JSON.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, GetType(), Options);

    public static T FromJson<T>(string name, ReadOnlySpan<byte> json) where T : DataAsset => (T)FromJson(typeof(T), name, json);

    /// <summary>Reads a record of <paramref name="type"/>, a concrete subclass of this one, from UTF-8 JSON.</summary>
    /// <exception cref="InvalidDataException">The JSON is bad or does not fit the type.</exception>
    public static DataAsset FromJson(Type type, string name, ReadOnlySpan<byte> json)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete data asset type.", nameof(type));
        }
        DataAsset? asset;
        try
        {
            asset = (DataAsset?)JsonSerializer.Deserialize(json, type, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new InvalidDataException($"'{name}' is not a valid {type.Name}: {e.Message}", e);
        }
        if (asset is null)
        {
            throw new InvalidDataException($"'{name}' holds null, not a {type.Name}.");
        }
        asset.Name = name;
        return asset;
    }

    static void LeaveOutEngineMembers(JsonTypeInfo info)
    {
        if (!typeof(DataAsset).IsAssignableFrom(info.Type))
        {
            return;
        }
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is MemberInfo { DeclaringType: { } declaring } && declaring == typeof(EngineObject))
            {
                info.Properties.RemoveAt(i);
            }
        }
    }
}
