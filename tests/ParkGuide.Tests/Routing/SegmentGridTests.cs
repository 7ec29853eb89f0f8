using ParkGuide.Routing;

namespace ParkGuide.Tests.Routing;

public sealed class SegmentGridTests
{
    [Fact]
    public void Walkways_moved_to_as_many_others_are_snapped_to_where_they_are_now()
    {
        var net = new Network("A:0,0 B:10,0 C:10,10", "A>B B>C");
        net.Scene.Frame(0.02f);
        Assert.Equal(new Vec2(10, 5), net.Path.snapPointToPath(new Vec3(10.5f, 0, 5), 1));

        // The same two pieces, the second now running from B to the north-west.
        net.Nodes["C"].LocalPosition = new Vec3(0, 0, 10);
        Assert.Equal(new Vec2(10.5f, 5), net.Path.snapPointToPath(new Vec3(10.5f, 0, 5), 1));
        var snapped = net.Path.snapPointToPath(new Vec3(5.5f, 0, 5.5f), 1);
        Assert.Equal(5, snapped.X, 3);
        Assert.Equal(5, snapped.Y, 3);
    }

    [Fact]
    public void A_walkway_across_far_more_cells_than_one_piece_may_fill_is_still_snapped_to()
    {
        // Four hundred short pieces on a 20 × 20 field make the cells small; the last piece runs
        // corner to corner across all of them.
        var a = new List<Vec2>();
        var b = new List<Vec2>();
        for (var z = 0; z < 20; z++)
            for (var x = 0; x < 20; x++)
            {
                a.Add(new Vec2(x, z));
                b.Add(new Vec2(x + 0.1f, z));
            }
        a.Add(new Vec2(0, 0.5f));
        b.Add(new Vec2(19.5f, 20));
        var grid = new SegmentGrid(a.ToArray(), b.ToArray());

        // Halfway along the long piece, half a unit off the nearest short one.
        var at = new Vec2(9.75f, 10.25f);
        Assert.Equal(a.Count - 1, grid.Snap(at + new Vec2(0.02f, -0.02f), 0.2f, out var snapped));
        Assert.Equal(at.X, snapped.X, 2);
        Assert.Equal(at.Y, snapped.Y, 2);
    }
}
