namespace ParkGuide.Engine.Location;

/// <summary>
/// A position report: degrees, horizontal accuracy in metres (smaller is better) and the
/// moment of the fix in seconds since 1970-01-01 00:00 UTC. A zero timestamp means no fix yet.
/// </summary>
public readonly record struct LocationFix(float Latitude, float Longitude, float HorizontalAccuracy, double Timestamp)
{
    public static readonly LocationFix None = new(0, 0, 0, 0);

    /// <summary>
    /// The largest horizontal accuracy a receiver may claim, in metres: an error circle wider than
    /// a country is no fix, and its square must stay a finite single-precision number.
    /// </summary>
    public const float LargestAccuracy = 100_000f;

    /// <summary>Whether an accuracy is one a fix can have: 0 or more, finite, within <see cref="LargestAccuracy"/>.</summary>
    public static bool IsSoundAccuracy(double metres) => metres is >= 0 and <= LargestAccuracy;
}
