namespace zarn;

/// <summary>Where a load request stands.</summary>
public enum LoadState
{
    /// <summary>Created, not started.</summary>
    Init = 0,

    /// <summary>Waiting for the bundle and its dependencies to open.</summary>
    LoadAssetBundle = 1,

    /// <summary>Loading the asset, the scene or the web resource.</summary>
    LoadAsset = 2,

    /// <summary>Finished, successfully or not.</summary>
    Loaded = 3,

    /// <summary>Unloaded; the request is not used again.</summary>
    Unload = 4,
}
