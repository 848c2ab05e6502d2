using Velkor.Engine;

namespace AdaptorBenchScripts;

/// <summary>The host mover's per-frame method, in a script class carried by a behaviour adaptor.</summary>
public class ScriptMover : Behaviour
{
    Vector3 _position;
    readonly Vector3 _velocity = new(1, 2, 3);

    protected override void Update() => _position += _velocity * Time.DeltaTime;
}
