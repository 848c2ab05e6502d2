using Velkor.Engine;

namespace Velkor.Core;

/// <summary>One field value of a <see cref="_ClassBind"/>: which member, how to read its text, and the text.</summary>
public sealed class _ClassField
{
    /// <summary>How <see cref="value"/> becomes the value assigned. Scene documents store the numbers.</summary>
    public enum FieldType
    {
        Short = 0,
        UShort = 1,
        Int = 2,
        UInt = 3,
        Long = 4,
        ULong = 5,
        Float = 6,
        Decimal = 7,
        Double = 8,
        String = 9,
        Bool = 10,
        SceneObject = 11,
        SceneComponent = 12,
        HotUpdateResource = 13,
    }

    public FieldType fieldType;

    /// <summary>The field or property of the script class.</summary>
    public string fieldName = "";

    /// <summary>A number, a text, a scene object's name or path (with "${this}" for the binding's own), or an asset name.</summary>
    public string value = "";

    /// <summary>An object picked in the scene; for the two reference kinds it is used instead of <see cref="value"/>.</summary>
    public SceneObject? sceneObject;
}
