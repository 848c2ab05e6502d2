using System.Numerics;

namespace Velkor.Engine;

/// <summary>Where a graphic lands on screen this frame: its rectangle, the clip around it and its pixels per unit.</summary>
internal readonly record struct UiPlacement(Rect Screen, Rect Clip, System.Numerics.Vector2 PixelsPerUnit, System.Numerics.Vector2 LocalSize);
