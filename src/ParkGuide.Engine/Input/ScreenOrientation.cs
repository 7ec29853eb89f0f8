namespace ParkGuide.Engine;

public enum ScreenOrientation
{
    Portrait,
    LandscapeLeft,
    PortraitUpsideDown,
    LandscapeRight,
}
