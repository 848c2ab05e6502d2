using System.Numerics;

namespace Velkor.Engine;

/// <summary>What a backend reports of the pointer, in screen pixels from the top left corner (y down).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, System.Numerics.Vector2 Position, PointerButton Button = PointerButton.Left, float Wheel = 0);
