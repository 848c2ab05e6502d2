using Velkor.Engine;

namespace Velkor.Core;

/// <summary>The script-side behaviour base, as a game's script assembly defines it.</summary>
public class VkBehaviour
{
    static int _lastInstanceID;

    public SceneObject? _sceneObject;

    protected readonly int _instanceID = ++_lastInstanceID;
}
