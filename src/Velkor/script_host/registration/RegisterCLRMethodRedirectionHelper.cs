using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Velkor.Engine;
using Velkor.Engine.Scripting;
using Velkor.Interface;
using Debug = Velkor.Engine.Debug;

namespace Velkor.Helper;

/// <summary>
/// Host methods whose calls in script code go to handlers here: logging gets the calling script's stack trace in
/// the same entry, and adding or finding a component of a script class goes through the behaviour adaptor that
/// carries script objects in the scene. Host code calling the same methods is untouched.
/// </summary>
public sealed class RegisterCLRMethodRedirectionHelper : IRegisterHelper
{
    public static RegisterCLRMethodRedirectionHelper? Instance { get; private set; }

    public static void HelperRegister(ScriptDomain appdomain)
    {
        Instance ??= new RegisterCLRMethodRedirectionHelper();
        Instance.Register(appdomain);
    }

    public void Register(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        appdomain.RegisterRedirection(SingleGeneric(nameof(SceneObject.AddComponent)), Handler(nameof(AddComponent)));
        appdomain.RegisterRedirection(SingleGeneric(nameof(SceneObject.GetComponent)), Handler(nameof(GetComponent)));
        appdomain.RegisterRedirection(typeof(Debug).GetMethod(nameof(Debug.Log), [typeof(object)]), Handler(nameof(Log)));
        appdomain.RegisterRedirection(typeof(Debug).GetMethod(nameof(Debug.LogWarning), [typeof(object)]), Handler(nameof(LogWarning)));
        appdomain.RegisterRedirection(typeof(Debug).GetMethod(nameof(Debug.LogError), [typeof(object)]), Handler(nameof(LogError)));
        appdomain.RegisterRedirection(typeof(Core.Log).GetMethod(nameof(Core.Log.Print), [typeof(object)]), Handler(nameof(Print)));
        appdomain.RegisterRedirection(typeof(Core.Log).GetMethod(nameof(Core.Log.PrintWarning), [typeof(object)]), Handler(nameof(PrintWarning)));
        appdomain.RegisterRedirection(typeof(Core.Log).GetMethod(nameof(Core.Log.PrintError), [typeof(object)]), Handler(nameof(PrintError)));
    }

    /// <summary>
    /// A component of a host type is added as the engine adds it. For a script class the scene object gets a
    /// behaviour adaptor carrying a new script object, whose creation step runs with the script already attached;
    /// the script object is the result.
    /// </summary>
    /// <exception cref="NullReferenceException">The scene object is null or destroyed.</exception>
    public static T AddComponent<T>(SceneObject target)
        where T : Component, new()
    {
        var sceneObject = Live(target);
        if (ScriptDomain.Of(typeof(T)) is not { } domain)
        {
            return sceneObject.AddComponent<T>();
        }
        var script = (T)domain.CreateInstance(typeof(T).FullName!);
        var adaptor = sceneObject.AddComponent<BehaviourAdapter.Adaptor>();
        adaptor.AppDomain = domain;
        adaptor.Instance = script;
        adaptor.RunCreation();
        return script;
    }

    /// <summary>
    /// A host type is found as the engine finds it. A script class is found only on an adaptor whose script object
    /// is of exactly that class, in component order; a subclass does not match.
    /// </summary>
    /// <exception cref="NullReferenceException">The scene object is null or destroyed.</exception>
    public static T? GetComponent<T>(SceneObject target)
        where T : class
    {
        var sceneObject = Live(target);
        if (ScriptDomain.Of(typeof(T)) is null)
        {
            return sceneObject.GetComponent<T>();
        }
        foreach (var component in sceneObject.GetComponents())
        {
            if (component is BehaviourAdapter.Adaptor { Instance: { } script } && script.GetType() == typeof(T))
            {
                return (T)script;
            }
        }
        return null;
    }

    public static void Log(object? message) => Debug.Log(WithTrace(message));

    public static void LogWarning(object? message) => Debug.LogWarning(WithTrace(message));

    public static void LogError(object? message) => Debug.LogError(WithTrace(message));

    public static void Print(object? message) => Core.Log.Print(WithTrace(message));

    public static void PrintWarning(object? message) => Core.Log.PrintWarning(WithTrace(message));

    public static void PrintError(object? message) => Core.Log.PrintError(WithTrace(message));

    static MethodInfo? SingleGeneric(string name) =>
        typeof(SceneObject).GetMethods().FirstOrDefault(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1);

    static MethodInfo Handler(string name) =>
        typeof(RegisterCLRMethodRedirectionHelper).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    static SceneObject Live(SceneObject target) =>
        EngineObject.IsAlive(target) ? target : throw new NullReferenceException("The scene object is null or has been destroyed.");

    /// <summary>The message's text, a line feed and the stack of the script code that logs it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static string WithTrace(object? message) => (message?.ToString() ?? "") + "\n" + CallingScriptTrace();

    static string CallingScriptTrace()
    {
        foreach (var frame in new StackTrace(2).GetFrames())
        {
            if (frame.GetMethod()?.DeclaringType is { } type && ScriptDomain.Of(type) is { } domain)
            {
                return domain.StackTrace();
            }
        }
        return "";
    }
}
