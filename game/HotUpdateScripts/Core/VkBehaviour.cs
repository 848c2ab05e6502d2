using Velkor.Engine;

namespace Velkor.Core;

/// <summary>
/// The base of script classes that belong to a scene object without being engine behaviours. Class binding sets
/// <see cref="_sceneObject"/> after the constructor and reports <see cref="_instanceID"/> as the object's id.
/// </summary>
public class VkBehaviour
{
    static int _lastInstanceID;

    public SceneObject? _sceneObject;

    protected readonly int _instanceID = Interlocked.Increment(ref _lastInstanceID);
}
