using System.Collections.Concurrent;

namespace Velkor.Engine;

/// <summary>
/// The engine's line to the native side of the platform: calls of static methods of named native classes, and
/// text messages the native side sends. A player registers the native methods it provides; on the desktop these
/// are managed stand-ins for what a phone's activity would offer.
/// </summary>
public static class NativeBridge
{
    /// <summary>A native static method: it receives the call's argument list as given.</summary>
    public delegate void NativeMethod(IReadOnlyList<object?> arguments);

    static readonly ConcurrentDictionary<(string Class, string Method), NativeMethod> Methods = new();

    /// <summary>Raised on the main thread for every message the native side sent, in the order sent.</summary>
    public static event Action<string>? MessageReceived;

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

    /// <summary>Called by the native side, from any thread; the message reaches listeners at the start of the next frame.</summary>
    public static void SendMessage(string message) => Runtime.Current.Post(() => MessageReceived?.Invoke(message));
}
