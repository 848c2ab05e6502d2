namespace Velkor.Engine;

/// <summary>
/// A text message from the native side to a scene object: the object's name, the name of the method that takes it
/// and the text. The method is a public instance method with one string parameter of a component on that object,
/// marked <see cref="NativeEntryPointAttribute"/>.
/// </summary>
public readonly record struct NativeMessage(string ObjectName, string MethodName, string Text)
{
    /// <summary>Longest object name taken; scene object names are short, a longer one is a fault of the sender.</summary>
    public const int MaxObjectNameLength = 256;

    public const int MaxMethodNameLength = 128;

    /// <summary>Longest text taken, in characters: events are small JSON objects, not files.</summary>
    public const int MaxTextLength = 64 * 1024;

    /// <summary>What is wrong with the message, or null when it can be delivered.</summary>
    public string? Problem()
    {
        if (string.IsNullOrEmpty(ObjectName) || ObjectName.Length > MaxObjectNameLength || ObjectName.Any(char.IsControl))
        {
            return $"the object name must be 1 to {MaxObjectNameLength} characters without control characters";
        }
        if (string.IsNullOrEmpty(MethodName) || MethodName.Length > MaxMethodNameLength || !IsIdentifier(MethodName))
        {
            return $"the method name must be a name of up to {MaxMethodNameLength} letters, digits and underscores";
        }
        if (Text is null || Text.Length > MaxTextLength)
        {
            return $"the text must be present and at most {MaxTextLength} characters long";
        }
        return null;
    }

    static bool IsIdentifier(string name) =>
        (char.IsLetter(name[0]) || name[0] == '_') && name.All(c => char.IsLetterOrDigit(c) || c == '_');
}
