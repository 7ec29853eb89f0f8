using System.Numerics;
using System.Text.Json.Nodes;

namespace ParkGuide.ParkMaker.Tests;

public sealed class WalkwayMeshTests
{
    /// <summary>A square grid of walkway nodes, each joined to its east and north neighbours.</summary>
    private static List<WalkNode> Grid(int side)
    {
        var nodes = new List<WalkNode>();
        for (var z = 0; z < side; z++)
            for (var x = 0; x < side; x++)
                nodes.Add(new WalkNode($"N{x}-{z}", new Vector2(x * 0.1f, z * 0.1f), 0.02f));
        for (var z = 0; z < side; z++)
            for (var x = 0; x < side; x++)
            {
                if (x + 1 < side) nodes[z * side + x].Connected.Add(nodes[z * side + x + 1]);
                if (z + 1 < side) nodes[z * side + x].Connected.Add(nodes[(z + 1) * side + x]);
            }
        return nodes;
    }

    /// <summary>Every triangle of a shape as its three corners, in the park's coordinates.</summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(JsonObject shape)
    {
        var mesh = shape["mesh"]!;
        var v = mesh["vertices"]!.AsArray().Select(p => new Vector3((float)(double)p![0]!, (float)(double)p[1]!, (float)(double)p[2]!)).ToList();
        var t = mesh["triangles"]!.AsArray().Select(i => (int)i!).ToList();
        for (var k = 0; k + 2 < t.Count; k += 3) yield return (v[t[k]], v[t[k + 1]], v[t[k + 2]]);
    }

    [Fact]
    public void A_theme_park_s_walkways_stay_one_mesh_and_a_large_park_s_are_cut_into_regions_that_draw_the_same_triangles()
    {
        // 400 nodes: about 6,600 points, one mesh as every park built so far has it.
        var small = SceneParts.Walkways(Grid(20));
        Assert.NotNull(small.Shape);
        Assert.Empty(small.Children);

        // 3,600 nodes: about 61,000 points, cut into 2 by 2 regions of the map.
        var large = SceneParts.Walkways(Grid(60));
        Assert.Null(large.Shape);
        Assert.Equal(["Piece 1-1", "Piece 2-1", "Piece 1-2", "Piece 2-2"], large.Children.Select(c => c.Name));
        Assert.All(large.Children, c => Assert.InRange(c.Shape!["mesh"]!["vertices"]!.AsArray().Count, 1, 20_000));
        // Each piece lies in its own quarter of the map (around the middle, 2.95 units from either edge).
        Assert.All(large.Children, c =>
        {
            var east = c.Name[6] == '2';
            var north = c.Name[8] == '2';
            Assert.All(Triangles(c.Shape!), t =>
            {
                var mid = (t.Item1 + t.Item2 + t.Item3) / 3;
                Assert.Equal(east, mid.X > 2.95f);
                Assert.Equal(north, mid.Z > 2.95f);
            });
        });
        // Cut, not changed: an octagon a node and a strip of two triangles a connection, each once.
        var cut = large.Children.SelectMany(c => Triangles(c.Shape!)).ToList();
        Assert.Equal(cut.Count, cut.Distinct().Count());
        Assert.Equal(60 * 60 * 8 + 2 * 60 * 59 * 2, cut.Count);
    }
}
