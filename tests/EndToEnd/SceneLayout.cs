using Velkor.Engine;
using Velkor.Player.Demo;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// Where the player's scenes and templates put their widgets on a screen of a given size (1280×720 unless told),
/// from the engine's own headless layout of the same files, so the tests click and look where the window draws them.
/// </summary>
static class SceneLayout
{
    /// <summary>
    /// Opens a built-in scene of the player (or the scene of that name from <paramref name="source"/>, such as a
    /// game's loose files) headless for one frame and reads what <paramref name="read"/> asks.
    /// </summary>
    public static T Read<T>(string scene, Func<T> read, int width = 1280, int height = 720, ISceneSource? source = null)
    {
        // The scenes name components by type; the player's assembly (and the shell's, through it) must be loaded.
        Assert.NotNull(typeof(SampleUiController).Assembly);
        Assert.NotNull(typeof(zarn.UpdateScreen).Assembly);
        var data = System.IO.Directory.CreateTempSubdirectory("velkor-e2e-layout-").FullName;
        var errors = new List<string>();
        void Keep(LogEntry entry) => errors.Add(entry.Message);
        Debug.WriteToConsole = false;
        Debug.MessageLogged += Keep;
        try
        {
            using var runtime = new Runtime(new HeadlessBackend(width: width, height: height), new RuntimeOptions
            {
                DataDirectory = data,
                BuiltInResourcesDirectory = Path.Combine(data, "builtin"),
                ResourcesDirectory = Path.Combine(AppProcess.PlayerDirectory, "Resources"),
                BuiltInScenes = [scene],
                BuiltInSceneSource = source ?? new DirectorySceneSource(Path.Combine(AppProcess.PlayerDirectory, "Scenes"), Resources.AssetResolver),
            });
            Assert.True(SceneManager.LoadScene(0) is not null, string.Join('\n', errors));
            runtime.Step();
            return read();
        }
        finally
        {
            Debug.MessageLogged -= Keep;
            System.IO.Directory.Delete(data, recursive: true);
        }
    }

    public static Dictionary<string, Rect> ScreenRects(string scene, params string[] paths) =>
        Read(scene, () => paths.ToDictionary(p => p, Of));

    /// <summary>The screen rectangle of the active object at that path (from a root object).</summary>
    public static Rect Of(string path)
    {
        var found = SceneObject.Find(path);
        Assert.True(found is not null, $"there is no '{path}'");
        return ((RectTransform)found.Transform).ScreenRect;
    }

    /// <summary>The screen rectangle of an object below that root, shown or not.</summary>
    public static Rect OfHidden(string root, string path)
    {
        var found = SceneObject.Find(root)?.Transform.Find(path);
        Assert.True(found is not null, $"there is no '{root}/{path}'");
        return ((RectTransform)found).ScreenRect;
    }

    /// <summary>
    /// How wide a line of text is in the app's font, in pixels, at that size on a canvas drawn at that scale: set
    /// the way the window sets it, at the nearest whole pixel size with whole-pixel advances.
    /// </summary>
    public static float TextWidth(string text, float fontSize, float scale = 1) => TextLayout.Compute(text,
        new TextStyle(Text.DefaultFont, MathF.Max(1, MathF.Round(fontSize * scale)), HorizontalOverflow: HorizontalWrapMode.Overflow,
            VerticalOverflow: VerticalWrapMode.Overflow, WholePixels: true), System.Numerics.Vector2.Zero).Width;

    /// <summary>A copy of one of the app's packed templates, as the shell would show it.</summary>
    public static SceneObject Show(string template) =>
        EngineObject.Instantiate(Resources.Load<TemplateObject>(template) ?? throw new InvalidOperationException($"no template {template}"));
}
