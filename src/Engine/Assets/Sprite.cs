using System.Numerics;

namespace Velkor.Engine;

/// <summary>A rectangle of a texture, in pixels from the texture's top-left corner, drawn by user-interface images.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture2D texture, int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > texture.Width || y + height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"The rectangle {x},{y} {width}×{height} is not inside the {texture.Width}×{texture.Height} texture '{texture.Name}'.");
        }
        Name = name;
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>A sprite that covers the whole texture.</summary>
    public static Sprite Of(Texture2D texture) => new(texture.Name, texture, 0, 0, texture.Width, texture.Height);

    public Texture2D Texture { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    public System.Numerics.Vector2 Size => new(Width, Height);
}
