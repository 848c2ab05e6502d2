using Velkor.Engine;

namespace Velkor.Tests.services;

static class Scenes
{
    /// <summary>Replaces the open scenes with an empty one named "Next", opened at the end of the next frame.</summary>
    public static void LoadEmptyScene()
    {
        var source = new MemorySceneSource();
        source.Add("Next", """{ "objects": [] }""");
        SceneManager.AddSource(source);
        Assert.NotNull(SceneManager.LoadScene("Next"));
    }
}
