using Velkor.Engine;

namespace Adaptor.Bench;

/// <summary>A host behaviour with a small per-frame method: the same source as the script's ScriptMover.</summary>
sealed class HostMover : Behaviour
{
    Vector3 _position;
    readonly Vector3 _velocity = new(1, 2, 3);

    protected override void Update() => _position += _velocity * Time.DeltaTime;
}
