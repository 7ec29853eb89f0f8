namespace ParkGuide.Content;

/// <summary>The park's own settings of this build: its name, front gate and box (x latitude, y longitude).</summary>
public static class Park
{
    public static string PARK_NAME = "";
    public static Vec2 frontGateCoords;
    /// <summary>North-west corner: x the largest latitude, y the smallest longitude.</summary>
    public static Vec2 parkBounds1;
    /// <summary>South-east corner: x the smallest latitude, y the largest longitude.</summary>
    public static Vec2 parkBounds2;
    /// <summary>Walking distances on the map are given in metres beside the feet.</summary>
    public static bool SHOW_METRES;
}
