namespace Velkor.Engine;

public enum LoadSceneMode
{
    /// <summary>The new scene replaces every open scene; only objects kept with DontDestroyOnLoad survive.</summary>
    Single,

    /// <summary>The new scene opens beside the others.</summary>
    Additive,
}
