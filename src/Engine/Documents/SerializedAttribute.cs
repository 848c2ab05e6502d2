namespace Velkor.Engine;

/// <summary>Marks a non-public field that documents fill and copies keep, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
