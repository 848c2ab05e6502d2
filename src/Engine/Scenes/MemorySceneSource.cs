/*
 * Keeps scene texts in a concurrent dictionary with case-sensitive names; adding a name again
 * replaces its text, but an entry already found keeps the text it captured.
 */
using System.Collections.Concurrent;

namespace Velkor.Engine;

/// <summary>Scene documents held in memory, by name.</summary>
public sealed class MemorySceneSource(IAssetResolver? assets = null) : ISceneSource
{
    readonly ConcurrentDictionary<string, string> _documents = new(StringComparer.Ordinal);

    public void Add(string sceneName, string json) => _documents[sceneName] = json;

    public SceneSourceEntry? Find(string sceneName) =>
        _documents.TryGetValue(sceneName, out var json) ? new SceneSourceEntry(sceneName, () => json, assets) : null;
}
