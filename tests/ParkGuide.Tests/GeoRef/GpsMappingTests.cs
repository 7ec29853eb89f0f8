/*
 * Checks how GPS markers are joined into triangles and how a latitude and longitude is turned into
 * a map position through them. Each test builds a set of Markers from x and z pairs and calls
 * Start, after which the hull and the triangles are read from static members of GpsMapping. Those
 * members describe the set started last, so a test must start its own set before it looks at them.
 * The first class covers the triangulation, including awkward marker layouts, and the second the
 * conversion and the distance in feet.
 */
using ParkGuide.Content;
using ParkGuide.GeoRef;

namespace ParkGuide.Tests.GeoRef;

public class TriangulationTests
{
    [Fact]
    public void Three_markers_make_one_triangle_along_the_hull()
    {
        var m = new Markers([(1, 0), (0, 0), (0.5f, 1)]).Start();
        // The hull starts at the smallest x and runs clockwise (x right, z up).
        Assert.Equal("M1,M2,M0", Markers.Names(GpsMapping.convexHull));
        // With the hull M1, M2, M0 and no marker inside, the fan from the first hull marker is
        // just this one triangle.
        Assert.Equal("(M1,M2,M0)", m.Triangles());
    }

    [Fact]
    public void Four_markers_fan_from_the_first_and_flip_the_diagonal_that_is_not_delaunay()
    {
        // Hull M0 (0,0), M1 (1.8,1), M2 (4,0.1), M3 (2.2,-1): M3 lies in the circle of (M0, M1, M2).
        var m = new Markers([(0, 0), (1.8f, 1), (4, 0.1f), (2.2f, -1)]).Start();
        Assert.Equal("M0,M1,M2,M3", Markers.Names(GpsMapping.convexHull));
        // The fan from M0 gives (M0,M1,M2) and (M0,M2,M3), which share the diagonal M0-M2. Since
        // M3 lies in the first circle, that diagonal is replaced by M1-M3.
        Assert.Equal("(M1,M3,M2) (M1,M3,M0)", m.Triangles());
    }

    [Fact]
    public void Four_markers_already_delaunay_keep_their_fan()
    {
        // Here M3 lies outside the circle through M0, M1 and M2, so the diagonal M0-M2 stays and
        // the fan is the final result.
        var m = new Markers([(0, 0), (1, 2.2f), (2.1f, 0.2f), (1.1f, -2)]).Start();
        Assert.Equal("(M0,M1,M2) (M0,M2,M3)", m.Triangles());
    }

    [Fact]
    public void Of_two_markers_with_the_smallest_x_the_earlier_starts_the_hull()
    {
        // M1 and M2 both have x 0. M1 starts the hull because it comes first in the list, although
        // M2 has the smaller z.
        new Markers([(3, 0), (0, 2), (0, -1), (2, 3)]).Start();
        Assert.Equal("M1", GpsMapping.convexHull[0].SceneObject.Name);
    }

    [Fact]
    public void An_inner_marker_splits_the_triangle_that_holds_it_into_three()
    {
        // A wide triangle and one marker near its middle: already Delaunay after the split.
        var m = new Markers([(0, 0), (2, 3), (4, 0), (2, 1)]).Start();
        Assert.Equal("M0,M1,M2", Markers.Names(GpsMapping.convexHull));
        // Each new triangle joins M3 to one edge of the old one, so three edges give three
        // triangles.
        Assert.Equal("(M3,M0,M1) (M3,M1,M2) (M3,M2,M0)", m.Triangles());
    }

    [Fact]
    public void Inactive_markers_take_no_part()
    {
        var m = new Markers([(0, 0), (2, 3), (4, 0), (2, 1)]);
        // The marker must be switched off before Start, which is when the triangles are built.
        // Left active, M3 would split the triangle as in the test above.
        m[3].SceneObject.SetActive(false);
        m.Start();
        Assert.Equal("(M0,M1,M2)", m.Triangles());
    }

