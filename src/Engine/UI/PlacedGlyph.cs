using System.Numerics;

namespace Velkor.Engine;

/// <summary>
/// One character of a laid-out text, the font whose glyph draws it (the text's own or the app's, where the text's
/// lacks it) and the top left corner of its line box in that font (y down).
/// </summary>
public readonly record struct PlacedGlyph(int Codepoint, System.Numerics.Vector2 Position, Font Font);
