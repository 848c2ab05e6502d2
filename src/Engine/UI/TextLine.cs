namespace Velkor.Engine;

/// <summary>One line of a laid-out text: its characters, where it starts (from the top left, y down) and its width.</summary>
public readonly record struct TextLine(string Text, float X, float Y, float Width);
