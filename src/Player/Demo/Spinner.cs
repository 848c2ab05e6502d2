using System.Numerics;
using Velkor.Engine;

namespace Velkor.Player.Demo;

/// <summary>Turns its object at a steady rate and counts the physics steps it has seen.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 90;

    public int FixedSteps { get; private set; }

    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesPerSecond * MathF.PI / 180 * Time.DeltaTime);

    protected override void FixedUpdate() => FixedSteps++;
}
