namespace zarn;

/// <summary>The asset directories of the game's build, tried in this order for short asset names.</summary>
static class SearchPaths
{
    static readonly string[] Paths =
    [
        "Assets/HotUpdateResources/Controller",
        "Assets/HotUpdateResources/Dll",
        "Assets/HotUpdateResources/Material",
        "Assets/HotUpdateResources/Other",
        "Assets/HotUpdateResources/Prefab",
        "Assets/HotUpdateResources/Scene",
        "Assets/HotUpdateResources/ScriptableObject",
        "Assets/HotUpdateResources/TextAsset",
        "Assets/HotUpdateResources/UI",
    ];

    /// <summary>Gives the asset manager every search path, in order.</summary>
    public static void AddToAssets()
    {
        foreach (var path in Paths)
        {
            Assets.AddSearchPath(path);
        }
    }
}
