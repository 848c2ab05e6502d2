using System.Numerics;

namespace Velkor.Engine;

/// <summary>One character of a laid-out text and the top left corner of its line box (y down).</summary>
public readonly record struct PlacedGlyph(int Codepoint, System.Numerics.Vector2 Position);
