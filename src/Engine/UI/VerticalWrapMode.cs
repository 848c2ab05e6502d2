namespace Velkor.Engine;

/// <summary>What a text does with lines that do not fit its rectangle's height.</summary>
public enum VerticalWrapMode
{
    /// <summary>Drops the lines that do not fit whole.</summary>
    Truncate,

    /// <summary>Shows every line; they run past the rectangle's top or bottom.</summary>
    Overflow,
}
