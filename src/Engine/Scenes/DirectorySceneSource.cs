namespace Velkor.Engine;

/// <summary>Scene documents stored as "&lt;name&gt;.scene.json" files in one directory, such as the player's own.</summary>
public sealed class DirectorySceneSource(string directory, IAssetResolver? assets = null) : ISceneSource
{
    public const string Suffix = ".scene.json";

    public SceneSourceEntry? Find(string sceneName)
    {
        // A scene name is a plain name; anything that could walk out of the directory is not one of ours.
        if (!SafeNames.IsFileName(sceneName))
        {
            return null;
        }
        var path = SafeNames.Join(directory, sceneName + Suffix);
        return File.Exists(path) ? new SceneSourceEntry(sceneName, () => File.ReadAllText(path), assets) : null;
    }
}
