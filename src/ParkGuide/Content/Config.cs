namespace ParkGuide.Content;

/// <summary>Build settings of this park's build; set once at program start from park.json.</summary>
public static class Config
{
    public static bool TEST_APP;
    /// <summary>The park server's base address: scheme and host, no trailing "/".</summary>
    public static string HOST = "";
    /// <summary>The static content host's base address: scheme and host, no trailing "/".</summary>
    public static string S3 = "";
    public static int PARK_ID = 1;
    /// <summary>Feet per scene unit; replaced by the park data's "scale" once loaded.</summary>
    public static float PARK_SCALE = 137.0f;
}
