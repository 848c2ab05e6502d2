namespace Velkor.Engine.Raylib;

/// <summary>
/// Where the backend finds the functions the window library keeps to itself (its windowing layer's), which start
/// that layer early and take its button events. Where they cannot be found, each use goes the portable way: the
/// layer starts with the window and buttons are sampled once a frame.
/// </summary>
internal interface IWindowLibrary
{
    /// <summary>The addresses of the named functions in this process; false, with the reason, when any is not found.</summary>
    bool TryFind(string[] names, out Dictionary<string, nint> addresses, out string reason);
}
