using Velkor.Engine;

namespace Velkor.Player.Demo;

/// <summary>Turns its object at a steady rate and counts the physics steps it has seen.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 90;

    public int FixedSteps { get; private set; }

    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.Euler(0, 0, degreesPerSecond * Time.DeltaTime);

    protected override void FixedUpdate() => FixedSteps++;
}
