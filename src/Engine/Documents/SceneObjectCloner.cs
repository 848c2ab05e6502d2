/*
 * Copies in two passes over one shared map from each original engine object to its twin.
 * CreateTree first builds the bare hierarchy and fills the map; Clone then walks the map and fills
 * the component fields through CopyValue, which recurses into arrays, lists and plain records. The
 * copy joins a parent or scene only after its fields are filled.
 */
using System.Collections;

namespace Velkor.Engine;

/// <summary>
/// Deep copies of live scene objects. Serialized fields are copied; engine objects inside the copied tree are
/// replaced by their copies, everything outside it (assets, other objects) is shared.
/// </summary>
internal static class SceneObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        if (!EngineObject.IsAlive(original))
        {
            throw new ArgumentException("A destroyed object cannot be copied.", nameof(original));
        }
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CreateTree(original, map);
        // Needs the finished map: a root component may refer to a grandchild's component, whose
        // twin must already exist.
        foreach (var (from, to) in map)
        {
            // Scene objects are in the map only as reference targets; CreateTree has already set
            // their name and active flag.
            if (from is Component)
            {
                foreach (var field in SerializedMembers.Of(from.GetType()).Values)
                {
                    field.SetValue(to, CopyValue(field.GetValue(from), map));
                }
            }
        }
        if (parent is not null)
        {
            copy.Transform.SetParent(parent);
        }
        else
        {
            // Without a parent, the copy goes to the original's scene, or to the active scene when
            // the original has none.
            DocumentBuilder.AttachToScene([copy], original.Scene ?? Runtime.Current.Scenes.ActiveScene);
        }
        return copy;
    }

    static SceneObject CreateTree(SceneObject original, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(original.Name, scene: null);
        copy.SetActiveDetached(original.ActiveSelf);
        map[original] = copy;
        foreach (var component in original.GetComponents())
        {
            var twin = copy.CreateComponent(component.GetType());
            if (component is Behaviour b)
            {
                ((Behaviour)twin).SetEnabledDetached(b.Enabled);
            }
            map[component] = twin;
        }
        foreach (var child in original.Transform.Children)
        {
            copy.Transform.AttachChildDetached(CreateTree(child.SceneObject, map).Transform);
        }
        return copy;
    }

    static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null or string:
                return value;
            case EngineObject obj:
                // A field naming a child inside the tree gets that child's twin; one naming an
                // object outside keeps the same reference.
                return map.TryGetValue(obj, out var twin) ? twin : obj;
            case Array array:
                var arrayCopy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(CopyValue(array.GetValue(i), map), i);
                }
                return arrayCopy;
            case IList list when FieldReader.ListItemType(value.GetType()) is not null:
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    listCopy.Add(CopyValue(item, map));
                }
                return listCopy;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal) || value is Delegate)
        {
            return value;
        }
        // A plain record: a fresh instance with its serialized fields copied the same way.
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
        {
            // A class without a public parameterless constructor cannot be created here, so
            // original and copy share the instance.
            return value;
        }
        // A struct keeps its unserialized fields because its own box is reused; a class instance
        // gets whatever its constructor sets for them.
        var record = type.IsValueType ? value : Activator.CreateInstance(type)!;
        foreach (var field in SerializedMembers.Of(type).Values)
        {
            field.SetValue(record, CopyValue(field.GetValue(value), map));
        }
        return record;
    }
}
