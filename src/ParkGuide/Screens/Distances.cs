namespace ParkGuide.Screens;

/// <summary>How the lists compare and print distances in feet.</summary>
public static class Distances
{
    /// <summary>Whole feet, halves to the even neighbour: 2.5 reads "2 ft", 249.7 reads "250 ft".</summary>
    public static string Feet(float distance) =>
        MathF.Round(distance, MidpointRounding.ToEven).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ft";

    public const float FeetPerMetre = 3.28084f;
    /// <summary>The walking pace the guide assumes, in metres per second.</summary>
    public const float WalkingSpeed = 1.4f;

    /// <summary>Whole feet, with whole metres beside them where the park asks for them: "820 ft (250 m)".</summary>
    public static string Walk(float feet)
    {
        var text = Feet(feet);
        return Content.Park.SHOW_METRES
            ? text + " (" + MathF.Round(feet / FeetPerMetre).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " m)"
            : text;
    }

    /// <summary>Whole minutes of walking at <see cref="WalkingSpeed"/>, at least one.</summary>
    public static int WalkMinutes(float feet) => Math.Max(1, (int)MathF.Round(feet / FeetPerMetre / WalkingSpeed / 60f));
}
