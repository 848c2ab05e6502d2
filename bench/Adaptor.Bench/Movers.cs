using Velkor.Engine;

namespace Adaptor.Bench;

/// <summary>A host behaviour with a small per-frame method.</summary>
sealed class HostMover : Behaviour
{
    Vector3 _position;
    readonly Vector3 _velocity = new(1, 2, 3);

    protected override void Update() => _position += _velocity * Time.DeltaTime;
}

/// <summary>The same per-frame method in a script class, carried by a behaviour adaptor.</summary>
sealed class ScriptMover : Behaviour
{
    Vector3 _position;
    readonly Vector3 _velocity = new(1, 2, 3);

    protected override void Update() => _position += _velocity * Time.DeltaTime;
}

/// <summary>A script class with no per-frame method at all.</summary>
sealed class IdleScript : Behaviour
{
    protected override void OnCreate()
    {
    }
}
