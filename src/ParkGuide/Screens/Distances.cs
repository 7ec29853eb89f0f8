namespace ParkGuide.Screens;

/// <summary>How the lists compare and print distances in feet.</summary>
public static class Distances
{
    /// <summary>−1 when a is smaller, 1 when larger, 0 when equal or either is not a number.</summary>
    public static int Compare(float a, float b) => a < b ? -1 : a > b ? 1 : 0;

    /// <summary>Whole feet, halves to the even neighbour: 2.5 reads "2 ft", 249.7 reads "250 ft".</summary>
    public static string Feet(float distance) =>
        MathF.Round(distance, MidpointRounding.ToEven).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ft";
}
