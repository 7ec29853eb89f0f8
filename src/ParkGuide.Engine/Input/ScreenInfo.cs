namespace ParkGuide.Engine.Input;

/// <summary>The screen: size in pixels and the device's orientation, set by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public bool IsPortraitShaped => Height >= Width;

    /// <summary>The text the UI dump and the command line use for an orientation.</summary>
    public static string Name(ScreenOrientation o) => o switch
    {
        ScreenOrientation.Portrait => "portrait",
        ScreenOrientation.LandscapeLeft => "landscape-left",
        ScreenOrientation.PortraitUpsideDown => "portrait-upside-down",
        _ => "landscape-right",
    };

    public static ScreenOrientation? Parse(string text) => text switch
    {
        "portrait" => ScreenOrientation.Portrait,
        "landscape-left" => ScreenOrientation.LandscapeLeft,
        "portrait-upside-down" => ScreenOrientation.PortraitUpsideDown,
        "landscape-right" => ScreenOrientation.LandscapeRight,
        _ => null,
    };
}
