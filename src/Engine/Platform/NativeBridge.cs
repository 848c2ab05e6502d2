using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velkor.Engine;

/// <summary>
/// The engine's line to the native side of the platform: calls of static methods of named native classes, and
/// text messages the native side sends to scene objects. A player registers the native methods it provides; on
/// the desktop these are managed stand-ins for what a phone's activity would offer, and messages come in through
/// a <see cref="NativeMessageChannel"/>.
/// </summary>
public static class NativeBridge
{
    /// <summary>A native static method: it receives the call's argument list as given.</summary>
    public delegate void NativeMethod(IReadOnlyList<object?> arguments);

    static readonly ConcurrentDictionary<(string Class, string Method), NativeMethod> Methods = new();

    /// <summary>Messages that reach no receiver are logged at most once a second for each runtime: any local process may send them.</summary>
    static readonly ConditionalWeakTable<Runtime, RateLimitedLog> Dropped = new();

    /// <summary>Raised on the main thread for every message the native side sent, in the order sent, before it is delivered.</summary>
    public static event Action<NativeMessage>? MessageReceived;

    public static void Register(string className, string methodName, NativeMethod method) =>
        Methods[(className, methodName)] = method;

    public static void Unregister(string className, string methodName) => Methods.TryRemove((className, methodName), out _);

    /// <summary>Calls a static method of a native class; what it throws passes to the caller.</summary>
    /// <exception cref="MissingMethodException">The platform offers no such class and method.</exception>
    public static void CallStatic(string className, string methodName, params object?[] arguments)
    {
        if (!Methods.TryGetValue((className, methodName), out var method))
        {
            throw new MissingMethodException($"The platform has no native method {className}.{methodName}.");
        }
        method(arguments);
    }

    /// <summary>
    /// Called by the native side, from any thread: at the start of the next frame the text goes to the method of
    /// that name, marked <see cref="NativeEntryPointAttribute"/>, on the components of the active object of that name.
    /// </summary>
    /// <exception cref="ArgumentException">The message is malformed or too large (see <see cref="NativeMessage.Problem"/>).</exception>
    public static void SendMessage(string objectName, string methodName, string text)
    {
        var message = new NativeMessage(objectName, methodName, text);
        if (message.Problem() is { } problem)
        {
            throw new ArgumentException($"A native message cannot be sent: {problem}.");
        }
        Runtime.Current.Post(() => Deliver(message));
    }

    /// <summary>Main thread: hands a message to every receiver on its object; what a receiver throws is logged.</summary>
    internal static void Deliver(NativeMessage message)
    {
        try
        {
            MessageReceived?.Invoke(message);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        var dropped = Dropped.GetValue(Runtime.Current, _ => new RateLimitedLog());
        if (SceneObject.Find(message.ObjectName) is not { } target)
        {
            dropped.Warn($"A native message for {message.ObjectName}.{message.MethodName} is dropped: no active object has that name.");
            return;
        }
        var delivered = false;
        foreach (var component in target.GetComponents().ToArray())
        {
            if (Receiver(component, message.MethodName) is not { } method)
            {
                continue;
            }
            delivered = true;
            try
            {
                method.Invoke(component, [message.Text]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Debug.LogException(e.InnerException);
            }
        }
        if (!delivered)
        {
            dropped.Warn($"A native message for {message.ObjectName}.{message.MethodName} is dropped: no component there has a method {message.MethodName}(string) marked as a native entry point.");
        }
    }

    /// <summary>
    /// The method a message may call on a component: public, of the instance, one string parameter, declared by the
    /// app's own classes and marked as a native entry point. The engine's own members (a name's setter, say) and the
    /// app's other methods (those that rewrite a screen, say) are never reachable from outside.
    /// </summary>
    static MethodInfo? Receiver(Component component, string name)
    {
        var method = component.GetType().GetMethod(name, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
        return method is { IsSpecialName: false, ContainsGenericParameters: false }
            && method.DeclaringType?.Assembly != typeof(NativeBridge).Assembly
            && method.IsDefined(typeof(NativeEntryPointAttribute), inherit: true)
            ? method
            : null;
    }
}
