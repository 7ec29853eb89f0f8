namespace ParkGuide.GeoRef;

/// <summary>Three survey markers and the geometry questions asked of them.</summary>
public sealed class MappingTriangle
{
    public readonly GpsMarker[] points;

    public MappingTriangle(GpsMarker p1, GpsMarker p2, GpsMarker p3) => points = [p1, p2, p3];
}
