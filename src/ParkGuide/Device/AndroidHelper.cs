namespace ParkGuide.Device;

/// <summary>
/// The device's location switch and settings page. On this desktop the switch is whether the
/// chosen location provider has a position source, and there is no settings page to open.
/// </summary>
public static class AndroidHelper
{
    /// <summary>The platform of the park scene; set when the scene's GPS receiver is created.</summary>
    public static Platform? platform { get => ScenePlatform.Value; set => ScenePlatform.Value = value; }

    // Kept per app (see AppStatics), so apps side by side in one process keep their own.
    private static readonly AppStatic<Platform?> ScenePlatform = new("AndroidHelper.platform", () => null);

    /// <summary>Whether the device has a GPS position source switched on.</summary>
    public static bool isGpsEnabled() => platform?.Location.HasPositionSource ?? false;

    /// <summary>Opens the location settings page where there is one; here it says that there is none.</summary>
    public static void openLocationSettings() =>
        platform?.Log.Write("location settings: this desktop has no location settings page; choose a provider with --gps");
}