    /// <summary>Random markers in general position, fixed seeds.</summary>
    public static TheoryData<int, int> RandomSets() => new() { { 1, 5 }, { 2, 8 }, { 3, 12 }, { 4, 20 }, { 5, 30 }, { 6, 45 } };

    [Theory, MemberData(nameof(RandomSets))]
    public void After_start_up_no_neighbour_lies_inside_a_circumcircle_and_the_hull_is_covered_once(int seed, int count)
    {
        var random = new Random(seed);
        var points = Enumerable.Range(0, count)
            .Select(_ => ((float)(random.NextDouble() * 20 - 10), (float)(random.NextDouble() * 14 - 7))).ToList();
        var m = new Markers(points).Start();
        var tris = GpsMapping.triangles;
        // The number of hull markers varies with the random set, so it is read from the result.
        // For 5 markers with 4 on the hull the formula gives 10 - 4 - 2 = 4 triangles.
        var h = GpsMapping.convexHull.Count;

        // Every marker is a corner: a triangulation of n markers with h on the hull has 2n - h - 2 triangles,
        Assert.Equal(2 * count - h - 2, tris.Count);
        // and the triangles cover the hull exactly once.
        Assert.Equal(Area(GpsMapping.convexHull.Select(Xz).ToList()), tris.Sum(t => Area(t.points.Select(Xz).ToList())), 2);

        // Looking only at the far corner of each neighbouring triangle is enough: in a
        // triangulation where each shared edge passes this test, no marker lies inside any
        // triangle's circle.
        foreach (var t in tris)
            foreach (var q in m.All.Where(q => !t.containsCorner(q) && SharesEdge(t, q, tris)))
                Assert.False(t.pointInCircumcircle(q.SceneObject.WorldPosition),
                    $"{q.SceneObject.Name} lies inside the circle of ({Markers.Names(t)})");
    }

    /// <summary>
    /// The caller passes only markers that are not corners of t. A different triangle that holds
    /// such a marker and two corners of t must therefore lie across one of t's edges.
    /// </summary>
    private static bool SharesEdge(MappingTriangle t, GpsMarker apex, List<MappingTriangle> all) =>
        all.Any(o => o != t && o.containsCorner(apex) && t.points.Count(o.containsCorner) == 2);

    private static Vec2 Xz(GpsMarker m) => new(m.SceneObject.WorldPosition.X, m.SceneObject.WorldPosition.Z);

    /// <summary>
    /// Sums the cross products of successive corners and halves the result; the absolute value
    /// makes the winding irrelevant. For (0,0), (4,0), (2,3) the sum is 12 and the area 6. Fewer
    /// than three corners give 0.
    /// </summary>
    private static float Area(List<Vec2> polygon)
    {
        var sum = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var (a, b) = (polygon[i], polygon[(i + 1) % polygon.Count]);
            sum += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(sum) / 2;
    }

    /// <summary>Marker sets off general position: each must finish with a list the conversion can use.</summary>
    public static TheoryData<string, (float, float)[]> DegenerateSets() => new()
    {
        { "none", [] },
        { "one", [(1, 1)] },
        { "two", [(0, 0), (3, 1)] },
        { "collinear along x", [(0, 0), (1, 0), (2, 0), (3, 0)] },
        { "collinear along z", [(0, 0), (0, 1), (0, 2), (0, 3)] },
        { "collinear, diagonal, mixed order", [(2, 2), (0, 0), (3, 3), (1, 1)] },
        { "all on one spot", [(1, 1), (1, 1), (1, 1)] },
        { "a duplicate among good markers", [(0, 0), (2, 3), (4, 0), (2, 3), (2, 1)] },
        { "co-circular octagon", Circle(8, 0) },
        { "co-circular octagon with its centre", [.. Circle(8, 0), (0, 0)] },
        { "a grid (co-circular squares)", Grid(5) },
        { "on a hull edge", [(0, 0), (2, 0), (4, 0), (2, 3)] },
        { "far away, beyond the start bound", [(200000, 0), (200001, 0), (200000, 1)] },
    };

