using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Velkor.Engine;
using Velkor.Engine.Scripting;
using zarn;

namespace Velkor.Core;

/// <summary>
/// Puts script classes on this component's scene object as the scene configures them, without host code: once the
/// script host is ready, every entry of <see cref="ScriptsToBind"/> becomes a script object in a behaviour adaptor
/// here, with its fields filled from the entry, and the component removes itself.
/// </summary>
public sealed class ClassBind : Behaviour
{
    const string VkBehaviourType = "Velkor.Core.VkBehaviour";
    const string ThisObject = "${this}";
    const BindingFlags AnyMember = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // Numbers in scenes are written by people and tools alike; the device's culture must not change what they mean.
    static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    /// <summary>The classes to bind, in order. A component added by code starts with one empty slot.</summary>
    public _ClassBind?[] ScriptsToBind = new _ClassBind?[1];

    bool _binding;

    protected override void OnCreate() => StartCoroutine(WaitForScriptHost());

    IEnumerator WaitForScriptHost()
    {
        while (!Init.Inited)
        {
            yield return new WaitForSecondsRealtime(0.01);
        }
        Bind();
    }

    /// <summary>Binds every entry once, then removes this component; an empty slot ends the run and keeps it.</summary>
    public void Bind()
    {
        if (_binding)
        {
            return;
        }
        _binding = true;
        foreach (var entry in ScriptsToBind)
        {
            if (entry is null)
            {
                return;
            }
            AddClass(entry);
        }
        Destroy(this);
    }

    /// <summary>
    /// Creates the entry's script object in a new behaviour adaptor on this scene object and binds its fields.
    /// Returns the object's instance id for script-side behaviours; nothing for other classes or an unknown class.
    /// </summary>
    public string? AddClass(_ClassBind _class)
    {
        var domain = Init.appdomain;
        var fullName = _class.Namespace.Length == 0 ? _class.Class : _class.Namespace + "." + _class.Class;
        if (domain?.Types.GetValueOrDefault(fullName) is not { } type)
        {
            return null;
        }
        var vkBase = domain.Types.GetValueOrDefault(VkBehaviourType)
            ?? throw new InvalidOperationException($"The script assembly has no {VkBehaviourType}.");
        var isVk = vkBase.IsAssignableFrom(type);
        // Both are looked for before anything is made, so a class that cannot be bound leaves no half-made adaptor.
        var sceneObjectField = isVk ? RequiredField(type, fullName, "_sceneObject") : null;
        var idField = isVk ? RequiredField(type, fullName, "_instanceID") : null;
        var instance = _class.UseConstructor ? domain.CreateInstance(fullName) : domain.CreateBareInstance(fullName);
        var isEngine = typeof(Behaviour).IsAssignableFrom(type);

        var adaptor = SceneObject.AddComponent<BehaviourAdapter.Adaptor>();
        adaptor.Enabled = false;
        adaptor.AppDomain = domain;
        adaptor.isEngineBehaviour = isEngine;
        adaptor.Instance = instance;
        if (isVk)
        {
            adaptor.isVkBehaviour = true;
            sceneObjectField!.SetValue(instance, SceneObject);
        }
        if (_class.RequireBindFields)
        {
            _class.BoundData = false;
            foreach (var field in _class.Fields?.ToArray() ?? [])
            {
                BindField(_class, fullName, type, instance, field, domain);
            }
        }
        if (_class.ActiveAfter)
        {
            adaptor.Enabled = true;
            adaptor.RunCreation();
        }
        return idField is null ? null : Convert.ToString(idField.GetValue(instance), Numbers);
    }

    static FieldInfo RequiredField(Type type, string fullName, string name) => FindField(type, name)
        ?? throw new InvalidOperationException($"{fullName} derives from {VkBehaviourType} but has no {name}.");

