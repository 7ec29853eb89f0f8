namespace ParkGuide.Engine.Tests.Graphics;

public class MeshNormalTests
{
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 1f)] // clockwise seen from above (x right, z up): faces up
    [InlineData(new[] { 0, 2, 1 }, -1f)] // counter-clockwise: faces down
    public void Clockwise_triangles_seen_from_above_face_up(int[] triangle, float expectedY)
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vec3(0, 0, 0), new Vec3(0, 0, 1), new Vec3(1, 0, 1) });
        mesh.SetTriangles(triangle);
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(new Vec3(0, expectedY, 0), n));
    }
}
