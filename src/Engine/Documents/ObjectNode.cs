namespace Velkor.Engine;

/// <summary>One scene object of a parsed document, with its components and children.</summary>
internal sealed record ObjectNode(
    string Name,
    string? Id,
    bool Active,
    IReadOnlyList<ComponentNode> Components,
    IReadOnlyList<ObjectNode> Children,
    string Place);