    /// <summary>
    /// Places n points evenly on a circle of radius 5 around the origin. More than three points on
    /// one circle leave several triangulations equally good, so edge flipping has no single answer
    /// to settle on.
    /// </summary>
    private static (float, float)[] Circle(int n, float turn) =>
        Enumerable.Range(0, n).Select(i => (5 * MathF.Cos(turn + i * MathF.Tau / n), 5 * MathF.Sin(turn + i * MathF.Tau / n))).ToArray();

    /// <summary>
    /// Counts along x first, then z: in a grid of 5, index 7 becomes (2, 1).
    /// </summary>
    private static (float, float)[] Grid(int n) =>
        Enumerable.Range(0, n * n).Select(i => ((float)(i % n), (float)(i / n))).ToArray();

    [Theory, MemberData(nameof(DegenerateSets))]
    public void Degenerate_marker_sets_finish_with_a_usable_list(string what, (float, float)[] points)
    {
        var m = new Markers(points).Start();
        Assert.True(GpsMapping.convexHull.Count <= m.All.Count, what);
        Assert.Equal(GpsMapping.convexHull.Count, GpsMapping.convexHull.Distinct().Count());
        // A triangle with a repeated corner has no area and so fixes no unique mapping from
        // latitude and longitude to the map.
        foreach (var t in GpsMapping.triangles)
            Assert.Equal(3, t.points.Distinct().Count());
        // Any spot converts to a finite position, or to none.
        var p = GpsMapping.latLonToLocal(50.1005f, 4.2005f);
        Assert.True(p == null || (float.IsFinite(p.Value.X) && float.IsFinite(p.Value.Z)), what);
        if (GpsMapping.triangles.Count == 0) Assert.Null(p);
    }

    [Fact]
    public void A_marker_on_the_spot_of_another_is_left_out_and_the_rest_triangulate()
    {
        // M3 repeats the spot of M1. The four markers that remain have three on the hull and one
        // inside, hence 2 * 4 - 3 - 2 = 3 triangles, and one log line names both markers of the
        // pair.
        var m = new Markers([(0, 0), (2, 3), (4, 0), (2, 3), (2, 1)]).Start();
        Assert.DoesNotContain(GpsMapping.triangles, t => t.containsCorner(m[3]));
        Assert.Equal(3, GpsMapping.triangles.Count);
        Assert.Single(m.Scene.Platform.Log.Lines, l => l.Contains("M3") && l.Contains("M1"));
    }

    [Fact]
    public void A_grid_of_markers_still_converts_each_marker_to_its_own_spot()
    {
        var m = new Markers(Grid(4)).Start();
        // The 16 markers span 3 by 3, so the area must be 9. This holds whichever diagonal each
        // square gets, a choice its four corners on one circle leave open.
        Assert.Equal(9f, GpsMapping.triangles.Sum(t => Area(t.points.Select(Xz).ToList())), 3);
        foreach (var marker in m.All)
        {
            var p = GpsMapping.latLonToLocal(marker.lat, marker.lon)!.Value;
            Assert.InRange(Vec2.Distance(new Vec2(p.X, p.Z), Xz(marker)), 0f, 0.05f);
        }
    }
}

public class ConversionTests
{
    /// <summary>
    /// M3 lies inside the hull formed by M0, M1, M4 and M2, so the park has 2 * 5 - 4 - 2 = 4
    /// triangles, with shared edges as well as outer ones to test on.
    /// </summary>
    private static Markers Park() => new Markers([(0, 0), (2, 3), (4, 0), (2, 1), (6, 3)]).Start();

    [Fact]
    public void A_markers_own_latitude_and_longitude_convert_to_its_spot()
    {
        var m = Park();
        foreach (var marker in m.All)
        {
            var p = GpsMapping.latLonToLocal(marker.lat, marker.lon)!.Value;
            var w = marker.SceneObject.WorldPosition;
            // Markers fix only x and z; the height of a converted position is expected to be 0.02.
            Assert.Equal(0.02f, p.Y);
            Assert.InRange(MathF.Abs(p.X - w.X) + MathF.Abs(p.Z - w.Z), 0f, 0.05f);
        }
    }

