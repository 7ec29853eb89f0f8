namespace ParkGuide.Engine.Location;

/// <summary>
/// A position report: degrees, horizontal accuracy in metres (smaller is better) and the
/// moment of the fix in seconds since 1970-01-01 00:00 UTC. A zero timestamp means no fix yet.
/// </summary>
public readonly record struct LocationFix(float Latitude, float Longitude, float HorizontalAccuracy, double Timestamp)
{
    public static readonly LocationFix None = new(0, 0, 0, 0);
}
