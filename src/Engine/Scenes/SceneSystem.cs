/*
 * Tracks the open scenes and opens, closes and searches them. Load and LoadAsync both look a name
 * up through Find, get the document built into root objects, and hand these to
 * ActivateAtEndOfFrame, which puts off Open until the frame ends. Unloading likewise waits for the
 * end of the frame and then calls Close. The list of open scenes and ActiveScene are shared by
 * these paths: the constructor opens an empty scene, and Close picks or creates a successor, so
 * there is an active scene to put objects in from the start.
 */
namespace Velkor.Engine;

/// <summary>The runtime's open scenes, the scene kept across loads, and the sources scene documents come from.</summary>
internal sealed class SceneSystem
{
    const string UntitledName = "Untitled";

    readonly Runtime _runtime;
    readonly List<Scene> _loaded = [];
    readonly List<ISceneSource> _sources = [];
    /// <summary>
    /// Not in _loaded, so a Single load does not destroy its objects and GetByName does not return
    /// it. Searches and DestroyAll append it themselves.
    /// </summary>
    readonly Scene _kept = new("DontDestroyOnLoad", -1) { IsLoaded = true };
    readonly Dictionary<string, Task<SceneDocument>> _prefetched = [];

    public SceneSystem(Runtime runtime)
    {
        _runtime = runtime;
        ActiveScene = OpenEmpty();
    }

    public Scene ActiveScene { get; set; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public void AddSource(ISceneSource source)
    {
        _sources.Add(source);
        // Another source may answer for a name now, so documents read before would be of the wrong scene.
        _prefetched.Clear();
    }

    public void RemoveSource(ISceneSource source)
    {
        _sources.Remove(source);
        _prefetched.Clear();
    }

    /// <summary>Starts reading and parsing a scene's document on the pool, its component types looked over there
    /// too; the next <see cref="Load"/> of that name takes it and only builds the objects. A scene no source holds
    /// is left for the load to report.</summary>
    public void Prefetch(string name)
    {
        // A name already being read keeps its first task.
        if (_prefetched.ContainsKey(name) || Find(name, out _, reportMissing: false) is not { } entry)
        {
            return;
        }
        _prefetched[name] = Task.Run(entry.Read);
    }

    public string? BuiltInName(int index)
    {
        var names = _runtime.Options.BuiltInScenes;
        if (index >= 0 && index < names.Count)
        {
            return names[index];
        }
        Debug.LogError($"There is no built-in scene #{index}; the app has {names.Count}.");
        return null;
    }

    /// <summary>Builds the scene now and opens it at the end of the frame; null (and a logged error) when it can't.</summary>
    public Scene? Load(string name, LoadSceneMode mode)
    {
        if (Find(name, out var buildIndex) is not { } entry)
        {
            return null;
        }
        List<SceneObject> roots;
        try
        {
#pragma warning disable RS0030 // the prefetch is waited for rather than the document read twice
            // Taking the task out of the dictionary means a later load of the same name reads the
            // document again. GetResult rethrows the task's own exception, not an
            // AggregateException, so the filter below catches a failed prefetch just as it does a
            // failed direct read.
            var document = _prefetched.Remove(name, out var prefetched) ? prefetched.GetAwaiter().GetResult() : entry.Read();
#pragma warning restore RS0030
            roots = DocumentBuilder.Build(document, entry.Assets);
        }
        catch (Exception e) when (e is DocumentException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Scene '{name}' could not be loaded: {e.Message}");
            return null;
        }
        // The caller gets this scene before it is open: IsLoaded stays false and GetByName does
        // not find it until the end of the frame.
        var scene = new Scene(name, buildIndex);
        ActivateAtEndOfFrame(scene, roots, mode, null);
        return scene;
    }

    public SceneLoadOperation? LoadAsync(string name, LoadSceneMode mode)
    {
        if (Find(name, out var buildIndex) is not { } entry)
        {
            return null;
        }
        return new SceneLoadOperation(this, entry, new Scene(name, buildIndex), mode);
    }

    public SceneUnloadOperation? UnloadAsync(Scene? scene)
    {
        if (scene is null || !scene.IsLoaded || !_loaded.Contains(scene))
        {
            Debug.LogError($"The scene '{scene?.Name}' is not open, so it cannot be closed.");
            return null;
        }
        return new SceneUnloadOperation(this, scene);
    }

    /// <summary>
    /// The callback runs after Open, so an async load reports completion only once SceneLoaded has
    /// been raised.
    /// </summary>
    public void ActivateAtEndOfFrame(Scene scene, List<SceneObject> roots, LoadSceneMode mode, Action? done) =>
        _runtime.AtEndOfFrame(() =>
        {
            Open(scene, roots, mode);
            done?.Invoke();
        });

    void Open(Scene scene, List<SceneObject> roots, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Walks a copy, because DestroyRoots takes each scene off _loaded.
            foreach (var open in _loaded.ToArray())
            {
                DestroyRoots(open);
            }
        }
        scene.IsLoaded = true;
        _loaded.Add(scene);
        // An additive load leaves the active scene and SceneStartTime alone while the active scene
        // is still open.
        if (mode == LoadSceneMode.Single || !ActiveScene.IsLoaded)
        {
            ActiveScene = scene;
            _runtime.SceneStartTime = _runtime.GameTime;
        }
        // By now the scene is listed and, for a Single load, active, so code that runs during
        // attaching or in SceneLoaded can already look it up.
        DocumentBuilder.AttachToScene(roots, scene);
        Notify(() => SceneLoaded?.Invoke(scene, mode));
    }

