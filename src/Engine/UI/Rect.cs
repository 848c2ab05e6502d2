using System.Numerics;

namespace Velkor.Engine;

/// <summary>An axis-aligned rectangle: the corner with the smallest coordinates and a size that is never negative.</summary>
public readonly record struct Rect
{
    public Rect(float x, float y, float width, float height)
    {
        X = width < 0 ? x + width : x;
        Y = height < 0 ? y + height : y;
        Width = Math.Abs(width);
        Height = Math.Abs(height);
    }

    public static Rect FromMinMax(System.Numerics.Vector2 min, System.Numerics.Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public System.Numerics.Vector2 Min => new(X, Y);

    public System.Numerics.Vector2 Max => new(XMax, YMax);

    public System.Numerics.Vector2 Size => new(Width, Height);

    public System.Numerics.Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>True for points inside or on the lower edges; the upper edges belong to the next rectangle.</summary>
    public bool Contains(System.Numerics.Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    /// <summary>The common part of two rectangles; empty (zero size) when they do not overlap.</summary>
    public Rect Intersect(Rect other)
    {
        var min = System.Numerics.Vector2.Max(Min, other.Min);
        var max = System.Numerics.Vector2.Max(min, System.Numerics.Vector2.Min(Max, other.Max));
        return FromMinMax(min, max);
    }

    public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})");
}
