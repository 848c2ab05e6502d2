namespace Velkor.Engine.Raylib;

/// <summary>Finds none of the window library's own functions: where they are not read, the backend keeps to its exports.</summary>
internal sealed class PortableWindowLibrary : IWindowLibrary
{
    public bool TryFind(string[] names, out Dictionary<string, nint> addresses, out string reason)
    {
        addresses = [];
        reason = "the window library's own functions are not looked for here";
        return false;
    }
}
