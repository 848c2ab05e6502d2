namespace Velkor.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// </summary>
public abstract class EngineObject
{
    static int _nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public virtual string Name { get; set; } = "";

    /// <summary>Unique for the life of the process, never reused.</summary>
    public int InstanceId { get; }

    internal bool IsDestroyed { get; private protected set; }

    internal bool DestroyPending { get; set; }

    /// <summary>False for null and for objects that have been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (or of the next one, between frames).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj) || obj!.DestroyPending)
        {
            return;
        }
        obj.DestroyPending = true;
        Runtime.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now, running its components' disable and destroy calls before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            obj!.DestroyNow();
        }
    }

    /// <summary>Keeps the root of the object's hierarchy alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var target = obj switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("Only scene objects and their components can outlive a scene.", nameof(obj)),
        };
        Runtime.Current.Scenes.KeepAcrossLoads(target.Transform.Root.SceneObject);
    }

    /// <summary>Makes a live copy of a template: its whole tree, components and serialized fields.</summary>
    public static SceneObject Instantiate(TemplateObject template, Transform? parent = null) =>
        template.Instantiate(parent);

    /// <summary>
    /// Deep-copies a scene object with its children, components and serialized fields. References between parts
    /// of the copied tree point into the copy; references to anything outside it are kept as they are.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        SceneObjectCloner.Clone(original, parent);

    /// <summary>Copies the component's scene object and returns the copy's counterpart of the component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var index = original.SceneObject.IndexOfComponent(original);
        var copy = SceneObjectCloner.Clone(original.SceneObject, parent);
        return (T)copy.GetComponents()[index];
    }

    /// <summary>Tears the object down at once; subclasses with lifecycle or hierarchy extend it.</summary>
    private protected virtual void DestroyNow() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
