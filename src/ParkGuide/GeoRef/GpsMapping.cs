using ParkGuide.Content;

namespace ParkGuide.GeoRef;

/// <summary>
/// Joins the survey markers under it into a Delaunay triangulation at start-up (hull walk, fan,
/// insertion of the inner markers, edge flips) and converts latitude/longitude to map positions
/// through it. The triangle list is class-wide; its order matters to the conversion.
/// </summary>
public sealed class GpsMapping : Component
{
    // Kept per app (see AppStatics), so apps side by side in one process keep their own.
    private static readonly AppStatic<List<MappingTriangle>> Triangles = new("GpsMapping.triangles", () => new List<MappingTriangle>());
    private static readonly AppStatic<List<GpsMarker>> Hull = new("GpsMapping.convexHull", () => new List<GpsMarker>());

    public static List<MappingTriangle> triangles { get => Triangles.Value; set => Triangles.Value = value; }
    public static List<GpsMarker> convexHull { get => Hull.Value; set => Hull.Value = value; }

    /// <summary>The search for the start marker of the hull begins below this x.</summary>
    private const float HullStartBound = 100000f;
    /// <summary>Height of every converted position.</summary>
    private const float ConvertedHeight = 0.02f;
    /// <summary>The fallback takes a triangle only if its mean corner distance (degrees) is below this.</summary>
    private const float FallbackStartBound = 100000f;

    protected override void Start()
    {
        buildTriangulation();
        makeDelaunay();
    }

    /// <summary>
    /// The markers of the park: on this object and below it, in hierarchy order. A marker standing
    /// on the very map spot of an earlier one adds nothing to the triangles and would make
    /// zero-size ones, so it is left out (and named in the log).
    /// </summary>
    private List<GpsMarker> markers()
    {
        var all = SceneObject.GetComponentsInChildren<GpsMarker>();
        var kept = new List<GpsMarker>(all.Count);
        foreach (var m in all)
        {
            var p = m.SceneObject.WorldPosition;
            var twin = kept.FirstOrDefault(k => k.SceneObject.WorldPosition.X == p.X && k.SceneObject.WorldPosition.Z == p.Z);
            if (twin == null) kept.Add(m);
            else Platform.Log.Write($"survey marker {m.SceneObject.Name} stands on the spot of {twin.SceneObject.Name}; it is left out of the triangles");
        }
        return kept;
    }

    /// <summary>-1 when m lies to the left of m1 → m2 (x right, z up), +1 to the right, 0 on the line or NaN.</summary>
    private static int Orientation(GpsMarker m1, GpsMarker m2, GpsMarker m)
    {
        Vec3 a = m1.SceneObject.WorldPosition, b = m2.SceneObject.WorldPosition, c = m.SceneObject.WorldPosition;
        var v = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
        if (v > 0) return -1;
        if (v < 0) return 1;
        return 0;
    }

    /// <summary>
    /// Gift wrapping from the marker of smallest x. The walk takes at most one step per marker and
    /// stops where it would visit a marker a second time, so rounding on nearly collinear markers
    /// cannot make it go round for ever.
    /// </summary>
    private List<GpsMarker> buildConvexHull(List<GpsMarker> m)
    {
        var hull = new List<GpsMarker>();
        GpsMarker? start = null;
        var minX = HullStartBound;
        foreach (var marker in m)
        {
            var x = marker.SceneObject.WorldPosition.X;
            if (x < minX)
            {
                minX = x;
                start = marker;
            }
        }
        if (start == null) return hull;
        var current = start;
        for (var steps = 0; steps < m.Count; steps++)
        {
            hull.Add(current);
            var candidate = m[0];
            for (var j = 1; j < m.Count; j++)
                if (ReferenceEquals(candidate, current) || Orientation(current, candidate, m[j]) == -1)
                    candidate = m[j];
            if (ReferenceEquals(candidate, hull[0])) return hull;
            if (hull.Contains(candidate))
            {
                Platform.Log.Write("survey markers: the hull walk came back to a marker it had passed; the hull ends there");
                return hull;
            }
            current = candidate;
        }
        return hull;
    }

    private void buildTriangulation()
    {
        // One fetch serves the hull and the inner markers, so a marker left out is named once.
        var all = markers();
        convexHull = buildConvexHull(all);
        var inner = all.Where(m => !convexHull.Contains(m)).ToList();
        for (var i = 0; i < convexHull.Count - 2; i++)
            AddUnlessFlat(convexHull[0], convexHull[i + 1], convexHull[i + 2]);
        foreach (var m in inner)
        {
            var wp = m.SceneObject.WorldPosition;
            var p = new Vec3(wp.X, 0, wp.Z);
            var t = triangles.FirstOrDefault(tri => tri.pointInside(p));
            if (t == null) continue; // outside every triangle: left out
            AddUnlessFlat(m, t.points[0], t.points[1]);
            AddUnlessFlat(m, t.points[1], t.points[2]);
            AddUnlessFlat(m, t.points[2], t.points[0]);
            triangles.Remove(t);
        }
    }

