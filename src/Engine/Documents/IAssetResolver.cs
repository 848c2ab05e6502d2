namespace Velkor.Engine;

/// <summary>Finds the assets that a document references by name (its bundle and the bundles it depends on).</summary>
public interface IAssetResolver
{
    /// <summary>The asset of that name and type, or null when there is none.</summary>
    EngineObject? Resolve(string name, Type type);
}
