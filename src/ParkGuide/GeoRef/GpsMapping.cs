namespace ParkGuide.GeoRef;

/// <summary>Joins the survey markers into triangles and converts latitude/longitude to map positions.</summary>
public sealed class GpsMapping : Component
{
    public static List<MappingTriangle> triangles = new();
    public static List<GpsMarker> convexHull = new();

    public float calculateDistance(Vec3 p1, Vec3 p2) => throw new NotImplementedException();

    public static Vec3? latLonToLocal(float lat, float lon) => throw new NotImplementedException();
}