    /// <summary>Destroys a scene's objects and takes it off the open list; another scene becomes active if needed.</summary>
    public void Close(Scene scene)
    {
        // The scene may have gone between the request and the end of the frame, through a second
        // unload or a Single load. Returning here keeps SceneUnloaded from being raised twice.
        if (!scene.IsLoaded)
        {
            return;
        }
        DestroyRoots(scene);
        if (ActiveScene == scene)
        {
            // The scene open longest takes over: with A, B and C opened in that order and A
            // active, closing A makes B active.
            ActiveScene = _loaded.Count > 0 ? _loaded[0] : OpenEmpty();
        }
    }

    void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }
        // Marked closed and unlisted before the event, so handlers of SceneUnloaded no longer find
        // it by name.
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        Notify(() => SceneUnloaded?.Invoke(scene));
    }

    Scene OpenEmpty()
    {
        var scene = new Scene(UntitledName, -1) { IsLoaded = true };
        _loaded.Add(scene);
        return scene;
    }

    public void KeepAcrossLoads(SceneObject root)
    {
        if (root.Scene == _kept || root.Scene is null)
        {
            return;
        }
        // AddRoot only appends to the new scene's list and sets the scene, so leaving the old
        // place is up to Detach, which has to come first.
        root.Transform.Detach();
        _kept.AddRoot(root);
    }

    public Scene? GetByName(string name) => _loaded.Find(s => s.Name == name);

    public SceneObject? FindObject(string name)
    {
        var slash = name.IndexOf('/');
        foreach (var scene in _loaded.Append(_kept))
        {
            foreach (var root in scene.Roots)
            {
                if (!root.ActiveSelf)
                {
                    continue;
                }
                // A name with a slash is a path from a root: "Menu/Panel/Ok" splits at index 4
                // into the root "Menu" and "Panel/Ok" below it. A match that is inactive is passed
                // over and the search goes on with the next root.
                if (slash >= 0)
                {
                    var first = name.AsSpan(0, slash).TrimStart('/');
                    if (root.Name.AsSpan().SequenceEqual(first) && root.Transform.Find(name[(slash + 1)..]) is { } t
                        && t.SceneObject.ActiveInHierarchy)
                    {
                        return t.SceneObject;
                    }
                    continue;
                }
                if (root.Name == name)
                {
                    return root;
                }
                if (root.Transform.FindDescendant(name, activeOnly: true) is { } found)
                {
                    return found.SceneObject;
                }
            }
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var scene in _loaded.Append(_kept))
        {
            foreach (var root in scene.Roots)
            {
                if (root.GetComponentInChildren<T>() is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Destroys objects only: the scenes stay listed and marked loaded, and SceneUnloaded is not
    /// raised.
    /// </summary>
    public void DestroyAll()
    {
        foreach (var scene in _loaded.Append(_kept).ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                EngineObject.DestroyImmediate(root);
            }
        }
    }

    /// <summary>
    /// Built-in scenes come first, then the added sources from newest to oldest. A built-in name
    /// whose source returns nothing still falls through to the others, and buildIndex then stays
    /// -1.
    /// </summary>
    SceneSourceEntry? Find(string name, out int buildIndex, bool reportMissing = true)
    {
        buildIndex = -1;
        var names = _runtime.Options.BuiltInScenes;
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name && _runtime.Options.BuiltInSceneSource?.Find(name) is { } builtIn)
            {
                buildIndex = i;
                return builtIn;
            }
        }
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            if (_sources[i].Find(name) is { } entry)
            {
                return entry;
            }
        }
        if (reportMissing)
        {
            Debug.LogError($"Scene '{name}' is neither a built-in scene nor in an open asset bundle.");
        }
        return null;
    }

    /// <summary>
    /// A handler's exception is logged and goes no further, so the opening or closing under way is
    /// carried through.
    /// </summary>
    static void Notify(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
