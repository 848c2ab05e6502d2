using Velkor.Engine;

/// <summary>Opens one of the app's built-in scenes, by index, over the next frames, in place of the open scenes.</summary>
public sealed class BuildinSceneLoader : Behaviour
{
    /// <summary>Starts the load; its progress is not followed. An index the app has no scene for is logged.</summary>
    public void Load(int sceneIndex) => SceneManager.LoadSceneAsync(sceneIndex, LoadSceneMode.Single);
}
