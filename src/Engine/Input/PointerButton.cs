/*
 * PointerInput indexes three-slot arrays by these values, so they must stay 0 to 2.
 */
namespace Velkor.Engine;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