    /// <summary>
    /// Adds a triangle unless its corners lie on one line (markers on a hull edge, or an inner
    /// marker on an edge). Such a triangle has no area to convert through, yet it would answer
    /// "inside" for every point and swallow the markers inserted after it.
    /// </summary>
    private static void AddUnlessFlat(GpsMarker a, GpsMarker b, GpsMarker c)
    {
        if (Orientation(a, b, c) != 0) triangles.Add(new MappingTriangle(a, b, c));
    }

    /// <summary>
    /// Passes of edge flips until a whole pass flips nothing. Only a flip that took place counts
    /// as a change: a neighbour inside a circumcircle with no triangle across the chosen edge
    /// cannot be mended by another pass. The passes are also limited, so flips that undo each
    /// other (markers on one circle, up to rounding) cannot go on for ever.
    /// </summary>
    private void makeDelaunay()
    {
        var limit = MaxPasses(triangles.Count);
        for (var pass = 0; pass < limit; pass++)
        {
            var flipped = false;
            for (var i = 0; i < triangles.Count && !flipped; i++)
            {
                var tri = triangles[i];
                foreach (var q in getNeighborPoints(tri))
                {
                    var qp = q.SceneObject.WorldPosition;
                    if (!tri.pointInCircumcircle(qp)) continue;
                    flipped = flip(tri, qp);
                    break; // flipped: start a new pass; not flipped: leave this triangle's neighbours
                }
            }
            if (!flipped) return;
        }
        Platform.Log.Write($"survey markers: edge flips stopped after {limit} passes; the triangles may not all be Delaunay");
    }

    /// <summary>Enough passes for any sequence of flips a proper triangulation of this size needs.</summary>
    internal static int MaxPasses(int triangleCount) => 1000 + 4 * triangleCount * triangleCount;

    private List<GpsMarker> getNeighborPoints(MappingTriangle tri)
    {
        var result = new List<GpsMarker>();
        var c = tri.points;
        foreach (var t in triangles)
        {
            if (ReferenceEquals(t, tri)) continue;
            if (!(t.containsEdge(c[0], c[1]) || t.containsEdge(c[1], c[2]) || t.containsEdge(c[2], c[0]))) continue;
            foreach (var p in t.points)
                if (!tri.containsCorner(p)) result.Add(p);
        }
        return result;
    }

    private bool flip(MappingTriangle tri, Vec3 interiorPoint)
    {
        tri.getIllegalEdge(out var e0, out var e1, interiorPoint);
        var t = triangles.FirstOrDefault(o => !ReferenceEquals(o, tri) && o.containsEdge(e0, e1));
        if (t == null) return false;
        var a = tri.getOtherPoint(e0, e1);
        var b = t.getOtherPoint(e0, e1);
        // The same three markers on both sides, or no apex: there is no other diagonal to take.
        if (a == null || b == null || ReferenceEquals(a, b)) return false;
        triangles.Remove(tri);
        triangles.Remove(t);
        triangles.Add(new MappingTriangle(a, b, e0));
        triangles.Add(new MappingTriangle(a, b, e1));
        return true;
    }

    /// <summary>Map distance in feet (heights count).</summary>
    public float calculateDistance(Vec3 p1, Vec3 p2)
    {
        float dx = p2.X - p1.X, dy = p2.Y - p1.Y, dz = p2.Z - p1.Z;
        return Config.PARK_SCALE * MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    /// <summary>
    /// The map position of a latitude/longitude: through the first triangle that holds it, else
    /// through the triangle whose corners lie nearest on average. Null when there is no position
    /// to give: no triangle at all, a latitude or longitude that is not a number, or a triangle
    /// whose corners' latitudes/longitudes give no finite map. The triangle's map is evaluated
    /// about its first corner, which keeps single precision to centimetres.
    /// </summary>
    public static Vec3? latLonToLocal(float lat, float lon)
    {
        if (float.IsNaN(lat) || float.IsNaN(lon)) return null;
        MappingTriangle? chosen = null;
        foreach (var t in triangles)
            if (t.containsLatLon(lat, lon))
            {
                chosen = t;
                break;
            }
        if (chosen == null)
        {
            var best = FallbackStartBound;
            foreach (var t in triangles)
            {
                var m = t.averageDistanceTo(lat, lon);
                if (m < best)
                {
                    chosen = t;
                    best = m;
                }
            }
        }
        if (chosen == null) return null;
        var at = chosen.mapLatLon(lat, lon);
        var result = new Vec3(at.X, ConvertedHeight, at.Y);
        return float.IsFinite(result.X) && float.IsFinite(result.Z) ? result : null;
    }
}
