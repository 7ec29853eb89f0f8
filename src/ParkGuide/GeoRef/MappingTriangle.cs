namespace ParkGuide.GeoRef;

/// <summary>
/// Three survey markers and the geometry questions asked of them. Nothing is cached: every
/// answer reads the corners' world positions and latitudes/longitudes anew. All arithmetic is
/// single precision and written out component by component, so that the exact-zero cases
/// (a point on an edge, two corners at one spot) come out the same on every machine.
/// </summary>
public sealed class MappingTriangle
{
    public readonly GpsMarker[] points;

    public MappingTriangle(GpsMarker p1, GpsMarker p2, GpsMarker p3) => points = [p1, p2, p3];

    private Vec3 P(int i) => points[i].SceneObject.WorldPosition;
    private Vec3 L(int i) => new(points[i].lat, points[i].lon, 0);

    /// <summary>The point lies inside or on the triangle, on the map (heights included).</summary>
    public bool pointInside(Vec3 testPoint)
    {
        Vec3 p0 = P(0), p1 = P(1), p2 = P(2);
        return sameSide(p0, p1, p2, testPoint) && sameSide(p1, p2, p0, testPoint) && sameSide(p2, p0, p1, testPoint);
    }

    /// <summary>testPoint lies on refPoint's side of the line p0–p1, or on the line (internal for the tests).</summary>
    internal static bool sameSide(Vec3 p0, Vec3 p1, Vec3 refPoint, Vec3 testPoint)
    {
        var u = Sub(p1, p0);
        var c1 = Cross(u, Sub(p1, refPoint));
        var c2 = Cross(u, Sub(p1, testPoint));
        return Dot(c1, c2) >= 0;
    }

    /// <summary>Centre of the circle through the corners, on the map (height 0).</summary>
    public Vec3 getCircleCenter()
    {
        Vec3 p0 = P(0), p1 = P(1), p2 = P(2);
        var ma = (p1.Z - p0.Z) / (p1.X - p0.X);
        var mb = (p2.Z - p1.Z) / (p2.X - p1.X);
        var cx = (ma * mb * (p0.Z - p2.Z) + mb * (p0.X + p1.X) - ma * (p1.X + p2.X)) / ((mb - ma) + (mb - ma));
        var cz = (p0.Z + p1.Z) * 0.5f - (cx - (p0.X + p1.X) * 0.5f) / ma;
        return new Vec3(cx, 0, cz);
    }

    /// <summary>The point lies strictly inside the circle through the corners.</summary>
    public bool pointInCircumcircle(Vec3 testPoint)
    {
        var c = getCircleCenter();
        var radius = Length(Sub(c, P(0)));
        return Length(Sub(c, testPoint)) < radius;
    }

    /// <summary>The edge across which the point lies, the edges tested in order 0–1, 1–2, then 2–0 untested.</summary>
    public void getIllegalEdge(out GpsMarker e0, out GpsMarker e1, Vec3 interiorPoint)
    {
        Vec3 p0 = P(0), p1 = P(1), p2 = P(2);
        if (!sameSide(p0, p1, p2, interiorPoint))
        {
            e0 = points[0];
            e1 = points[1];
        }
        else if (!sameSide(p1, p2, p0, interiorPoint))
        {
            e0 = points[1];
            e1 = points[2];
        }
        else
        {
            e0 = points[2];
            e1 = points[0];
        }
    }

    public bool containsCorner(GpsMarker p) =>
        ReferenceEquals(points[0], p) || ReferenceEquals(points[1], p) || ReferenceEquals(points[2], p);

    /// <summary>Both markers are corners (looked up independently; the direction does not matter).</summary>
    public bool containsEdge(GpsMarker e0, GpsMarker e1) => containsCorner(e0) && containsCorner(e1);

    /// <summary>The first corner that is neither p0 nor p1, or null when there is none.</summary>
    public GpsMarker? getOtherPoint(GpsMarker p0, GpsMarker p1)
    {
        foreach (var c in points)
            if (!ReferenceEquals(c, p0) && !ReferenceEquals(c, p1)) return c;
        return null;
    }

    /// <summary>The pair lies inside or on the triangle drawn in latitude/longitude.</summary>
    public bool containsLatLon(float lat, float lon)
    {
        Vec3 a = L(0), b = L(1), c = L(2);
        var p = new Vec3(lat, lon, 0);
        return sameSide(a, b, c, p) && sameSide(b, c, a, p) && sameSide(c, a, b, p);
    }

    /// <summary>Mean flat distance in degrees from the pair to the three corners.</summary>
    public float averageDistanceTo(float lat, float lon)
    {
        var d0 = Distance2(points[0].lat, points[0].lon, lat, lon);
        var d1 = Distance2(points[1].lat, points[1].lon, lat, lon);
        var d2 = Distance2(points[2].lat, points[2].lon, lat, lon);
        return ((d0 + d1) + d2) / 3f;
    }

    /// <summary>
    /// The affine map x = a·lat + b·lon + c, z = d·lat + e·lon + f that sends each corner's
    /// latitude/longitude to its map x and z: [a, b, c, d, e, f], made anew on every call.
    /// </summary>
    public float[] createTransform()
    {
        float l0 = points[0].lat, f0 = points[0].lon;
        float l1 = points[1].lat, f1 = points[1].lon;
        float l2 = points[2].lat, f2 = points[2].lon;
        Vec3 p0 = P(0), p1 = P(1), p2 = P(2);
        float dl1 = l0 - l1, df1 = f0 - f1, dl2 = l0 - l2, df2 = f0 - f2;
        float x1 = p0.X - p1.X, x2 = p0.X - p2.X, z1 = p0.Z - p1.Z, z2 = p0.Z - p2.Z;
        var d = dl1 * df2 - df1 * dl2;
        var dPrime = df1 * dl2 - dl1 * df2;
        var a = (df2 * x1 - df1 * x2) / d;
        var b = (dl2 * x1 - dl1 * x2) / dPrime;
        var c = (p0.X - l0 * a) - f0 * b;
        var dd = (df2 * z1 - df1 * z2) / d;
        var e = (dl2 * z1 - dl1 * z2) / dPrime;
        var f = (p0.Z - l0 * dd) - f0 * e;
        return [a, b, c, dd, e, f];
    }

    /// <summary>
    /// The map x and z of a latitude/longitude through <see cref="createTransform"/>'s map,
    /// written about corner 0: a·(lat − λ0) + b·(lon − φ0) + x0, and so for z. It is the same map
    /// as (a·lat + b·lon) + c, since c = x0 − a·λ0 − b·φ0, but in single precision the
    /// difference of two nearby degree values is exact, while the products of whole degrees
    /// (tens of thousands of map units that then cancel) lose about a metre.
    /// </summary>
    public Vec2 mapLatLon(float lat, float lon)
    {
        var k = createTransform();
        float dl = lat - points[0].lat, df = lon - points[0].lon;
        var p0 = P(0);
        return new Vec2((k[0] * dl + k[1] * df) + p0.X, (k[3] * dl + k[4] * df) + p0.Z);
    }

    private static Vec3 Sub(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    private static Vec3 Cross(Vec3 u, Vec3 v) =>
        new(u.Y * v.Z - u.Z * v.Y, u.Z * v.X - u.X * v.Z, u.X * v.Y - u.Y * v.X);

    private static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    private static float Length(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);

    private static float Distance2(float ax, float ay, float bx, float by)
    {
        float dx = ax - bx, dy = ay - by;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public override string ToString() =>
        $"({points[0].SceneObject.Name}, {points[1].SceneObject.Name}, {points[2].SceneObject.Name})";
}