    void BindField(_ClassBind entry, string fullName, Type type, object instance, _ClassField f, ScriptDomain domain)
    {
        object? value;
        try
        {
            if (!TryGetValue(f, type, domain, out value))
            {
                return;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.PrintError("自动绑定" + SceneObject.Name + "出错：" + fullName + "." + f.fieldName + "获取值" + f.value
                + "出错：" + e.Message + "，已跳过");
            return;
        }
        entry.BoundData = true;
        if (FindField(type, f.fieldName) is { } field)
        {
            try
            {
                field.SetValue(field.IsStatic ? null : instance, value);
            }
            catch (Exception e) when (e is ArgumentException or FieldAccessException or TargetException)
            {
                Log.PrintError("自动绑定" + SceneObject.Name + "出错：" + fullName + "." + f.fieldName + "赋值出错："
                    + e.Message + "，已跳过");
            }
        }
        else if (FindProperty(type, f.fieldName) is { } property)
        {
            try
            {
                property.SetValue(property.SetMethod?.IsStatic == true ? null : instance, value);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // The setter's own failure, with the script's stack, is what the log should show.
                ExceptionDispatchInfo.Throw(e.InnerException);
            }
        }
    }

    /// <summary>The value of one field; false when it was not found. Throws when the text cannot give a value.</summary>
    bool TryGetValue(_ClassField f, Type type, ScriptDomain domain, out object? value)
    {
        f.value ??= "";
        value = f.fieldType switch
        {
            _ClassField.FieldType.Short => short.Parse(f.value, NumberStyles.Integer, Numbers),
            _ClassField.FieldType.UShort => ushort.Parse(f.value, NumberStyles.Integer, Numbers),
            _ClassField.FieldType.Int => int.Parse(f.value, NumberStyles.Integer, Numbers),
            _ClassField.FieldType.UInt => uint.Parse(f.value, NumberStyles.Integer, Numbers),
            _ClassField.FieldType.Long => long.Parse(f.value, NumberStyles.Integer, Numbers),
            _ClassField.FieldType.ULong => ulong.Parse(f.value, NumberStyles.Integer, Numbers),
            _ClassField.FieldType.Float => Finite(float.Parse(f.value, NumberStyles.Float, Numbers), f.value),
            _ClassField.FieldType.Decimal => decimal.Parse(f.value, NumberStyles.Integer | NumberStyles.AllowDecimalPoint, Numbers),
            _ClassField.FieldType.Double => Finite(double.Parse(f.value, NumberStyles.Float, Numbers), f.value),
            _ClassField.FieldType.String => f.value,
            _ClassField.FieldType.Bool => LowerBool(f),
            _ClassField.FieldType.SceneObject => FindSceneObject(f),
            _ClassField.FieldType.SceneComponent => FindSceneComponent(f, type, domain),
            _ClassField.FieldType.HotUpdateResource => LoadResource(f.value),
            _ => null,
        };
        return value is not null || f.fieldType == _ClassField.FieldType.HotUpdateResource;
    }

    // Parsing gives infinity for a number too large for the type, which would pass for a value nobody wrote.
    static float Finite(float number, string text) =>
        float.IsFinite(number) ? number : throw new OverflowException($"{text} is not a finite 32-bit number.");

    static double Finite(double number, string text) =>
        double.IsFinite(number) ? number : throw new OverflowException($"{text} is not a finite 64-bit number.");

    static bool LowerBool(_ClassField f)
    {
        f.value = f.value.ToLowerInvariant();
        return f.value == "true";
    }

    static EngineObject? LoadResource(string name)
    {
        var request = Assets.LoadAsset(name, typeof(EngineObject))
            ?? throw new ArgumentException($"No asset can be loaded for '{name}'.");
        return request.asset;
    }

    SceneObject? FindSceneObject(_ClassField f)
    {
        if (f.sceneObject is not null)
        {
            return f.sceneObject;
        }
        SceneObject? found = null;
        try
        {
            found = f.value == ThisObject ? SceneObject : SceneObject.Find(f.value);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An odd name is not an error of the binding: the path form below may still find it.
        }
        return found ?? FindSubSceneObject(f);
    }

    object? FindSceneComponent(_ClassField f, Type type, ScriptDomain domain)
    {
        SceneObject? carrier = f.sceneObject;
        if (carrier is null)
        {
            var dot = f.value.IndexOf('.', StringComparison.Ordinal);
            if (dot >= 0)
            {
                f.value = f.value[..dot];
            }
            carrier = FindSceneObject(f);
        }
        if (carrier is null)
        {
            return null;
        }
        var memberType = FindField(type, f.fieldName)?.FieldType ?? FindProperty(type, f.fieldName)?.PropertyType;
        if (memberType is null)
        {
            return null;
        }
        var typeName = memberType.Name;
        if (ScriptDomain.Of(memberType) == domain)
        {
            foreach (var adaptor in carrier.GetComponents<BehaviourAdapter.Adaptor>())
            {
                if (adaptor.Instance?.GetType().Name == typeName)
                {
                    return adaptor.Instance;
                }
            }
            return null;
        }
        foreach (var component in carrier.GetComponents())
        {
            if ((component.GetType().FullName ?? "").Contains(typeName, StringComparison.Ordinal))
            {
                return component;
            }
        }
        return null;
    }

    /// <summary>The scene object at a path "Root/child/…", the root found by name in the open scenes; none otherwise.</summary>
    public SceneObject? FindSubSceneObject(_ClassField field)
    {
        var slash = field.value.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return null;
        }
        try
        {
            var root = SceneObject.Find(field.value[..slash]);
            return root?.Transform.Find(field.value[(slash + 1)..])?.SceneObject;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Every component of the type in the active scene, inactive objects included, roots in order, depth first.</summary>
    public static List<T> FindObjectsOfTypeAll<T>() where T : class
    {
        var found = new List<T>();
        foreach (var root in SceneManager.GetActiveScene().GetRootObjects())
        {
            Collect(root, found);
        }
        return found;
    }

    static void Collect<T>(SceneObject sceneObject, List<T> found) where T : class
    {
        found.AddRange(sceneObject.GetComponents<T>());
        foreach (var child in sceneObject.Transform.Children)
        {
            Collect(child.SceneObject, found);
        }
    }

    static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, AnyMember) is { } field)
            {
                return field;
            }
        }
        return null;
    }

    static PropertyInfo? FindProperty(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetProperty(name, AnyMember) is { } property)
            {
                return property;
            }
        }
        return null;
    }
}
