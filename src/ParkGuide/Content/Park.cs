namespace ParkGuide.Content;

/// <summary>The park's own settings of this build: its name, front gate and box (x latitude, y longitude).</summary>
public static class Park
{
    // Kept per app (see AppStatics), so apps side by side in one process keep their own.
    private static readonly AppStatic<string> Name = new("Park.PARK_NAME", () => "");
    private static readonly AppStatic<Vec2> FrontGate = new("Park.frontGateCoords", () => default);
    private static readonly AppStatic<Vec2> NorthWest = new("Park.parkBounds1", () => default);
    private static readonly AppStatic<Vec2> SouthEast = new("Park.parkBounds2", () => default);
    private static readonly AppStatic<bool> Metres = new("Park.SHOW_METRES", () => false);
    private static readonly AppStatic<string?> Country = new("Park.COUNTRY", () => null);

    public static string PARK_NAME { get => Name.Value; set => Name.Value = value; }
    public static Vec2 frontGateCoords { get => FrontGate.Value; set => FrontGate.Value = value; }
    /// <summary>North-west corner: x the largest latitude, y the smallest longitude.</summary>
    public static Vec2 parkBounds1 { get => NorthWest.Value; set => NorthWest.Value = value; }
    /// <summary>South-east corner: x the smallest latitude, y the largest longitude.</summary>
    public static Vec2 parkBounds2 { get => SouthEast.Value; set => SouthEast.Value = value; }
    /// <summary>Walking distances on the map are given in metres beside the feet.</summary>
    public static bool SHOW_METRES { get => Metres.Value; set => Metres.Value = value; }
    /// <summary>The park's country (two letters), or null when its settings do not say.</summary>
    public static string? COUNTRY { get => Country.Value; set => Country.Value = value; }
}
