namespace ParkGuide.Content;

/// <summary>Build settings of this park's build; set once at program start from park.json.</summary>
public static class Config
{
    // Kept per app (see AppStatics), so apps side by side in one process keep their own.
    private static readonly AppStatic<bool> TestApp = new("Config.TEST_APP", () => false);
    private static readonly AppStatic<string> Host = new("Config.HOST", () => "");
    private static readonly AppStatic<string> ContentHost = new("Config.S3", () => "");
    private static readonly AppStatic<int> ParkId = new("Config.PARK_ID", () => 1);
    private static readonly AppStatic<float> ParkScale = new("Config.PARK_SCALE", () => 137.0f);

    public static bool TEST_APP { get => TestApp.Value; set => TestApp.Value = value; }
    /// <summary>The park server's base address: scheme and host, no trailing "/".</summary>
    public static string HOST { get => Host.Value; set => Host.Value = value; }
    /// <summary>The static content host's base address: scheme and host, no trailing "/".</summary>
    public static string S3 { get => ContentHost.Value; set => ContentHost.Value = value; }
    public static int PARK_ID { get => ParkId.Value; set => ParkId.Value = value; }
    /// <summary>Feet per scene unit; replaced by the park data's "scale" once loaded.</summary>
    public static float PARK_SCALE { get => ParkScale.Value; set => ParkScale.Value = value; }
}
