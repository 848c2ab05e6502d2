namespace Velkor.Engine;

/// <summary>A place scene documents come from: the app's built-in scenes, an open asset bundle, a test.</summary>
public interface ISceneSource
{
    /// <summary>The scene of that name, or null when this source does not hold it.</summary>
    SceneSourceEntry? Find(string sceneName);
}
