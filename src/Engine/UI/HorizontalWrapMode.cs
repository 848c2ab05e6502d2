namespace Velkor.Engine;

/// <summary>What a text does with lines wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks lines between words, and between Chinese, Japanese or Korean characters.</summary>
    Wrap,

    /// <summary>Keeps each line whole; it runs past the rectangle's sides.</summary>
    Overflow,
}
