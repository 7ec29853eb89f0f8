/*
 * Device orientations that ScreenInfo.Name and Parse map to text; a new member without its own arm
 * in Name reads "landscape-right".
 */
namespace ParkGuide.Engine.Input;

public enum ScreenOrientation
{
    Portrait,
    LandscapeLeft,
    PortraitUpsideDown,
    LandscapeRight,
}
