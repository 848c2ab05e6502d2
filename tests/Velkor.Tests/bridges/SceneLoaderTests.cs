/*
 * Runs two components that open a built-in scene by its index, Navigator and BuildinSceneLoader,
 * inside an engine that is stepped frame by frame. The constructor offers two in-memory scenes,
 * opens the first and keeps its root object as the host for the component under test. Each test
 * adds a component to that host, asks for an index, steps frames, and then looks at which scenes
 * and root objects are left.
 */
using Velkor.Engine;

namespace Velkor.Tests.bridges;

public sealed class SceneLoaderTests : IDisposable
{
    readonly EngineFixture _f;
    readonly SceneObject _loaders;

    public SceneLoaderTests()
    {
        var scenes = new MemorySceneSource();
        scenes.Add("Menu", """{ "objects": [ { "name": "menu-root" } ] }""");
        scenes.Add("Level", """{ "objects": [ { "name": "level-root" } ] }""");
        _f = new EngineFixture(new RuntimeOptions { BuiltInScenes = ["Menu", "Level"], BuiltInSceneSource = scenes });
        // Index 0 is "Menu", by its place in BuiltInScenes. The frame below must run before
        // menu-root is looked up.
        SceneManager.LoadScene(0);
        _f.Frames(1);
        _loaders = SceneObject.Find("menu-root")!;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_navigator_replaces_the_open_scenes_with_the_indexed_one_at_the_end_of_the_frame()
    {
        var navigator = _loaders.AddComponent<Navigator>();

        navigator.NavigateTo(1);
        _f.Frames(1);

        Assert.Equal(["Level"], Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
        Assert.NotNull(SceneObject.Find("level-root"));
        Assert.Null(SceneObject.Find("menu-root"));
    }

    [Fact]
    public void The_built_in_scene_loader_replaces_the_open_scenes_over_the_next_frames()
    {
        var loader = _loaders.AddComponent<BuildinSceneLoader>();

        loader.Load(1);
        // The host belongs to the menu scene, so the loader has to finish its work although its
        // own object goes away with that scene.
        _f.FramesUntil(() => SceneObject.Find("level-root") is not null);

        Assert.Equal(["Level"], Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void An_index_the_app_has_no_scene_for_is_logged_and_the_scene_stays()
    {
        // The valid indexes are 0 and 1, so 5 lies above the range and -1 below it; each call logs
        // one error, which makes the two counted below.
        _loaders.AddComponent<Navigator>().NavigateTo(5);
        _loaders.AddComponent<BuildinSceneLoader>().Load(-1);
        _f.Frames(2);

        Assert.NotNull(SceneObject.Find("menu-root"));
        Assert.Equal(2, _f.Errors.Count(e => e.Message.Contains("There is no built-in scene")));
    }
}
