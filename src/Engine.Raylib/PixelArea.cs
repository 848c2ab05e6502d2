namespace Velkor.Engine.Raylib;

/// <summary>A rectangle of whole pixels of the frame, y down, as a scissor takes it.</summary>
internal readonly record struct PixelArea(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The pixels a rectangle touches, any part of them.</summary>
    public static PixelArea Covering(Rect rect)
    {
        var x = (int)MathF.Floor(rect.X);
        var y = (int)MathF.Floor(rect.Y);
        return new PixelArea(x, y, (int)MathF.Ceiling(rect.XMax) - x, (int)MathF.Ceiling(rect.YMax) - y);
    }

    /// <summary>The pixels both hold; empty when they do not overlap.</summary>
    public PixelArea Intersect(PixelArea other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        return new PixelArea(x, y, Math.Max(0, Math.Min(X + Width, other.X + other.Width) - x), Math.Max(0, Math.Min(Y + Height, other.Y + other.Height) - y));
    }

    /// <summary>The smallest area holding both; an empty one adds nothing.</summary>
    public PixelArea Union(PixelArea other)
    {
        if (IsEmpty)
        {
            return other;
        }
        if (other.IsEmpty)
        {
            return this;
        }
        var x = Math.Min(X, other.X);
        var y = Math.Min(Y, other.Y);
        return new PixelArea(x, y, Math.Max(X + Width, other.X + other.Width) - x, Math.Max(Y + Height, other.Y + other.Height) - y);
    }
}
