/*
 * Holds a set of orientations as bits; both landscape ones together make 12.
 */
namespace Dozewell.Engine.Services;

[Flags]
public enum Orientations
{
    None = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 4,
    LandscapeRight = 8,
}
