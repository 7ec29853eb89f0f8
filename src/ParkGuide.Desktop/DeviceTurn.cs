/*
 * Holds no state: Next steps an orientation, and WindowSize gives the width and height that go
 * with it.
 */
namespace ParkGuide.Desktop;

/// <summary>How the phone-shaped window turns: portrait, landscape left, upside down, landscape right.</summary>
public static class DeviceTurn
{
    public const int ShortSide = 540;
    public const int LongSide = 960;

    /// <summary>
    /// Four steps lead back to the start; LandscapeRight and any unlisted value go to Portrait.
    /// </summary>
    public static ScreenOrientation Next(ScreenOrientation o) => o switch
    {
        ScreenOrientation.Portrait => ScreenOrientation.LandscapeLeft,
        ScreenOrientation.LandscapeLeft => ScreenOrientation.PortraitUpsideDown,
        ScreenOrientation.PortraitUpsideDown => ScreenOrientation.LandscapeRight,
        _ => ScreenOrientation.Portrait,
    };

    /// <summary>
    /// Both portrait forms give 540 by 960, everything else 960 by 540.
    /// </summary>
    public static (int Width, int Height) WindowSize(ScreenOrientation o) =>
        o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown ? (ShortSide, LongSide) : (LongSide, ShortSide);
}
