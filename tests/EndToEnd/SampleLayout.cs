using Velkor.Engine;
using Velkor.Player.Demo;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// Where the player's UI sample puts its widgets on a 1280×720 screen, from the engine's own headless layout of
/// the same scene file, so the test clicks and looks where the window draws them.
/// </summary>
static class SampleLayout
{
    public static Dictionary<string, Rect> ScreenRects(params string[] paths)
    {
        // The scene names the sample's component by its type; the player's assembly must be loaded to find it.
        Assert.NotNull(typeof(SampleUiController).Assembly);
        var data = System.IO.Directory.CreateTempSubdirectory("velkor-e2e-layout-").FullName;
        var errors = new List<string>();
        void Keep(LogEntry entry) => errors.Add(entry.Message);
        Debug.WriteToConsole = false;
        Debug.MessageLogged += Keep;
        try
        {
            using var runtime = new Runtime(new HeadlessBackend(width: 1280, height: 720), new RuntimeOptions
            {
                DataDirectory = data,
                BuiltInScenes = ["SampleUi"],
                BuiltInSceneSource = new DirectorySceneSource(Path.Combine(PlayerProcess.Directory, "Scenes")),
            });
            Assert.True(SceneManager.LoadScene(0) is not null, string.Join('\n', errors));
            runtime.Step();
            return paths.ToDictionary(p => p, p =>
            {
                var found = SceneObject.Find("Canvas/" + p);
                Assert.True(found is not null, $"the sample scene has no 'Canvas/{p}'");
                return ((RectTransform)found.Transform).ScreenRect;
            });
        }
        finally
        {
            Debug.MessageLogged -= Keep;
            System.IO.Directory.Delete(data, recursive: true);
        }
    }
}
