namespace Velkor.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a transform that places it in the hierarchy, and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> _components = new(2);
    bool _activeSelf = true;
    bool _destroying;

    /// <summary>Makes a new root object in the active scene.</summary>
    public SceneObject(string name = "New Object")
        : this(name, Runtime.Current.Scenes.ActiveScene)
    {
    }

    /// <summary>Makes an object that belongs to no scene yet (documents build their trees this way).</summary>
    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Bind(this);
        _components.Add(Transform);
        if (scene is not null)
        {
            scene.AddRoot(this);
        }
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene the object's root belongs to; null while a document is still building it.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active and the object is in a loaded scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf || t.SceneObject._destroying)
                {
                    return false;
                }
            }
            return Scene is not null && !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        var was = ActiveInHierarchy;
        _activeSelf = value;
        if (ActiveInHierarchy != was)
        {
            Lifecycle.PropagateActive(this, !was);
        }
    }

    /// <summary>Sets the flag without lifecycle calls; only for trees that are not in a scene yet.</summary>
    internal void SetActiveDetached(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var component = CreateComponent(type);
        if (component is Behaviour behaviour && ActiveInHierarchy)
        {
            Lifecycle.Activate(behaviour);
        }
        return component;
    }

    /// <summary>Adds a component without lifecycle calls; documents and the cloner activate the tree as a whole.</summary>
    internal Component CreateComponent(Type type)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a component type that can be created.", nameof(type));
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }
        var component = (Component)Activator.CreateInstance(type)!;
        component.Bind(this);
        _components.Add(component);
        return component;
    }

    /// <summary>An object has exactly one transform; asking for a more specific kind swaps it in place.</summary>
    Transform ReplaceTransform(Type type)
    {
        if (type.IsInstanceOfType(Transform))
        {
            return Transform;
        }
        if (!type.IsSubclassOf(Transform.GetType()))
        {
            throw new InvalidOperationException($"'{Name}' already has a {Transform.GetType().Name}; it cannot become a {type.Name}.");
        }
        var replacement = (Transform)Activator.CreateInstance(type)!;
        replacement.Bind(this);
        replacement.TakeOver(Transform);
        Transform = replacement;
        _components[0] = replacement;
        return replacement;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type) => _components.Find(type.IsInstanceOfType);

    /// <summary>All components in the order they were added; the transform comes first.</summary>
    public IReadOnlyList<Component> GetComponents() => _components;

    public List<T> GetComponents<T>() where T : class => _components.OfType<T>().ToList();

    /// <summary>The first component of the type on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        if (GetComponent<T>() is { } own)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    internal int IndexOfComponent(Component component) => _components.IndexOf(component);

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Finds an active object by name across the open scenes; a name with "/" is a path from a root object.
    /// </summary>
    public static SceneObject? Find(string name) => Runtime.Current.Scenes.FindObject(name);

    /// <summary>
    /// The first component of the type on an active object across the open scenes, in scene and hierarchy order
    /// (depth first), the objects kept across scene loads last.
    /// </summary>
    public static T? FindComponent<T>() where T : class => Runtime.Current.Scenes.FindComponent<T>();

    private protected override void DestroyNow() => Lifecycle.DestroyTree(this);

    /// <summary>From here on the object counts as inactive, so its tree gets its disable calls before it goes.</summary>
    internal void BeginDestroy() => _destroying = true;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        DestroyPending = false;
    }
}
