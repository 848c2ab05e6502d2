namespace Velkor.Engine;

/// <summary>Which way a slider's fill grows as its value goes from 0 to 1.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
