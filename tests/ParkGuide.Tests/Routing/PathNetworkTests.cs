/*
 * Checks how a Path reads its walkway segments from linked nodes and how it snaps a point onto
 * them. Most tests describe a network as text, run one scene frame so that the Path fills its
 * segments, then compare the segment names or a snapped position. Anything that affects the
 * reading, such as a changed tag, has to be set before that frame. The connect and disconnect test
 * works on a node's own list and needs no frame.
 */
namespace ParkGuide.Tests.Routing;

public class PathNetworkTests
{
    /// <summary>
    /// In the triangle, A gives AB and AC; B then adds only BC, because BA is already recorded the
    /// other way round, and C adds nothing. That yields "AB AC BC", so the expected text fixes both
    /// the order and the direction of each segment.
    /// </summary>
    [Theory]
    [InlineData("triangle, each listing the other two", "A:0,0 B:1,0 C:0,1", "A>B,C B>A,C C>A,B", null, "AB AC BC")]
    [InlineData("chain listing successors", "A:0,0 B:1,0 C:2,0", "A>B B>C C>", null, "AB BC")]
    [InlineData("a node queued twice is walked once", "A:0,0 B:1,0 C:2,0 D:3,0", "A>B,C B>C C>D D>", null, "AB AC BC CD")]
    [InlineData("a node listing itself", "A:0,0 B:1,0", "A>A,B B>B", null, "AB")]
    [InlineData("nodes not reachable from the tagged one", "A:0,0 B:1,0 X:5,5 Y:6,6", "A>B X>Y Y>X", null, "AB")]
    [InlineData("walked from the tagged node, not the first", "A:0,0 B:1,0 C:2,0", "A>B B>C C>B", "B", "BC")]
    public void Segments_are_read_breadth_first_from_the_tagged_node(string what, string nodes, string links, string? tagged, string expected)
    {
        var net = new Network(nodes, links, tagged);
        net.Scene.Frame(0.01f);
        Assert.True(expected == net.Segments(), what + ": " + net.Segments());
    }

    [Fact]
    public void A_grid_of_walkways_records_each_walkway_once()
    {
        // Every node links to its four neighbours: many loops, each walkway listed both ways.
        const int n = 7;
        var names = new List<string>();
        var links = new List<string>();
        for (var x = 0; x < n; x++)
            for (var z = 0; z < n; z++)
            {
                names.Add($"N{x}x{z}:{x},{z}");
                var next = new List<string>();
                if (x > 0) next.Add($"N{x - 1}x{z}");
                if (x < n - 1) next.Add($"N{x + 1}x{z}");
                if (z > 0) next.Add($"N{x}x{z - 1}");
                if (z < n - 1) next.Add($"N{x}x{z + 1}");
                links.Add($"N{x}x{z}>" + string.Join(",", next));
            }
        var net = new Network(string.Join(" ", names), string.Join(" ", links));
        net.Scene.Frame(0.01f);
        // A 7 by 7 grid has 7 rows of 6 walkways in each of two directions, so 2 * 7 * 6 = 84.
        Assert.Equal(2 * n * (n - 1), net.Path.segments.Count);
        // Sorting the two end names gives a walkway the same key in both directions, so a reversed
        // duplicate would shrink the set below 84.
        var walkways = net.Path.segments.Select(s => string.Join("-", new[] { s.end1.Name, s.end2.Name }.Order())).ToHashSet();
        Assert.Equal(2 * n * (n - 1), walkways.Count);
    }

    [Fact]
    public void Without_a_tagged_node_there_are_no_segments()
    {
        var net = new Network("A:0,0 B:1,0", "A>B B>A");
        // The network constructor has already tagged A, so the tag must be cleared before the
        // frame that reads the segments.
        net.Nodes["A"].Tag = "";
        net.Scene.Frame(0.01f);
        Assert.Empty(net.Path.segments);
        // The point is only 0.01 from the line between A and B and would move to z = 0 if a
        // segment existed. The result carries x and z; the height of 3 is dropped.
        Assert.Equal(new Vec2(0.5f, 0.01f), net.Path.snapPointToPath(new Vec3(0.5f, 3, 0.01f), 0.06f));
    }

    [Fact]
    public void Connecting_twice_or_disconnecting_an_absent_node_leaves_the_list_alone()
    {
        var net = new Network("A:0,0 B:1,0 C:2,0", "A>B,C");
        var a = net.Node("A");
        a.connectTo(net.Nodes["B"]);
        a.disconnectFrom(net.Nodes["A"]);
        Assert.Equal(new[] { "B", "C" }, a.connected.Select(o => o.Name));
        // Removing B and connecting it again appends it, so the order turns from B, C into C, B.
        a.disconnectFrom(net.Nodes["B"]);
        a.connectTo(net.Nodes["B"]);
        Assert.Equal(new[] { "C", "B" }, a.connected.Select(o => o.Name));
    }

    [Theory]
    [InlineData(0.5f, 0.02f, 0.06f, 0.5f, 0f)] // foot of the perpendicular
    [InlineData(0.5f, 0.02f, 0.01f, 0.5f, 0.02f)] // too far: unchanged
    [InlineData(1.03f, 0.01f, 0.06f, 1f, 0f)] // beyond the end: the nearer end
    [InlineData(-0.02f, -0.02f, 0.06f, 0f, 0f)] // before the start
    [InlineData(0.5f, 0.06f, 0.06f, 0.5f, 0.06f)] // exactly at the threshold stays
    [InlineData(1.5f, 0.5f, 0.06f, 1.5f, 0.5f)] // between the walkways, far from both
    public void Snapping_pulls_a_point_onto_the_nearest_walkway_closer_than_the_threshold(
        float x, float z, float threshold, float ex, float ez)
    {
        // The link from A to C makes C and D reachable from the tagged A; without it the walkway
        // CD would not be recorded.
        var net = new Network("A:0,0 B:1,0 C:0,2 D:1,2", "A>B,C C>D");
        net.Scene.Frame(0.01f);
        var snapped = net.Path.snapPointToPath(new Vec3(x, 0.02f, z), threshold);
        Assert.Equal(ex, snapped.X, 5);
        // The Y of the snapped Vec2 holds the scene's z.
        Assert.Equal(ez, snapped.Y, 5);
    }

    [Fact]
    public void Among_walkways_at_the_same_distance_the_first_listed_wins()
    {
        // The point (0.5, 0) lies 0.02 from both AB and CD, while AC is 0.5 away. AB comes first
        // in the segments, so z becomes 0.02 and not -0.02.
        var net = new Network("A:0,0.02 B:1,0.02 C:0,-0.02 D:1,-0.02", "A>B,C C>D");
        net.Scene.Frame(0.01f);
        Assert.Equal("AB AC CD", net.Segments());
        var snapped = net.Path.snapPointToPath(new Vec3(0.5f, 0, 0), 0.06f);
        Assert.Equal(0.5f, snapped.X, 5);
        Assert.Equal(0.02f, snapped.Y, 5);
    }

    [Fact]
    public void A_walkway_piece_of_no_length_never_takes_a_point()
    {
        // P and Q share one spot, so the segment is recorded with length zero. The point is 0.01
        // from it, well inside the threshold, yet stays where it is.
        var net = new Network("P:0.5,0 Q:0.5,0", "P>Q");
        net.Scene.Frame(0.01f);
        Assert.Equal("PQ", net.Segments());
        Assert.Equal(new Vec2(0.49f, 0), net.Path.snapPointToPath(new Vec3(0.49f, 0, 0), 0.06f));
    }
}
