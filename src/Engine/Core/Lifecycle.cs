namespace Velkor.Engine;

/// <summary>
/// The lifecycle transitions of behaviours, in the order the <see cref="Behaviour"/> remarks describe. Every call
/// into a behaviour goes through <see cref="Guard"/>, so a throwing script is logged and the engine goes on.
/// </summary>
internal static class Lifecycle
{
    /// <summary>First activation of a behaviour on an active object: create once, then enable if enabled.</summary>
    public static void Activate(Behaviour behaviour)
    {
        if (!behaviour.Created)
        {
            behaviour.Created = true;
            Guard(behaviour, static b => b.CallOnCreate());
        }
        if (behaviour.Enabled && !behaviour.IsDestroyed && behaviour.SceneObject.ActiveInHierarchy)
        {
            Enable(behaviour);
        }
    }

    public static void Enable(Behaviour behaviour)
    {
        if (behaviour.Live)
        {
            return;
        }
        behaviour.Live = true;
        Guard(behaviour, static b => b.CallOnEnable());
        if (behaviour.Live)
        {
            Runtime.Current.Behaviours.Join(behaviour);
        }
    }

    public static void Disable(Behaviour behaviour)
    {
        if (!behaviour.Live)
        {
            return;
        }
        behaviour.Live = false;
        Runtime.Current.Behaviours.Leave(behaviour);
        Guard(behaviour, static b => b.CallOnDisable());
    }

    /// <summary>
    /// Runs the enable or disable calls of a subtree whose active-in-hierarchy state just changed. Children that are
    /// inactive themselves are left alone: their state did not change.
    /// </summary>
    public static void PropagateActive(SceneObject obj, bool active)
    {
        foreach (var component in obj.GetComponents().ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed)
            {
                continue;
            }
            // A call before this one may have flipped the state back; the rest then is not ours to change.
            if (obj.ActiveInHierarchy != active)
            {
                return;
            }
            if (active)
            {
                Activate(behaviour);
            }
            else
            {
                Disable(behaviour);
                Runtime.Current.Routines.StopOwnedBy(behaviour);
            }
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (child.SceneObject.ActiveSelf)
            {
                PropagateActive(child.SceneObject, active);
            }
        }
    }

    public static void DestroyComponent(Component component)
    {
        if (component is Behaviour behaviour)
        {
            Disable(behaviour);
            Finish(behaviour);
        }
        component.SceneObject.RemoveComponent(component);
        component.MarkDestroyed();
    }

    /// <summary>Disables the whole tree first, then destroys it parent first, in component order.</summary>
    public static void DestroyTree(SceneObject root)
    {
        var wasActive = root.ActiveInHierarchy;
        root.BeginDestroy();
        if (wasActive)
        {
            PropagateActive(root, false);
        }
        DestroyRecursive(root);
        root.Transform.Detach();
        root.Transform.SetScene(null);
    }

    static void DestroyRecursive(SceneObject obj)
    {
        obj.MarkDestroyed();
        foreach (var component in obj.GetComponents().ToArray())
        {
            if (component is Behaviour behaviour)
            {
                Finish(behaviour);
            }
            component.MarkDestroyed();
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyRecursive(child.SceneObject);
        }
    }

    static void Finish(Behaviour behaviour)
    {
        var runtime = Runtime.Current;
        runtime.Routines.StopOwnedBy(behaviour);
        runtime.Behaviours.Leave(behaviour);
        if (behaviour.Created)
        {
            Guard(behaviour, static b => b.CallOnDestroy());
        }
    }

    public static void Guard(Behaviour behaviour, Action<Behaviour> call)
    {
        try
        {
            call(behaviour);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
