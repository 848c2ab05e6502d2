/*
 * Checks how scenes are opened, replaced, unloaded and prefetched through the static SceneManager.
 * A test first creates an EngineFixture over in-memory scene sources, then requests loads or
 * unloads, and runs frames before checking the outcome. Root objects have names of their own, so
 * SceneObject.Find shows which scene was really built. Refused requests are read from the
 * fixture's error list, while a build that fails during an async load is read from its operation.
 */
namespace Velkor.Engine.Tests.Scenes;

public class SceneManagerTests
{
    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only the doubled ones insert the
    /// name. The name is not escaped, so it must contain no quotes or backslashes.
    /// </summary>
    static string OneObject(string name) => $$"""{ "objects": [ { "name": "{{name}}" } ] }""";

    /// <summary>
    /// The order of BuiltInScenes sets the build indexes the tests use: First is 0, Second is 1 and
    /// Extra is 2. Reordering the list breaks the loads by number and the BuildIndex check.
    /// </summary>
    static EngineFixture WithScenes()
    {
        var builtIn = new MemorySceneSource();
        builtIn.Add("First", OneObject("first-root"));
        builtIn.Add("Second", OneObject("second-root"));
        builtIn.Add("Extra", OneObject("extra-root"));
        return new EngineFixture(new RuntimeOptions { BuiltInScenes = ["First", "Second", "Extra"], BuiltInSceneSource = builtIn });
    }

    [Fact]
    public void Single_loads_replace_every_open_scene_but_keep_objects_marked_to_outlive_them()
    {
        using var f = WithScenes();
        SceneManager.LoadScene("First");
        f.Frames(1);
        // Index 2 is Extra; loading it additively leaves First open and active.
        SceneManager.LoadScene(2, LoadSceneMode.Additive);
        f.Frames(1);
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // Both references are taken while the scenes are open, because IsAlive needs the old
        // objects after the load has destroyed them.
        var first = SceneObject.Find("first-root");
        var extra = SceneObject.Find("extra-root");

        // Exactly two names come back, so the object marked to outlive its scene adds no entry to
        // the list of open scenes.
        Assert.Equal(["First", "Extra"], Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
        Assert.Equal("First", SceneManager.GetActiveScene().Name);

        SceneManager.LoadScene("Second");
        f.Frames(1);

        Assert.False(EngineObject.IsAlive(first));
        Assert.False(EngineObject.IsAlive(extra));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("second-root"));
        Assert.Equal("Second", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.False(SceneManager.IsLoaded("First"));
        // The load took place within the frame just run, yet scene time still reads 0, so a single
        // load restarts that clock.
        Assert.Equal(0.0, Time.SceneTime, 9);
    }

    [Fact]
    public void An_async_load_reports_progress_and_activates_at_the_end_of_a_frame()
    {
        using var f = WithScenes();
        var operation = SceneManager.LoadSceneAsync("Second", LoadSceneMode.Additive)!;
        // No frame has the number -1, so the comparison below also fails if the callback never
        // runs.
        var completedInFrame = -1L;
        operation.Completed += _ => completedInFrame = Time.FrameCount;
        Assert.False(operation.IsDone);

        f.FramesUntil(() => operation.IsDone, seconds: 0.01);

        Assert.Null(operation.Error);
        Assert.Equal(1, operation.Progress);
        Assert.True(operation.Scene.IsLoaded);
        Assert.True(SceneManager.IsLoaded("Second"));
        Assert.NotNull(SceneObject.Find("second-root"));
        // The callback noted the frame in which it ran; equality with the runtime's current count
        // shows that completion came in the last frame run, not an earlier one.
        Assert.Equal(f.Runtime.FrameCount, completedInFrame);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().Name); // additive loads leave the active scene alone
    }

    [Fact]
    public void Unknown_scenes_log_an_error_and_start_nothing()
    {
        using var f = WithScenes();

        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        // Three scenes are built in, so valid indexes are 0 to 2 and 7 is out of range.
        Assert.Null(SceneManager.LoadScene(7));
        // First is a known scene but was never opened, so unloading it is refused with the third
        // of the errors counted below.
        Assert.Null(SceneManager.UnloadSceneAsync("First"));
        f.Frames(2);

        Assert.Equal(3, f.Errors.Count());
        Assert.Contains(f.Errors, e => e.Message.Contains("Scene 'Nowhere' is neither a built-in scene"));
        Assert.Contains(f.Errors, e => e.Message.Contains("no built-in scene #7"));
    }

