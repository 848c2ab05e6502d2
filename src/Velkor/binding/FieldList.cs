namespace Velkor.Core;

/// <summary>The field values of a <see cref="_ClassBind"/>, assigned in this order.</summary>
public sealed class FieldList : List<_ClassField>
{
}
