namespace Velkor.Engine;

/// <summary>Offers an open bundle's scenes to the scene manager; their documents are read from the bundle when loaded.</summary>
internal sealed class BundleSceneSource(AssetBundle bundle) : ISceneSource
{
    public SceneSourceEntry? Find(string sceneName) =>
        bundle.IsOpen && bundle.HasScene(sceneName)
            ? new SceneSourceEntry(sceneName, () => bundle.ReadSceneDocument(sceneName), bundle.Resolver)
            : null;
}
