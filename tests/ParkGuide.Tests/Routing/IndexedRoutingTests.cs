/*
 * Runs the indexed routing code and the plain scans of LiteralRouting on the same questions and
 * demands the same answers, including which of several equally good candidates wins. Searches
 * write into the nodes, so they need two parks from one seed; look-ups and snaps can share one
 * park. Compare performs one search on each park and checks result, ends, lists, scratch fields
 * and ribbon. Random choices come from seeded generators, so a failure can be repeated, and both
 * parks must receive the same changes in the same order. The last test counts index builds instead
 * of comparing answers.
 */
using ParkGuide.Routing;
using Path = ParkGuide.Routing.Path;

namespace ParkGuide.Tests.Routing;

/// <summary>
/// The indexed route search, closest-node look-up and snapping against the plain scans of
/// <see cref="LiteralRouting"/> on random parks full of ties: two copies of a park built from
/// one seed, the plain way run on one and the indexed way on the other, compared on everything
/// a search leaves behind.
/// </summary>
public class IndexedRoutingTests
{
    /// <summary>
    /// Objects of the two parks are different instances, so they can only be matched by name. A
    /// null becomes "-", which lets "none found" on both sides compare as equal.
    /// </summary>
    private static string Name(SceneObject? o) => o?.Name ?? "-";

    private static string Names(IEnumerable<SceneObject> list) => string.Join(" ", list.Select(Name));

    /// <summary>Every node's scratch fields, bit for bit, by name.</summary>
    private static string Scratch(RandomPark park) => string.Join("; ", park.Nodes.Select(o =>
    {
        var n = o.GetComponent<PathNode>()!;
        // Comparing bits is stricter than comparing floats: it tells 0 from −0, and it lets a NaN
        // match the same NaN, which == would refuse. That matters for the node at no position.
        return $"{o.Name}<{Name(n.parentNode)} F{BitConverter.SingleToInt32Bits(n.F):x} G{BitConverter.SingleToInt32Bits(n.G):x} H{BitConverter.SingleToInt32Bits(n.H):x}";
    }));

    /// <summary>The route line a ribbon was built from: the middle of each leg's first and last pair of vertices.</summary>
    private static List<Vec3> RibbonLine(Mesh mesh)
    {
        // Every leg owns eight vertices, and the middle of its first two is the leg's start; the
        // last two of the whole mesh add the final point. Sixteen vertices thus give two legs and
        // three points, and an empty mesh gives an empty line.
        var v = mesh.Vertices;
        var line = new List<Vec3>();
        for (var leg = 0; leg < v.Length / 8; leg++) line.Add((v[8 * leg] + v[8 * leg + 1]) / 2);
        if (v.Length > 0) line.Add((v[^2] + v[^1]) / 2);
        return line;
    }

    /// <summary>
    /// Asks both parks for the same route. The searches leave their scratch fields behind, so
    /// consecutive calls on one pair of parks also test that old values do not disturb the next
    /// search. The assertions carry a text so that a failure names the park and query.
    /// </summary>
    private static void Compare(RandomPark plain, RandomPark indexed, Vec3 visitor, int targetIndex, string what)
    {
        plain.Visitor.displayedPosition = visitor;
        indexed.Visitor.displayedPosition = visitor;
        var mesh = indexed.Path.GetComponent<MeshRenderer>()!.Mesh;
        // Taken before the search: when no route exists, the check at the end wants this very
        // array back, not an equal copy.
        var before = mesh?.Vertices;

        var expected = LiteralRouting.Search(plain.Scene, visitor, plain.Places[targetIndex]);
        var result = indexed.Path.findPathFromCurrentLocationTo(indexed.Places[targetIndex]);

        Assert.True(expected.Result == result, $"{what}: result");
        Assert.True(Name(expected.Start) == Name(indexed.Path.pathStart), $"{what}: start");
        Assert.True(Name(expected.End) == Name(indexed.Path.pathEnd), $"{what}: end");
        Assert.True(Names(expected.Closed) == Names(indexed.Path.closedList), $"{what}: expansion order");
        Assert.True(Names(expected.Open) == Names(indexed.Path.openList), $"{what}: open list");
        Assert.True(Scratch(plain) == Scratch(indexed), $"{what}: scratch fields");
        mesh = indexed.Path.GetComponent<MeshRenderer>()!.Mesh;
        if (expected.Line is { } line)
        {
            var drawn = RibbonLine(mesh!);
            // A line of one point has no legs and so no vertices, and the point comparison is then
            // skipped. Otherwise points are compared on X and Z only, with a small tolerance
            // because each is an average of two ribbon edges.
            var legs = line.Count - 1;
            Assert.True(legs == mesh!.Vertices.Length / 8, $"{what}: legs");
            if (legs > 0)
                for (var i = 0; i < line.Count; i++)
                    Assert.True(Vec2.Distance(new Vec2(line[i].X, line[i].Z), new Vec2(drawn[i].X, drawn[i].Z)) < 1e-4f, $"{what}: ribbon point {i}");
        }
        else Assert.True(ReferenceEquals(before, mesh?.Vertices), $"{what}: no route leaves the ribbon as it was");
    }

