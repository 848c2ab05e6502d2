namespace Velkor.Engine;

/// <summary>Where a text sits in its rectangle: three rows (upper, middle, lower) by three columns.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