    [Fact]
    public void Unloading_destroys_the_scene_and_passes_the_active_role_on()
    {
        using var f = WithScenes();
        SceneManager.LoadScene("First");
        // Both loads are requested before a frame runs and take effect in the order asked. First
        // must come first: as a single load it would otherwise close Extra.
        SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
        f.Frames(1);
        var root = SceneObject.Find("first-root");

        // First is the active scene here, since the additive load did not take that role, so
        // unloading it forces the role to move to Extra.
        var unload = SceneManager.UnloadSceneAsync("First")!;
        f.FramesUntil(() => unload.IsDone);

        Assert.False(EngineObject.IsAlive(root));
        Assert.Equal("Extra", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_open_scene_standing()
    {
        var builtIn = new MemorySceneSource();
        builtIn.Add("Good", OneObject("good-root"));
        // This text is valid JSON, so the failure comes from the component type that cannot be
        // found, not from parsing.
        builtIn.Add("Bad", """{ "objects": [ { "name": "x", "components": [ { "type": "Missing.Type" } ] } ] }""");
        using var f = new EngineFixture(new RuntimeOptions { BuiltInScenes = ["Good", "Bad"], BuiltInSceneSource = builtIn });
        SceneManager.LoadScene("Good");
        f.Frames(1);

        // An operation is returned even though the scene cannot be built; the failure shows up in
        // its Error once it is done.
        var operation = SceneManager.LoadSceneAsync("Bad")!;
        f.FramesUntil(() => operation.IsDone);

        Assert.Contains("unknown component type 'Missing.Type'", operation.Error);
        Assert.NotNull(SceneObject.Find("good-root"));
        Assert.Equal("Good", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_prefetched_scene_loads_as_it_would_have_and_its_errors_are_the_load_s()
    {
        var builtIn = new MemorySceneSource();
        builtIn.Add("Good", OneObject("good-root"));
        builtIn.Add("Bad", """{ "objects": [ { "name": "x", "components": [ { "type": "Missing.Type" } ] } ] }""");
        using var f = new EngineFixture(new RuntimeOptions { BuiltInScenes = ["Good", "Bad"], BuiltInSceneSource = builtIn });

        SceneManager.PrefetchScene(0);
        SceneManager.PrefetchScene("Bad");
        SceneManager.PrefetchScene("Nowhere");
        // Two of the three prefetches cannot succeed, yet nothing is logged, because a prefetch
        // keeps its failures quiet until a load asks for the scene.
        Assert.Empty(f.Errors);

        Assert.Null(SceneManager.LoadScene("Bad"));
        Assert.Null(SceneManager.LoadScene("Nowhere"));
        // Prefetched by index 0 and loaded by name, which both lead to the same scene.
        Assert.NotNull(SceneManager.LoadScene("Good"));
        f.Frames(1);

        Assert.NotNull(SceneObject.Find("good-root"));
        // The whole list is compared in order: one message for each failed load, in the order of
        // the loads, with none added by the prefetches.
        Assert.Equal(["Scene 'Bad' could not be loaded: Bad: object 'x', component #0 (Missing.Type): unknown component type 'Missing.Type'",
            "Scene 'Nowhere' is neither a built-in scene nor in an open asset bundle."], f.Errors.Select(e => e.Message));
    }

    [Fact]
    public void A_source_added_after_a_prefetch_answers_the_load()
    {
        using var f = WithScenes();
        var old = new MemorySceneSource();
        old.Add("Level", OneObject("old-level"));
        SceneManager.AddSource(old);
        SceneManager.PrefetchScene("Level");
        var newer = new MemorySceneSource();
        newer.Add("Level", OneObject("new-level"));
        // For a name that both sources hold, the one added last answers. The prefetch already read
        // the older text, so reusing its result here would build old-level.
        SceneManager.AddSource(newer);

        SceneManager.LoadScene("Level");
        f.Frames(1);

        Assert.NotNull(SceneObject.Find("new-level"));
        Assert.Null(SceneObject.Find("old-level"));
    }
}
