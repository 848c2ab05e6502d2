namespace Velkor.Engine;

/// <summary>
/// Builds the objects of a document. The whole tree is made and its fields are filled while it belongs to no
/// scene, so a bad field leaves nothing behind; only then is it attached and activated in one go.
/// </summary>
internal static class DocumentBuilder
{
    /// <exception cref="DocumentException">A field does not fit, or a reference or asset is missing.</exception>
    public static List<SceneObject> Build(SceneDocument document, IAssetResolver? assets)
    {
        var ids = new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        var pending = new List<(Component Component, ComponentNode Node)>();
        var roots = new List<SceneObject>(document.Roots.Count);
        try
        {
            foreach (var node in document.Roots)
            {
                roots.Add(Create(node, ids, pending));
            }
            var reader = new FieldReader(document.Name, (id, type, place) => Resolve(document.Name, ids, id, type, place), assets);
            foreach (var (component, node) in pending)
            {
                if (node.Fields is { } fields)
                {
                    reader.Fill(component, fields, node.Place);
                }
            }
            return roots;
        }
        catch (Exception e) when (e is not DocumentException)
        {
            throw new DocumentException($"{document.Name}: the tree could not be built: {e.Message}", e);
        }
    }

    /// <summary>
    /// Looks over the component types of a document (their serialized fields, their per-frame calls) ahead of its
    /// build, so that the build finds them known. Those lookups are cached per type and safe on any thread: a
    /// document read on the pool is prepared there too.
    /// </summary>
    public static void PrepareTypes(SceneDocument document)
    {
        var pending = new Stack<ObjectNode>(document.Roots);
        while (pending.TryPop(out var node))
        {
            foreach (var component in node.Components)
            {
                _ = SerializedMembers.Of(component.Type);
                if (component.Type.IsSubclassOf(typeof(Behaviour)))
                {
                    _ = BehaviourTypes.Of(component.Type);
                }
            }
            foreach (var child in node.Children)
            {
                pending.Push(child);
            }
        }
    }

    /// <summary>Puts built roots into a scene, then runs the lifecycle over them in document order.</summary>
    public static void AttachToScene(IReadOnlyList<SceneObject> roots, Scene scene)
    {
        foreach (var root in roots)
        {
            scene.AddRoot(root);
        }
        foreach (var root in roots)
        {
            if (root.ActiveInHierarchy)
            {
                Lifecycle.PropagateActive(root, true);
            }
        }
    }

    static SceneObject Create(ObjectNode node, Dictionary<string, EngineObject> ids, List<(Component, ComponentNode)> pending)
    {
        var obj = new SceneObject(node.Name, scene: null);
        obj.SetActiveDetached(node.Active);
        if (node.Id is not null)
        {
            ids[node.Id] = obj;
        }
        foreach (var c in node.Components)
        {
            var component = obj.CreateComponent(c.Type);
            if (component is Behaviour behaviour)
            {
                behaviour.SetEnabledDetached(c.Enabled);
            }
            if (c.Id is not null)
            {
                ids[c.Id] = component;
            }
            pending.Add((component, c));
        }
        foreach (var child in node.Children)
        {
            obj.Transform.AttachChildDetached(Create(child, ids, pending).Transform);
        }
        return obj;
    }

    static object Resolve(string document, Dictionary<string, EngineObject> ids, string id, Type type, string place)
    {
        if (!ids.TryGetValue(id, out var target))
        {
            throw new DocumentException($"{document}: {place}: no object or component has the id '{id}'");
        }
        if (type.IsInstanceOfType(target))
        {
            return target;
        }
        var owner = target as SceneObject ?? (target as Component)?.SceneObject;
        if (type == typeof(SceneObject) && owner is not null)
        {
            return owner;
        }
        if (owner?.GetComponent(type) is { } component)
        {
            return component;
        }
        throw new DocumentException($"{document}: {place}: '{id}' is a {target.GetType().Name} with no {type.Name}");
    }
}
