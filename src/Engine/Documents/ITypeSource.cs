namespace Velkor.Engine;

/// <summary>
/// Something that owns types the host does not: a script domain. Documents and bundles find script types by name
/// through it, so a domain that has been unloaded stops answering the moment it leaves.
/// </summary>
public interface ITypeSource
{
    Type? FindType(string fullName);
}
