using System.Reflection;
using System.Text.Json;
using Velkor.Core;
using Velkor.Engine;

/// <summary>
/// Hands events from the native side to the scripts. The native side sends <see cref="CallScriptAction"/> a JSON
/// <see cref="ArgsModel"/> naming a script class and a method of it that takes the event's name and argument text.
/// A static method runs once; an instance method runs once on every script object of that class (or a class
/// derived from it) carried by a behaviour adaptor on an active scene object.
/// </summary>
public sealed class RegisterAndroidHelper : Behaviour
{
    const BindingFlags AnyMethod = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <exception cref="JsonException">The message is not a JSON object of the event's four texts.</exception>
    [NativeEntryPoint]
    public void CallScriptAction(string args)
    {
        var model = JsonMapper.ToObject<ArgsModel>(args)
            ?? throw new JsonException("A native event must be a JSON object with className, methodName, eventName and args.");
        if (Init.appdomain is not { } domain || model.className is null || model.methodName is null
            || domain.Types.GetValueOrDefault(model.className) is not { } type)
        {
            return;
        }
        var method = type.GetMethods(AnyMethod).FirstOrDefault(m => m.Name == model.methodName && m.GetParameters().Length == 2);
        if (method is null)
        {
            return;
        }
        object?[] arguments = [model.eventName, model.args];
        if (method.IsStatic)
        {
            domain.Invoke(model.className, model.methodName, null, arguments);
            return;
        }
        foreach (var script in ScriptObjectsOf(type))
        {
            domain.Invoke(model.className, model.methodName, script, arguments);
        }
    }

    /// <summary>The script objects of the type or a type derived from it, on active objects, in scene order.</summary>
    List<object> ScriptObjectsOf(Type type)
    {
        var scenes = Enumerable.Range(0, SceneManager.SceneCount).Select(SceneManager.GetSceneAt).ToList();
        // The objects kept across scene loads are not among the open scenes; this bridge may be one of them.
        if (SceneObject.Scene is { } own && !scenes.Contains(own))
        {
            scenes.Add(own);
        }
        var found = new List<object>();
        foreach (var root in scenes.SelectMany(s => s.GetRootObjects()))
        {
            Collect(root, type, found);
        }
        return found;
    }

    static void Collect(SceneObject sceneObject, Type type, List<object> found)
    {
        if (!sceneObject.ActiveInHierarchy)
        {
            return;
        }
        foreach (var component in sceneObject.GetComponents())
        {
            if (component is IAdaptorInstance { Instance: { } script } && type.IsInstanceOfType(script))
            {
                found.Add(script);
            }
        }
        foreach (var child in sceneObject.Transform.Children)
        {
            Collect(child.SceneObject, type, found);
        }
    }
}
