namespace Velkor.Engine;

/// <summary>The keys the engine's widgets answer to; a backend reports only these.</summary>
public enum Key
{
    Enter,
    Escape,
}
