namespace ParkGuide.Screens;

/// <summary>How the lists compare and print distances in feet.</summary>
public static class Distances
{
    /// <summary>−1 when a is smaller, 1 when larger, 0 when equal or either is not a number.</summary>
    public static int Compare(float a, float b) => a < b ? -1 : a > b ? 1 : 0;

    /// <summary>Whole feet, halves to the even neighbour: 2.5 reads "2 ft", 249.7 reads "250 ft".</summary>
    public static string Feet(float distance) =>
        MathF.Round(distance, MidpointRounding.ToEven).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ft";

    public const float FeetPerMetre = 3.28084f;
    /// <summary>The walking pace the guide assumes, in metres per second.</summary>
    public const float WalkingSpeed = 1.4f;

    /// <summary>Whole feet, with whole metres beside them where the park asks for them: "820 ft (250 m)".</summary>
    public static string Walk(float feet) => Content.Park.SHOW_METRES ? WithMetres(feet) : Feet(feet);

    /// <summary>A list's distance: whole feet, with metres beside them in a park that lists them.</summary>
    public static string Listed(float feet) => Content.Park.METRES_IN_LISTS ? WithMetres(feet) : Feet(feet);

    private static string WithMetres(float feet) =>
        Feet(feet) + " (" + MathF.Round(feet / FeetPerMetre).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " m)";

    /// <summary>Whole minutes of walking at <see cref="WalkingSpeed"/>, at least one.</summary>
    public static int WalkMinutes(float feet) => Math.Max(1, (int)MathF.Round(feet / FeetPerMetre / WalkingSpeed / 60f));
}
