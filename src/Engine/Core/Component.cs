namespace Velkor.Engine;

/// <summary>A part of a scene object. Plain components have no lifecycle; behaviours do.</summary>
public abstract class Component : EngineObject
{
    SceneObject? _owner;
    Component? _carrier;

    public SceneObject SceneObject =>
        _owner ?? _carrier?.SceneObject
        ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object; add it with AddComponent.");

    /// <summary>The component that carries this one in the scene, when this one is not on a scene object itself.</summary>
    private protected Component? Carrier => _carrier;

    /// <summary>
    /// Lets <paramref name="carried"/>, which is on no scene object itself, act through <paramref name="carrier"/>:
    /// its scene object and transform are the carrier's, and destroying it destroys the carrier. Null lets it go.
    /// </summary>
    protected static void Carry(Component carried, Component? carrier)
    {
        ArgumentNullException.ThrowIfNull(carried);
        if (carried._owner is not null)
        {
            throw new InvalidOperationException($"{carried.GetType().Name} is on a scene object of its own.");
        }
        carried._carrier = carrier;
    }

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => (_owner ?? _carrier?._owner)?.Name ?? "";
        set => SceneObject.Name = value;
    }

    internal void Bind(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first component of the type on this object or on the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private protected override void DestroyNow()
    {
        if (_carrier is not null)
        {
            Destroy(_carrier);
            MarkDestroyed();
            return;
        }
        if (this is Transform)
        {
            Debug.LogError($"The transform of '{Name}' cannot be destroyed on its own; destroy the object.");
            DestroyPending = false;
            return;
        }
        Lifecycle.DestroyComponent(this);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        DestroyPending = false;
    }
}
