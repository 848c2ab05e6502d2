namespace Velkor.Engine;

public enum DrawCommandKind
{
    /// <summary>A rectangle filled with a colour.</summary>
    Rectangle,

    /// <summary>A part of a texture stretched over a rectangle and tinted with a colour.</summary>
    Image,

    /// <summary>Glyphs of a font at a pixel size, in a colour.</summary>
    Text,
}
