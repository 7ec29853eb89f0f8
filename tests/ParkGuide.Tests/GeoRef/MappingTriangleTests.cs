using System.Globalization;
using ParkGuide.GeoRef;

namespace ParkGuide.Tests.GeoRef;

public class MappingTriangleTests
{
    // Corner 0 at the origin, corner 1 up the z axis, corner 2 out along x: a right triangle.
    private static (Markers m, MappingTriangle t) Right(float height = 0)
    {
        var m = new Markers([(0, 0), (0, 2), (2, 0)]).Start();
        foreach (var marker in m.All) marker.SceneObject.LocalPosition = marker.SceneObject.LocalPosition with { Y = height };
        return (m, new MappingTriangle(m[0], m[1], m[2]));
    }

    public static TheoryData<Vec3, Vec3, Vec3, Vec3, bool> SameSideCases() => new()
    {
        // line p0-p1 along x; reference above it
        { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(5, 0, 3), true },
        { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(5, 0, -3), false },
        { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(7, 0, 0), true },   // on the line
        { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, 0), true },   // p0 itself
        { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 0), true },   // p1 itself
        { new(0, 0, 0), new(1, 0, 0), new(3, 0, 0), new(0, 0, -9), true },  // reference on the line: every point
        { new(0, 0, 0), new(0, 0, 0), new(1, 0, 1), new(0, 0, -9), true },  // p0 = p1: every point
        { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(float.NaN, 0, 1), false },
    };

    [Theory, MemberData(nameof(SameSideCases))]
    public void SameSide_answers_by_the_sign_of_the_cross_products(Vec3 p0, Vec3 p1, Vec3 r, Vec3 p, bool expected) =>
        Assert.Equal(expected, MappingTriangle.sameSide(p0, p1, r, p));

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0f, 0f, true)]      // corner
    [InlineData(0f, 2f, true)]      // corner
    [InlineData(1f, 0f, true)]      // on the edge between two corners of equal z
    [InlineData(1f, 1f, true)]      // on the long edge: exactly on the line
    [InlineData(1.5f, 1.5f, false)]
    [InlineData(-0.1f, 0.5f, false)]
    [InlineData(0.5f, -0.1f, false)]
    public void PointInside_holds_inside_and_on_the_boundary(float x, float z, bool expected)
    {
        var (_, flat) = Right();
        Assert.Equal(expected, flat.pointInside(new Vec3(x, 0, z)));
        // Corners at a common height answer as on the plane.
        var (_, raised) = Right(height: 3.5f);
        Assert.Equal(expected, raised.pointInside(new Vec3(x, 0, z)));
    }

    [Fact]
    public void Corners_on_one_spot_make_every_point_inside()
    {
        var m = new Markers([(0, 0), (1, 1), (3, 0)]).Start();
        var t = new MappingTriangle(m[0], m[0], m[2]);
        Assert.True(t.pointInside(new Vec3(50, 0, -70)));
    }

    [Theory]
    [InlineData(0f, 0f, true)]        // the centre
    [InlineData(4.9f, 0f, true)]
    [InlineData(-3f, 4f, false)]      // corner 0: on the circle, not inside
    [InlineData(6f, 0f, false)]
    [InlineData(0f, float.NaN, false)]
    public void PointInCircumcircle_is_strict(float x, float z, bool expected)
    {
        // Three points of the circle of radius 5 about the origin.
        var m = new Markers([(-3, 4), (4, 3), (3, -4)]).Start();
        var t = new MappingTriangle(m[0], m[1], m[2]);
        var c = t.getCircleCenter();
        Assert.Equal(0f, c.Y);
        Assert.InRange(MathF.Abs(c.X) + MathF.Abs(c.Z), 0f, 1e-5f);
        Assert.Equal(expected, t.pointInCircumcircle(new Vec3(x, 0, z)));
    }

    [Fact]
    public void Two_corners_with_one_x_have_no_centre_from_the_slopes()
    {
        var (_, t) = Right();
        Assert.False(t.pointInCircumcircle(new Vec3(1, 0, 1)));
    }

    [Fact]
    public void Corners_on_one_line_have_no_circle_and_nothing_inside_it()
    {
        var m = new Markers([(0, 0), (1, 1), (2, 2)]).Start();
        var t = new MappingTriangle(m[0], m[1], m[2]);
        Assert.False(float.IsFinite(t.getCircleCenter().X) && float.IsFinite(t.getCircleCenter().Z));
        Assert.False(t.pointInCircumcircle(new Vec3(1, 0, 1)));
        Assert.False(t.pointInCircumcircle(new Vec3(0, 0, 0)));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 2, 0)]   // inside
    [InlineData(0f, 0f, 2, 0)]       // a corner
    [InlineData(2f, 0f, 2, 0)]
    [InlineData(-1f, 1f, 0, 1)]      // beyond 0-1
    [InlineData(-1f, 5f, 0, 1)]      // beyond 0-1 and beyond 1-2: the first edge wins
    [InlineData(2f, 2f, 1, 2)]       // beyond 1-2
    [InlineData(1f, -1f, 2, 0)]      // beyond 2-0: the untested edge
    public void GetIllegalEdge_tests_the_edges_in_order(float x, float z, int c0, int c1)
    {
        var (m, t) = Right();
        t.getIllegalEdge(out var e0, out var e1, new Vec3(x, 0, z));
        Assert.Same(m[c0], e0);
        Assert.Same(m[c1], e1);
    }

    [Fact]
    public void Corner_and_edge_questions_go_by_identity()
    {
        var (m, t) = Right();
        var stranger = new Markers([(0, 0), (0, 2), (2, 0)]).Start()[0]; // same spot as corner 0, another marker
        Assert.True(t.containsCorner(m[1]));
        Assert.False(t.containsCorner(stranger));
        Assert.True(t.containsEdge(m[2], m[0]));
        Assert.True(t.containsEdge(m[1], m[1]));
        Assert.False(t.containsEdge(m[1], stranger));
        Assert.Same(m[2], t.getOtherPoint(m[0], m[1]));
        Assert.Same(m[0], t.getOtherPoint(stranger, stranger));
        Assert.Same(m[1], t.getOtherPoint(m[0], m[0]));
    }

    [Fact]
    public void ContainsLatLon_tests_the_triangle_drawn_in_degrees()
    {
        var (m, t) = Right();
        var (lat, lon) = (m[0].lat, m[0].lon);
        Assert.True(t.containsLatLon(lat, lon));                       // corner
        Assert.True(t.containsLatLon(lat + 0.0001f, lon + 0.0001f));   // inside
        Assert.False(t.containsLatLon(lat - 0.001f, lon));             // south of it
        // Two corners with one latitude/longitude: every pair is inside.
        m[1].lat = m[0].lat;
        m[1].lon = m[0].lon;
        Assert.True(t.containsLatLon(-80, 170));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Transform_gives_back_each_corners_map_position(int corner)
    {
        var m = new Markers([(-3.2f, 1.7f), (4.1f, 6.3f), (5.5f, -2.4f)]).Start();
        var t = new MappingTriangle(m[0], m[1], m[2]);
        var k = t.createTransform();
        var c = m[corner];
        var p = c.SceneObject.WorldPosition;
        // Up to single-precision error: a float latitude near 50° resolves about 0.4 m.
        Assert.InRange((k[0] * c.lat + k[1] * c.lon) + k[2] - p.X, -0.03f, 0.03f);
        Assert.InRange((k[3] * c.lat + k[4] * c.lon) + k[5] - p.Z, -0.03f, 0.03f);
        Assert.NotSame(k, t.createTransform());
    }

    [Fact]
    public void The_map_through_the_triangle_is_the_transforms_map_to_centimetres()
    {
        // A triangle of a real park's size: a unit is about 67 m, the markers some 400 m apart.
        var m = new Markers([(-3, -2), (4, 1), (0, 5)], (x, z) => (47.8f + z * 0.0006f, 16.65f + x * 0.0009f)).Start();
        var t = new MappingTriangle(m[0], m[1], m[2]);
        var k = t.createTransform();
        // The same affine map worked out in double precision from the very same float degrees.
        var exact = Exact(m.All);
        double worst = 0, naive = 0;
        for (var i = 0; i <= 10; i++)
            for (var j = 0; j <= 10 - i; j++)
            {
                // Spots spread over the triangle, as float degrees like a GPS fix's.
                var lat = (float)(m[0].lat + i / 10.0 * (m[1].lat - m[0].lat) + j / 10.0 * (m[2].lat - m[0].lat));
                var lon = (float)(m[0].lon + i / 10.0 * (m[1].lon - m[0].lon) + j / 10.0 * (m[2].lon - m[0].lon));
                var (x, z) = exact(lat, lon);
                var p = t.mapLatLon(lat, lon);
                worst = Math.Max(worst, Math.Max(Math.Abs(p.X - x), Math.Abs(p.Y - z)));
                naive = Math.Max(naive, Math.Max(Math.Abs((k[0] * lat + k[1] * lon) + k[2] - x), Math.Abs((k[3] * lat + k[4] * lon) + k[5] - z)));
            }
        // Within a thousandth of a unit (7 cm), where the products of whole degrees lose up to a metre.
        Assert.True(worst < 0.001, $"off by {worst} units");
        // ...and both are the one map.
        Assert.True(naive < 0.05, $"the transform's own evaluation is off by {naive} units");
    }

    /// <summary>The affine map through three markers' float degrees, solved in double precision.</summary>
    private static Func<double, double, (double X, double Z)> Exact(List<GpsMarker> c)
    {
        double L(int i) => c[i].lat;
        double F(int i) => c[i].lon;
        double X(int i) => c[i].SceneObject.WorldPosition.X;
        double Z(int i) => c[i].SceneObject.WorldPosition.Z;
        var det = (L(1) - L(0)) * (F(2) - F(0)) - (L(2) - L(0)) * (F(1) - F(0));
        return (lat, lon) =>
        {
            var u = ((lat - L(0)) * (F(2) - F(0)) - (L(2) - L(0)) * (lon - F(0))) / det;
            var v = ((L(1) - L(0)) * (lon - F(0)) - (lat - L(0)) * (F(1) - F(0))) / det;
            return (X(0) + u * (X(1) - X(0)) + v * (X(2) - X(0)), Z(0) + u * (Z(1) - Z(0)) + v * (Z(2) - Z(0)));
        };
    }

    [Fact]
    public void Transform_of_a_triangle_with_equal_pairs_is_not_finite()
    {
        var m = new Markers([(0, 0), (1, 1), (3, 0)], (_, _) => (50f, 4f)).Start();
        Assert.Contains(new MappingTriangle(m[0], m[1], m[2]).createTransform(), v => !float.IsFinite(v));
    }

    [Fact]
    public void AverageDistanceTo_a_corner_is_the_other_two_distances_over_three()
    {
        var m = new Markers([(0, 0), (0, 1), (1, 0)], (x, z) => (z * 3, x * 4)).Start();
        var t = new MappingTriangle(m[0], m[1], m[2]);
        Assert.Equal((3f + 4f) / 3f, t.averageDistanceTo(0, 0), 5);
        Assert.Equal((3f + 5f) / 3f, t.averageDistanceTo(3, 0), 5);
    }
}

