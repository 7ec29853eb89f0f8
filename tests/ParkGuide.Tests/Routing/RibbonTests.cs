namespace ParkGuide.Tests.Routing;

public class RibbonTests
{
    /// <summary>Routes from a visitor at B's spot to the node A, so the one leg runs from A to the visitor.</summary>
    private static Mesh OneLeg(Vec3 a, Vec3 visitor, bool withMesh)
    {
        var net = new Network($"A:{a.X},{a.Z} S:{visitor.X},{visitor.Z}", "S>A A>S", tagged: "S");
        net.AddVisitor(visitor);
        var renderer = net.AddRibbon();
        if (withMesh) renderer.Mesh = new Mesh();
        net.Path.findPathFromCurrentLocationTo(net.Place("Ride", a.X, a.Z));
        return renderer.Mesh!;
    }

    [Fact]
    public void A_leg_along_x_has_caps_of_a_ribbon_width_and_faces_up()
    {
        var mesh = OneLeg(new Vec3(0, 0, 0), new Vec3(1, 0, 0), withMesh: false);
        Assert.Equal("pathMesh", mesh.Name);
        float[] xs = { 0, 0, 0.015f, 0.015f, 0.985f, 0.985f, 1, 1 };
        float[] zs = { -0.015f, 0.015f };
        for (var k = 0; k < 8; k++)
        {
            Assert.Equal(xs[k], mesh.Vertices[k].X, 5);
            Assert.Equal(zs[k % 2], mesh.Vertices[k].Z, 5);
            Assert.Equal(0, mesh.Vertices[k].Y);
        }
        Assert.Equal(new Vec2[] { new(0, 1), new(1, 1), new(0, 0.5f), new(1, 0.5f), new(0, 0.25f), new(1, 0.25f), new(0, 0.01f), new(1, 0.01f) },
            mesh.Uv);
        Assert.Equal(new[] { 0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4, 4, 5, 7, 4, 7, 6 }, mesh.Triangles);
        Assert.Equal(8, mesh.Normals.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1, n.Y, 5));
        // The bounds the renderer culls by hold the whole strip.
        Assert.Equal((0f, -0.015f, 1f, 0.015f), (MathF.Round(mesh.BoundsMin.X, 5), MathF.Round(mesh.BoundsMin.Z, 5), MathF.Round(mesh.BoundsMax.X, 5), MathF.Round(mesh.BoundsMax.Z, 5)));
    }

    [Fact]
    public void Legs_run_from_the_destination_back_to_the_visitor_in_line_order()
    {
        var net = new Network("S:0,0 A:1,0 E:1,2", "S>A A>E,S E>A");
        net.AddVisitor(new Vec3(-0.1f, 0.05f, 0));
        var renderer = net.AddRibbon();
        var ride = net.Place("Ride", 1, 2.1f);
        Assert.True(net.Path.findPathFromCurrentLocationTo(ride));
        // What the screens read of the route drawn: its place, its line and its walk on the map.
        Assert.Same(ride, net.Path.routeTarget);
        Assert.Equal([new Vec3(1, 0, 2), new Vec3(1, 0, 0), new Vec3(-0.1f, 0.05f, 0)], net.Path.routePoints);
        Assert.Equal(3.1f, net.Path.routeLength, 5);
        Assert.Equal(1, net.Path.routeVersion);
        var v = renderer.Mesh!.Vertices;
        Assert.Equal(16, v.Length);
        // Leg 0 from E (1, 2) down to A (1, 0): heading −90°, so its right side lies towards −x.
        Assert.Equal(new Vec3(1 - 0.015f, 0, 2), v[0], new Tolerance());
        Assert.Equal(new Vec3(1 + 0.015f, 0, 2), v[1], new Tolerance());
        // Leg 1 from A to the visitor, who replaces the start node S.
        Assert.Equal(new Vec3(-0.1f, 0, 0.015f), v[14], new Tolerance());
        Assert.Equal(8, renderer.Mesh.Triangles[18]);
        Assert.Equal(15, renderer.Mesh.Triangles.Max());
    }

    [Theory]
    [InlineData(2.03f, 2.02f)] // the last leg is 0.02 long
    [InlineData(2f, 2f)] // the visitor stands on the node after the start: a leg of no length
    public void Short_and_empty_legs_still_build(float startX, float visitorX)
    {
        var net = new Network($"S:{startX},2 A:2,2 E:1,2", "S>A A>E");
        net.AddVisitor(new Vec3(visitorX, 0, 2));
        var renderer = net.AddRibbon();
        Assert.True(net.Path.findPathFromCurrentLocationTo(net.Place("Ride", 1, 2)));
        var v = renderer.Mesh!.Vertices;
        Assert.Equal(16, v.Length);
        Assert.All(v, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z)));
        var length = visitorX - 2;
        // The caps overlap: P1 lies 0.015 from A (or on B when the leg is shorter), P2 0.015 before B.
        Assert.Equal(2 + MathF.Min(0.015f, length), v[10].X, 5);
        Assert.Equal(2 + MathF.Max(0, length - 0.015f), v[12].X, 5);
    }

    [Fact]
    public void Clearing_empties_the_ribbon()
    {
        var mesh = OneLeg(new Vec3(0, 0, 0), new Vec3(1, 0, 0), withMesh: true);
        var net = new Network("A:0,0", "");
        var renderer = net.Path.SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        net.Path.clearMesh();
        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.Triangles);
        Assert.Equal(((SceneObject?)null, 0, 0f, 1), (net.Path.routeTarget, net.Path.routePoints.Count, net.Path.routeLength, net.Path.routeVersion));
    }

    private sealed class Tolerance : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) < 1e-5f;
        public int GetHashCode(Vec3 v) => 0;
    }
}
