/*
 * Checks that a mesh derives normals and bounds from its vertices and triangles, and how it reacts
 * to a bad index and to being cleared. Both tests start from the same four-vertex strip and pass
 * in their own triangle list, so in the normals test the winding alone decides the sign of the
 * result.
 */
using static ParkGuide.Engine.Tests.SceneGraph.LookupTests;

namespace ParkGuide.Engine.Tests.Graphics;

public sealed class MeshTests
{
    /// <summary>A strip along +x from x = 0 to 2, z from -0.5 (right of the way) to 0.5 (left).</summary>
    private static Mesh Strip(int[] triangles)
    {
        var mesh = new Mesh { Name = "pathMesh" };
        mesh.SetVertices([new(0, 0, -0.5f), new(0, 0, 0.5f), new(2, 0, -0.5f), new(2, 0, 0.5f)]);
        mesh.SetUv([new(0, 1), new(1, 1), new(0, 0), new(1, 0)]);
        mesh.SetTriangles(triangles);
        return mesh;
    }

    [Theory]
    [InlineData(new[] { 0, 1, 3, 0, 3, 2 }, 1f)]  // clockwise seen from above: faces up
    [InlineData(new[] { 0, 3, 1, 0, 2, 3 }, -1f)] // anticlockwise: faces down
    public void Normals_face_up_for_triangles_wound_clockwise_seen_from_above(int[] triangles, float up)
    {
        var mesh = Strip(triangles);
        mesh.RecalculateNormals();
        Assert.Equal(4, mesh.Normals.Length);
        Assert.All(mesh.Normals, n => AssertNear(new Vec3(0, up, 0), n));
    }

    [Fact]
    public void Bounds_versions_and_bad_indices()
    {
        var mesh = Strip([0, 1, 3]);
        mesh.RecalculateBounds();
        Assert.Equal((new Vec3(0, 0, -0.5f), new Vec3(2, 0, 0.5f)), (mesh.BoundsMin, mesh.BoundsMax));
        // Read before the refused call, so the later comparison shows a rise by the end of Clear,
        // not which call caused it.
        var version = mesh.Version;
        var e = Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 4]));
        Assert.Contains("pathMesh", e.Message);
        // Index 4 is one past the last of the four vertices; the refused list must leave the
        // earlier triangles in place.
        Assert.Equal([0, 1, 3], mesh.Triangles);
        mesh.Clear();
        Assert.True(mesh.Version > version);
        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.Triangles);
        mesh.RecalculateNormals();
        Assert.Empty(mesh.Normals);
    }
}