public class GpsMarkerTests
{
    [Fact]
    public void Marker_texts_are_read_the_same_whatever_the_guests_locale()
    {
        var before = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            var m = new Markers([]);
            var marker = m.Scene.CreateObject("M").AddComponent<GpsMarker>();
            marker.latitude = "51.5033";
            marker.longitude = "-0.1196";
            m.Scene.FinishBuilding();
            Assert.Equal(51.5033f, marker.lat);
            Assert.Equal(-0.1196f, marker.lon);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("51.5", "x", 0f, 0f)]     // longitude is read first: a bad one leaves both at 0
    [InlineData("", "4.25", 0f, 4.25f)]   // a bad latitude keeps the longitude
    [InlineData("1e1", "-2.5", 10f, -2.5f)]
    [InlineData("51.5", "4,25", 0f, 0f)]  // a decimal comma is no number, not 425
    [InlineData("51,5", "4.25", 0f, 4.25f)]
    public void A_text_that_is_not_a_number_stops_the_parse_where_it_is(string lat, string lon, float expectLat, float expectLon)
    {
        var m = new Markers([]);
        var marker = m.Scene.CreateObject("M").AddComponent<GpsMarker>();
        marker.latitude = lat;
        marker.longitude = lon;
        m.Scene.FinishBuilding();
        Assert.Equal(expectLat, marker.lat);
        Assert.Equal(expectLon, marker.lon);
    }
}
