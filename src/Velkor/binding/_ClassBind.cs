namespace Velkor.Core;

/// <summary>
/// One script class to put on the scene object of a <see cref="ClassBind"/>, with the values of its fields. Scene
/// documents carry these as plain records; scripts create them to call <see cref="ClassBind.AddClass"/> themselves.
/// </summary>
public sealed class _ClassBind
{
    /// <summary>The script class's namespace; empty for a class outside any namespace.</summary>
    public string Namespace = "HotUpdateScripts";

    public string Class = "";

    /// <summary>Enable the new script behaviour and run its creation step once its fields are bound.</summary>
    public bool ActiveAfter;

    public bool RequireBindFields;

    /// <summary>Run the class's constructor; when false the object starts with every field at its default.</summary>
    public bool UseConstructor = true;

    public FieldList? Fields;

    /// <summary>Set by the binding when at least one field got its value.</summary>
    public bool BoundData { get; set; }
}
