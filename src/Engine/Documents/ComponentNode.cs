using System.Text.Json;

namespace Velkor.Engine;

/// <summary>One component of a parsed document: its resolved type and its serialized fields, still as JSON.</summary>
internal sealed record ComponentNode(Type Type, string? Id, bool Enabled, JsonElement? Fields, string Place);
