namespace Velkor.Engine;

/// <summary>Distances of a web view's frame from the screen's edges, in screen pixels.</summary>
public readonly record struct EdgeInsets(int Top, int Left, int Bottom, int Right);
