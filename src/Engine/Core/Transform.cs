using System.Numerics;

namespace Velkor.Engine;

/// <summary>
/// Places a scene object in the hierarchy (parent and ordered children) and in space (local position, rotation and
/// scale). Every scene object has exactly one, first among its components.
/// </summary>
public class Transform : Component
{
    readonly List<Transform> _children = [];

    [Serialized] Vector3 localPosition;
    [Serialized] Quaternion localRotation = Quaternion.Identity;
    [Serialized] Vector3 localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Maps local coordinates of this transform to world coordinates.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                * Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent is null || !Matrix4x4.Invert(Parent.LocalToWorld, out var toParent))
            {
                localPosition = value;
                return;
            }
            localPosition = System.Numerics.Vector3.Transform(value, toParent);
        }
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    /// <summary>Moves to the end of the siblings, which draws it above them in a user interface.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves this transform under a new parent (null: a root of its scene), keeping its local values. Objects that
    /// become active or inactive in the hierarchy by the move get their enable and disable calls.
    /// </summary>
    public void SetParent(Transform? parent)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }
        var owner = SceneObject;
        var wasActive = owner.ActiveInHierarchy;
        Detach();
        if (parent is null)
        {
            (owner.Scene ?? Runtime.Current.Scenes.ActiveScene).AddRoot(owner);
        }
        else
        {
            Parent = parent;
            parent._children.Add(this);
            SetScene(parent.SceneObject.Scene);
        }
        if (owner.ActiveInHierarchy != wasActive)
        {
            Lifecycle.PropagateActive(owner, !wasActive);
        }
    }

    /// <summary>
    /// Finds a descendant by a path of child names separated by "/", such as "Buttons/Ok/Text".
    /// </summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }
            current = current._children.Find(c => c.SceneObject.Name == part);
            if (current is null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>Depth-first search below this transform for a child of that name.</summary>
    internal Transform? FindDescendant(string name, bool activeOnly)
    {
        foreach (var child in _children)
        {
            if (activeOnly && !child.SceneObject.ActiveSelf)
            {
                continue;
            }
            if (child.SceneObject.Name == name)
            {
                return child;
            }
            if (child.FindDescendant(name, activeOnly) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Takes a detached child at build time: no lifecycle, the tree is activated as a whole later.</summary>
    internal void AttachChildDetached(Transform child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    /// <summary>Removes this transform from its parent or from its scene's roots.</summary>
    internal void Detach()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }
    }

    internal void SetScene(Scene? scene)
    {
        SceneObject.Scene = scene;
        foreach (var child in _children)
        {
            child.SetScene(scene);
        }
    }

    /// <summary>Called when a more specific transform replaces this one on its object.</summary>
    internal virtual void TakeOver(Transform previous)
    {
        localPosition = previous.localPosition;
        localRotation = previous.localRotation;
        localScale = previous.localScale;
        Parent = previous.Parent;
        if (Parent is not null)
        {
            Parent._children[Parent._children.IndexOf(previous)] = this;
        }
        foreach (var child in previous._children)
        {
            child.Parent = this;
            _children.Add(child);
        }
        previous._children.Clear();
        previous.Parent = null;
    }
}
