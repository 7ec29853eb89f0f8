using ParkGuide.Engine;

namespace ParkGuide.Engine.Tests.Rendering;

public sealed class MeshNormalsTests
{
    [Theory]
    // A strip as the route ribbon builds it: clockwise seen from above (x right, z up), so it faces up.
    [InlineData(new[] { 0, 1, 3, 0, 3, 2 }, 1f)]
    // The same quad wound the other way faces down.
    [InlineData(new[] { 0, 3, 1, 0, 2, 3 }, -1f)]
    public void ClockwiseSeenFromAboveFacesUp(int[] triangles, float up)
    {
        var mesh = new Mesh();
        mesh.SetVertices([new Vec3(0, 0, -0.5f), new Vec3(0, 0, 0.5f), new Vec3(1, 0, -0.5f), new Vec3(1, 0, 0.5f)]);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(new Vec3(0, up, 0), n));
    }
}
