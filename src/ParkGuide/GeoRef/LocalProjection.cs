namespace ParkGuide.GeoRef;

/// <summary>
/// A local map projection about an origin on the WGS 84 ellipsoid: metres east and north of the
/// origin. North is the meridian arc at the origin's radius of curvature, east the arc along the
/// point's own parallel, so over a park of a few kilometres it is true to a few centimetres. The
/// park builder places a park's map with it and the simulated walker turns map points back into
/// latitude and longitude with it.
/// </summary>
public readonly record struct LocalProjection(double OriginLatitude, double OriginLongitude)
{
    private const double SemiMajorAxis = 6378137.0;
    private const double Flattening = 1 / 298.257223563;
    private const double E2 = Flattening * (2 - Flattening);
    private const double Rad = Math.PI / 180;

    /// <summary>Radius of curvature of the meridian at the origin, in metres.</summary>
    private double MeridianRadius
    {
        get
        {
            var s = Math.Sin(OriginLatitude * Rad);
            return SemiMajorAxis * (1 - E2) / Math.Pow(1 - E2 * s * s, 1.5);
        }
    }

    /// <summary>Metres per radian of longitude along the parallel of a latitude.</summary>
    private static double ParallelRadius(double latitude)
    {
        var s = Math.Sin(latitude * Rad);
        return SemiMajorAxis / Math.Sqrt(1 - E2 * s * s) * Math.Cos(latitude * Rad);
    }

    public (double East, double North) ToMetres(double latitude, double longitude) =>
        ((longitude - OriginLongitude) * Rad * ParallelRadius(latitude),
         (latitude - OriginLatitude) * Rad * MeridianRadius);

    public (double Latitude, double Longitude) ToLatLon(double east, double north)
    {
        var latitude = OriginLatitude + north / MeridianRadius / Rad;
        return (latitude, OriginLongitude + east / ParallelRadius(latitude) / Rad);
    }
}
