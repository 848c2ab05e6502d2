/*
 * Lists the orientations Screen.Orientation can hold; a default, unassigned value reads as
 * Portrait, the zero member.
 */
namespace Velkor.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
