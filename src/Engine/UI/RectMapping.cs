using System.Numerics;

namespace Velkor.Engine;

/// <summary>An axis-aligned map from one rectangle's local units to canvas units: scale, then offset.</summary>
internal readonly record struct RectMapping(System.Numerics.Vector2 Offset, System.Numerics.Vector2 Scale)
{
    public System.Numerics.Vector2 Apply(System.Numerics.Vector2 point) => Offset + Scale * point;

    public Rect Apply(Rect rect)
    {
        var min = Apply(rect.Min);
        var max = Apply(rect.Max);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The map of a child whose pivot sits at <paramref name="pivot"/> in these units, scaled by its local scale.</summary>
    public RectMapping Then(System.Numerics.Vector2 pivot, Vector3 localScale) => new(Apply(pivot), Scale * new System.Numerics.Vector2(localScale.x, localScale.y));
}
