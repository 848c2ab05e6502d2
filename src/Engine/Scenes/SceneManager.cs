namespace Velkor.Engine;

/// <summary>Opens and closes scenes: the app's built-in ones (by name or index) and those of other sources.</summary>
public static class SceneManager
{
    static SceneSystem Scenes => Runtime.Current.Scenes;

    public static int SceneCount => Scenes.Loaded.Count;

    public static int BuiltInSceneCount => Runtime.Current.Options.BuiltInScenes.Count;

    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene> SceneUnloaded
    {
        add => Scenes.SceneUnloaded += value;
        remove => Scenes.SceneUnloaded -= value;
    }

    /// <summary>Reads and builds the scene now and opens it at the end of the frame. Null, with an error logged, when it can't.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.Load(name, mode);

    public static Scene? LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Scenes.BuiltInName(buildIndex) is { } name ? Scenes.Load(name, mode) : null;

    /// <summary>
    /// Starts reading the scene's document on a pool thread, so that a <see cref="LoadScene(string, LoadSceneMode)"/>
    /// of it soon after only builds its objects: for the first scene, whose document can be read while the rest of
    /// the start goes on. Errors are reported by that load.
    /// </summary>
    public static void PrefetchScene(string name) => Scenes.Prefetch(name);

    public static void PrefetchScene(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < BuiltInSceneCount)
        {
            Scenes.Prefetch(Runtime.Current.Options.BuiltInScenes[buildIndex]);
        }
    }

    /// <summary>Loads a scene over the next frames. Null, with an error logged, for a scene no source holds.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Scenes.LoadAsync(name, mode);

    public static SceneLoadOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Scenes.BuiltInName(buildIndex) is { } name ? Scenes.LoadAsync(name, mode) : null;

    public static SceneUnloadOperation? UnloadSceneAsync(string name) => Scenes.UnloadAsync(Scenes.GetByName(name));

    public static SceneUnloadOperation? UnloadSceneAsync(Scene scene) => Scenes.UnloadAsync(scene);

    /// <summary>The open scene of that name, or null.</summary>
    public static Scene? GetSceneByName(string name) => Scenes.GetByName(name);

    public static bool IsLoaded(string name) => Scenes.GetByName(name) is not null;

    public static Scene GetSceneAt(int index) => Scenes.Loaded[index];

    public static Scene GetActiveScene() => Scenes.ActiveScene;

    /// <summary>Makes an open scene the one new objects go to.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!Scenes.Loaded.Contains(scene))
        {
            return false;
        }
        Scenes.ActiveScene = scene;
        return true;
    }

    /// <summary>Adds a place scenes are looked up by name (an open bundle adds itself); the latest source wins.</summary>
    public static void AddSource(ISceneSource source) => Scenes.AddSource(source);

    public static void RemoveSource(ISceneSource source) => Scenes.RemoveSource(source);
}
