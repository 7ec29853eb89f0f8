namespace ParkGuide.Desktop.Rendering;

/// <summary>Engine colours in raylib's bytes.</summary>
public static class Colors
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(c.R8, c.G8, c.B8Value, c.A8);

    /// <summary>The colour made darker (a pressed button).</summary>
    public static Color Darker(this Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    /// <summary>Relative luminance, to pick a backing that keeps text readable.</summary>
    public static float Luminance(this Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
