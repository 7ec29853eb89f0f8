using ParkGuide.Routing;

namespace ParkGuide.Tests.Routing;

public sealed class SegmentGridTests
{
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
