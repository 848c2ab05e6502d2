using Velkor.Engine;

/// <summary>Opens one of the app's built-in scenes, by index, at once, in place of the open scenes.</summary>
public sealed class Navigator : Behaviour
{
    /// <summary>The scene is read now and opens at the end of the frame. An index the app has no scene for is logged.</summary>
    public void NavigateTo(int level) => SceneManager.LoadScene(level, LoadSceneMode.Single);
}
