namespace Velkor.Engine;

/// <summary>How a canvas scaler turns the screen size into a scale for a canvas drawn at a reference resolution.</summary>
public enum CanvasScaleMode
{
    /// <summary>The canvas is as wide as the reference; its height follows the screen's shape.</summary>
    MatchWidth,

    /// <summary>The canvas is as high as the reference; its width follows the screen's shape.</summary>
    MatchHeight,

    /// <summary>The reference rectangle covers the screen; on another shape it overflows on one axis.</summary>
    Cover,

    /// <summary>The reference rectangle fits inside the screen; on another shape the canvas grows on one axis.</summary>
    Fit,
}
