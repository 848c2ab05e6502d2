namespace Velkor.Engine;

/// <summary>
/// A scene a source can provide: how to read its document (possibly on a pool thread, for async loads) and where
/// its asset references are resolved.
/// </summary>
public sealed record SceneSourceEntry(string Name, Func<string> ReadDocument, IAssetResolver? Assets = null);
