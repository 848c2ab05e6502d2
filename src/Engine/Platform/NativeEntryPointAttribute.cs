namespace Velkor.Engine;

/// <summary>
/// Marks a component's public instance method of one string parameter as one that messages from the native side
/// may call (see <see cref="NativeBridge.SendMessage"/>). Anything on the local machine can send such a message,
/// so no other method is reachable that way, however public it is.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class NativeEntryPointAttribute : Attribute
{
}