    [Fact]
    public void A_spot_on_a_shared_edge_converts_the_same_through_either_triangle()
    {
        Park();
        var (lat, lon) = Markers.Survey(1, 0.5f); // middle of the edge M0-M3
        var through = GpsMapping.triangles.Where(t => t.containsLatLon(lat, lon)).Select(t =>
        {
            var k = t.createTransform();
            // The six coefficients form two rows, the first giving x and the second z from
            // latitude, longitude and a constant. Triangles on both sides of an edge use the same
            // two end markers, so their mappings agree along it up to rounding.
            return new Vec2((k[0] * lat + k[1] * lon) + k[2], (k[3] * lat + k[4] * lon) + k[5]);
        }).ToList();
        Assert.True(through.Count >= 2);
        Assert.All(through, p => Assert.InRange(Vec2.Distance(p, through[0]), 0f, 0.05f));
        var result = GpsMapping.latLonToLocal(lat, lon)!.Value;
        Assert.InRange(Vec2.Distance(new Vec2(result.X, result.Z), new Vec2(1, 0.5f)), 0f, 0.05f);
    }

    [Fact]
    public void A_spot_outside_every_triangle_goes_through_the_nearest_by_mean_corner_distance()
    {
        Park();
        var (lat, lon) = Markers.Survey(8, -2);
        // The expected triangle is worked out here independently of latLonToLocal. The exact
        // comparison below then shows that the conversion went through this triangle, since a
        // merely close position would not be equal.
        var nearest = GpsMapping.triangles.OrderBy(t => t.averageDistanceTo(lat, lon)).First();
        var p = GpsMapping.latLonToLocal(lat, lon)!.Value;
        Assert.Equal(nearest.mapLatLon(lat, lon), new Vec2(p.X, p.Z));
        // The survey is affine, so the extrapolation lands on the spot.
        Assert.InRange(Vec2.Distance(new Vec2(p.X, p.Z), new Vec2(8, -2)), 0f, 0.1f);
    }

    [Theory]
    [InlineData(float.NaN, 4.2f)]
    [InlineData(50.1f, float.NaN)]
    public void No_position_for_a_latitude_or_longitude_that_is_not_a_number(float lat, float lon)
    {
        // Triangles exist in this park, so the null is owed to the NaN alone. NaN compares false
        // with each number, so such a spot is neither inside a triangle nor nearest to one.
        Park();
        Assert.Null(GpsMapping.latLonToLocal(lat, lon));
    }

    [Fact]
    public void No_position_without_triangles()
    {
        // Two markers cannot form a triangle, and the conversion must then return null instead of
        // guessing from the markers themselves.
        new Markers([(0, 0), (1, 1)]).Start();
        Assert.Null(GpsMapping.latLonToLocal(50.1f, 4.2f));
    }

    /// <summary>
    /// The expected feet are the straight distance in map units times the scale: (0,0,0) to (3,0,4)
    /// is 5 units, and 5 * 137 = 685.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 1, 0, 0, 137)]
    [InlineData(1, 0, 0, 0, 0, 0, 137)]
    [InlineData(0, 0, 0, 3, 0, 4, 685)]
    [InlineData(0, 1, 0, 0, 0, 0, 137)]  // height counts
    public void CalculateDistance_is_feet_of_map_distance(float x1, float y1, float z1, float x2, float y2, float z2, float feet)
    {
        var m = Park();
        // The scale is static and shared, so the test sets it before measuring. The second assert
        // swaps the ends to show that direction does not matter.
        Config.PARK_SCALE = 137;
        Assert.Equal(feet, m.Mapping.calculateDistance(new Vec3(x1, y1, z1), new Vec3(x2, y2, z2)), 3);
        Assert.Equal(feet, m.Mapping.calculateDistance(new Vec3(x2, y2, z2), new Vec3(x1, y1, z1)), 3);
    }
}