    /// <summary>
    /// Each row runs 8 parks with 40 queries each. Both parks and the query generator take the seed
    /// seed · 100 + park, for example 305 for seed 3 and park 5. The grid has 7 × 7 spots, so the
    /// row with 120 nodes is certain to put several on one spot.
    /// </summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 30)]
    [InlineData(3, 60)]
    [InlineData(4, 120)]
    [InlineData(5, 8)]
    public void Routes_match_the_plain_search_on_random_parks(int seed, int nodes)
    {
        for (var park = 0; park < 8; park++)
        {
            var plain = new RandomPark(seed * 100 + park, nodes);
            var indexed = new RandomPark(seed * 100 + park, nodes);
            var rnd = new Random(seed * 100 + park);
            for (var q = 0; q < 40; q++)
                Compare(plain, indexed, plain.Point(rnd), rnd.Next(plain.Places.Count), $"park {seed}/{park} query {q}");
        }
    }

    [Theory]
    [InlineData(6, 20)]
    [InlineData(7, 60)]
    public void Routes_match_the_plain_search_with_nodes_beyond_the_limit_and_at_no_position(int seed, int nodes)
    {
        for (var park = 0; park < 8; park++)
        {
            var plain = new RandomPark(seed * 100 + park, nodes);
            var indexed = new RandomPark(seed * 100 + park, nodes);
            // Each park gets its own generator with the same seed. Sharing one would link the
            // outliers to different neighbours, and the parks would no longer match.
            plain.AddOutliers(new Random(park));
            indexed.AddOutliers(new Random(park));
            var rnd = new Random(seed * 100 + park);
            for (var q = 0; q < 40; q++)
                Compare(plain, indexed, plain.Point(rnd), rnd.Next(plain.Places.Count), $"park {seed}/{park} query {q}");
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Routes_closest_nodes_and_snaps_follow_a_network_changed_between_calls(int seed)
    {
        var plain = new RandomPark(seed, 40);
        var indexed = new RandomPark(seed, 40);
        var rnd = new Random(seed);
        for (var step = 0; step < 120; step++)
        {
            // One number is drawn and seeds a separate generator for each park, so both undergo
            // the same change. Changes add up over the 120 steps, and the indexed side must notice
            // each one at the next call.
            var change = rnd.Next();
            plain.Change(new Random(change));
            indexed.Change(new Random(change));
            var visitor = plain.Point(rnd);
            Compare(plain, indexed, visitor, rnd.Next(plain.Places.Count), $"step {step}");
            var p = plain.Point(rnd) + new Vec3(0.01f, 0, 0.02f);
            Assert.Equal(Name(LiteralRouting.FindClosestNode(plain.Scene, p)), Name(Path.findClosestNode(indexed.Scene, p)));
            var threshold = rnd.Next(3) switch { 0 => 0.06f, 1 => 0.5f, _ => 2f };
            // The snap comes before the segment list is read, so the list is checked as the call
            // left it, in order as well as in content. The plain snap then works on its own
            // segments, gathered from the other park.
            var snapped = indexed.Path.snapPointToPath(p, threshold);
            var segments = LiteralRouting.Segments(plain.Scene);
            Assert.Equal(string.Join(" ", segments.Select(s => s.Item1.Name + "-" + s.Item2.Name)),
                string.Join(" ", indexed.Path.segments.Select(s => s.end1.Name + "-" + s.end2.Name)));
            var pieces = segments.Select(s => (Flat(s.Item1.WorldPosition), Flat(s.Item2.WorldPosition)));
            Assert.Equal(LiteralRouting.Snap(pieces, p, threshold), snapped);
        }
    }

    /// <summary>
    /// Snapping works on the map plane, so height is dropped; two nodes that differ only in height
    /// become one point.
    /// </summary>
    private static Vec2 Flat(Vec3 v) => new(v.X, v.Z);

    /// <summary>
    /// With 200 nodes on 49 spots, many points have several closest nodes, and the indexed look-up
    /// has to pick the same one as the plain scan. Where nothing is in reach, both have to return
    /// null.
    /// </summary>
    [Fact]
    public void The_closest_node_matches_the_plain_scan_on_ties_far_points_and_switched_off_nodes()
    {
        var park = new RandomPark(21, 200);
        var rnd = new Random(21);
        var points = Enumerable.Range(0, 400).Select(_ => park.Point(rnd) + new Vec3(0, rnd.Next(3) * 0.5f, 0)).ToList();
        // Exactly at the reach, just inside it, far outside, and in the middle of nowhere.
        points.AddRange(new[] { new Vec3(100000, 0, 0), new Vec3(99999, 0, 0), new Vec3(-5e5f, 0, 3), new Vec3(3, 0, 2e5f), new Vec3(2.5f, 40, 2.5f) });
        foreach (var p in points)
            Assert.Equal(Name(LiteralRouting.FindClosestNode(park.Scene, p)), Name(Path.findClosestNode(park.Scene, p)));
    }

    [Theory]
    [InlineData(31, 0.06f)]
    [InlineData(32, 0.5f)]
    [InlineData(33, 1f)]
    [InlineData(34, 3f)]
    [InlineData(35, 0f)]
    [InlineData(36, 1e7f)]
    public void Snapping_matches_the_plain_scan_on_random_pieces_with_ties_and_points_on_one_spot(int seed, float threshold)
    {
        var park = new RandomPark(seed, 80);
        var rnd = new Random(seed);
        // Pieces between nodes on one spot of the map (no direction: never chosen) among the rest.
        var tagged = park.Scene.FindWithTag("Path")[0];
        // Nodes stand at height 0 or 1, so one twin matches the tagged node exactly and the other
        // differs in height alone. Both links have zero length on the map. Inserting the twins at
        // the front of the list puts these pieces ahead of the node's other links.
        foreach (var height in new[] { 0f, 1f })
        {
            var twin = park.Scene.CreateObject("Twin", tagged.Parent);
            twin.LocalPosition = tagged.LocalPosition with { Y = height };
            twin.AddComponent<PathNode>().connected.Add(tagged);
            tagged.GetComponent<PathNode>()!.connected.Insert(0, twin);
        }
        // The result is not needed; the call makes the path gather its segments with the twins
        // included. As the plain snap is given these same pieces, this test judges only the choice
        // among them.
        park.Path.snapPointToPath(Vec3.Zero, threshold);
        var pieces = park.Path.segments.Select(s => (Flat(s.end1.WorldPosition), Flat(s.end2.WorldPosition))).ToList();
        Assert.Contains(pieces, p => p.Item1 == p.Item2);
        for (var q = 0; q < 600; q++)
        {
            // The offset is 0 to 1 in quarter steps, or a hundredth of that, so points fall both
            // well away from the nodes and within the smallest positive threshold of 0.06.
            var p = park.Point(rnd) + new Vec3(rnd.Next(5) * 0.25f, 0, rnd.Next(5) * 0.25f) * (rnd.Next(2) == 0 ? 1 : 0.01f);
            Assert.Equal(LiteralRouting.Snap(pieces, p, threshold), park.Path.snapPointToPath(p, threshold));
        }
    }

    private sealed class RowMark : Component;

    /// <summary>
    /// Builds is the count of index builds. The index is brought up to date by a look-up, so every
    /// change below is followed by one before the count is read.
    /// </summary>
    [Fact]
    public void The_network_is_indexed_once_and_again_only_after_a_change()
    {
        var park = new RandomPark(41, 50);
        var network = PathNetwork.For(park.Scene);
        var builds = network.Builds;
        for (var i = 0; i < 5; i++) Path.findClosestNode(park.Scene, Vec3.Zero);
        // The visitor and the camera move every frame; that is no change of the network.
        park.Visitor.SceneObject.LocalPosition = new Vec3(3, 0, 3);
        park.Scene.Frame(0.01f);
        Path.findClosestNode(park.Scene, Vec3.Zero);
        Assert.Equal(builds, network.Builds);

        // Edits of the scene beside the walkways: a list row added, a preview's component, a renamed node.
        var unrelated = new List<(string What, Action Change)>
        {
            ("an object with a component added", () => park.Scene.CreateObject("Row").AddComponent<RowMark>()),
            ("a component added to a node's object", () => park.Nodes[2].AddComponent<RowMark>()),
            ("a node renamed", () => park.Nodes[2].Name = "Renamed"),
            ("an unwatched object moved and switched off", () =>
            {
                park.Visitor.SceneObject.LocalPosition = new Vec3(5, 0, 5);
                park.Scene.CreateObject("Other").SetActive(false);
            }),
        };
        // The count must stay level after each edit, which shows that neither new components nor
        // new names alone cause a rebuild.
        foreach (var (what, change) in unrelated)
        {
            change();
            Path.findClosestNode(park.Scene, Vec3.Zero);
            Assert.True(builds == network.Builds, what);
        }

        var changes = new List<(string What, Action Change)>
        {
            ("a node moved", () => park.Nodes[3].LocalPosition += Vec3.UnitX),
            ("the paths' parent moved", () => park.Nodes[0].Parent!.LocalPosition = new Vec3(0, 0, 1)),
            ("a node switched off", () => park.Nodes[4].SetActive(false)),
            ("a connection added", () => park.Nodes[5].GetComponent<PathNode>()!.connected.Add(park.Nodes[6])),
            ("a node destroyed", () => park.Scene.DestroyImmediate(park.Nodes[7])),
            ("a node added", () => park.Scene.CreateObject("New", park.Nodes[0].Parent).AddComponent<PathNode>()),
        };
        // Each change must cost exactly one build, no more. The changes run in order on the same
        // park and add up, and each has to alter the network in earnest: with a seed that leaves
        // node 4 switched off from the start, switching it off again would change nothing.
        foreach (var (what, change) in changes)
        {
            change();
            Path.findClosestNode(park.Scene, Vec3.Zero);
            Assert.True(++builds == network.Builds, what);
        }
    }
}
