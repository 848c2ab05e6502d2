using System.Numerics;
using Velkor.Engine;

namespace Velkor.Engine.Bench;

/// <summary>A behaviour with a small but real per-frame job: move along its velocity and bounce inside a box.</summary>
public sealed class Mover : Behaviour
{
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 velocity = new(1.5f, -0.75f);

    protected override void Update() => Move(1f / 60);

    public void Move(float dt)
    {
        position += velocity * dt;
        if (MathF.Abs(position.X) > 100)
        {
            velocity.X = -velocity.X;
        }
        if (MathF.Abs(position.Y) > 100)
        {
            velocity.Y = -velocity.Y;
        }
    }
}
