/*
 * Checks the route search on small walkway networks written as text, where "S:4,4" places a node
 * at x 4, z 4 and "S>A,C" lists the links that leave it. Most tests build a Route, which bundles
 * network, visitor and ribbon, place a target beside a node and ask the Path for a route from the
 * visitor to it. The search leaves its result behind as shared state: parents and costs on the
 * nodes, the open and closed lists, the last outcome and the ribbon mesh. Tests therefore often
 * search twice on one network, to see what the second search clears, replaces or leaves alone. The
 * later tests build on Facilities, which adds bathrooms, first aid, a menu and a marker.
 */
using ParkGuide.MapView;
using ParkGuide.Places;
using ParkGuide.Routing;
using ParkGuide.Screens;
using ParkGuide.Tracking;
using Path = ParkGuide.Routing.Path;

namespace ParkGuide.Tests.Routing;

/// <summary>
/// The result of findPathFromCurrentLocationTo is true for a drawn route of three or more nodes. A
/// route of two nodes is drawn as one leg and still returns false, just like a search that finds
/// nothing, so tests with short routes must read the chain, the legs or the outcome to tell the two
/// apart.
/// </summary>
public class RouteSearchTests
{
    /// <summary>A network with a visitor, a target object and a ribbon renderer on the Path.</summary>
    private sealed class Route
    {
        public readonly Network Net;
        public readonly GpsReceiver Gps;
        /// <summary>
        /// Its mesh is null until a first route is drawn, which is how tests see that nothing was
        /// ever drawn.
        /// </summary>
        public readonly MeshRenderer Ribbon;

        /// <summary>
        /// The network comes first because the visitor and the ribbon are both added to it.
        /// </summary>
        public Route(string nodes, string links, Vec3 visitor)
        {
            Net = new Network(nodes, links);
            Gps = Net.AddVisitor(visitor);
            Ribbon = Net.AddRibbon();
        }

        public SceneObject Place(string name, float x, float z) => Net.Place(name, x, z);

        /// <summary>The route of the last search from the end node back along the parents.</summary>
        public string Chain()
        {
            var names = new List<string>();
            // The walk stops at the node without a parent, which is the start, so it relies on the
            // search having cleared the start's parent. With no end node the result is an empty
            // string.
            for (var o = Net.Path.pathEnd; o != null; o = o.GetComponent<PathNode>()!.parentNode) names.Add(o.Name);
            names.Reverse();
            return string.Join("", names);
        }

        /// <summary>
        /// Each leg is built from 8 vertices, so 16 vertices mean two legs; a missing or emptied
        /// mesh counts as none.
        /// </summary>
        public int Legs => (Ribbon.Mesh?.Vertices.Length ?? 0) / 8;
    }

    /// <summary>
    /// In the first row A costs 5 straight from S, but 2 + 4.12 = 6.12 through C, so A keeps S as
    /// its parent. From A to E is another 4.12, which gives the expected 9.12. In the third row A
    /// has no link to E, so the equally long way through B is the one left.
    /// </summary>
    [Theory]
    // C is expanded before A; reaching A again through C is longer and leaves A as it was.
    [InlineData("S:4,4 A:0,1 C:4,2 E:1,5", "S>A,C A>C,E,S C>A,S E>A", "SAE", 9.12f)]
    // Equal ways round a square: A was appended first, so E keeps A as its parent.
    [InlineData("S:0,0 A:1,0 B:0,1 E:1,1", "S>A,B A>S,E B>S,E E>A,B", "SAE", 2f)]
    // Connections are followed only in the direction they are listed.
    [InlineData("S:0,0 A:1,0 B:0,1 E:1,1", "S>A,B A>S B>S,E E>A,B", "SBE", 2f)]
    public void The_shortest_route_is_found_with_the_earliest_open_node_winning_ties(
        string nodes, string links, string expected, float length)
    {
        var route = new Route(nodes, links, visitor: Vec3.Zero);
        var s = route.Net.Nodes["S"].WorldPosition;
        // Replaces the zero position given above, since S is not at the origin in each row. The
        // visitor stands 0.01 off the node, which makes S the closest node and so the start.
        route.Gps.displayedPosition = s + new Vec3(0.01f, 0, 0);
        var e = route.Net.Nodes["E"].WorldPosition;
        var target = route.Place("Ride", e.X, e.Z + 0.01f);

        Assert.True(route.Net.Path.findPathFromCurrentLocationTo(target));
        Assert.Equal(expected, route.Chain());
        // G is summed from node to node starting at S, so the visitor's 0.01 offset does not enter
        // it.
        Assert.Equal(length, route.Net.Node("E").G, 2);
        // A chain of n nodes has n - 1 legs: "SAE" gives 2. This counts letters, so the node names
        // in the rows must be single letters.
        Assert.Equal(expected.Length - 1, route.Legs);
    }

    [Fact]
    public void A_hub_opening_more_nodes_at_once_than_the_open_list_first_holds_still_takes_the_shortest_spoke()
    {
        // After the first expansion 100 spokes are open together; the shortest way to E runs
        // through exactly one of them.
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        // The spokes stand 3.6 degrees apart at seven radii from 1 to 1.78; spoke 9, for example,
        // has 9 % 7 = 2 and so radius 1.26. Coordinates are rounded to three decimals here, so the
        // expected winner is worked out from the same numbers that go into the network text.
        var spokes = Enumerable.Range(0, 100).Select(k =>
        {
            var angle = k * 2 * MathF.PI / 100;
            var radius = 1 + k % 7 * 0.13f;
            return (Name: $"P{k}", X: MathF.Round(radius * MathF.Cos(angle), 3), Z: MathF.Round(radius * MathF.Sin(angle), 3));
        }).ToList();
        // The invariant culture keeps a point as the decimal sign. A culture with a decimal comma
        // would clash with the comma between x and z.
        var nodes = "S:0,0 E:10,0.5 " + string.Join(" ", spokes.Select(p => string.Create(ci, $"{p.Name}:{p.X},{p.Z}")));
        // No spoke links to another spoke, so a route to E has exactly three nodes.
        var links = "S>" + string.Join(",", spokes.Select(p => p.Name)) + " " + string.Join(" ", spokes.Select(p => $"{p.Name}>E"));
        var e = new Vec3(10, 0, 0.5f);
        // Sorts by the full walk S to spoke to E, the value the search has to minimise.
        var best = spokes.OrderBy(p => new Vec3(p.X, 0, p.Z).Length() + Vec3.Distance(new Vec3(p.X, 0, p.Z), e)).ToList();
        // Guards the fixture: the runner-up must be more than 0.001 longer, so that neither float
        // rounding nor the tie rule can decide the winner.
        Assert.True(Vec3.Distance(new Vec3(best[1].X, 0, best[1].Z), e) + new Vec3(best[1].X, 0, best[1].Z).Length()
            - Vec3.Distance(new Vec3(best[0].X, 0, best[0].Z), e) - new Vec3(best[0].X, 0, best[0].Z).Length() > 1e-3f, "the fixture has one shortest spoke");

        var route = new Route(nodes, links, visitor: new Vec3(0.01f, 0, 0));
        var target = route.Place("Ride", e.X, e.Z + 0.01f);

        Assert.True(route.Net.Path.findPathFromCurrentLocationTo(target));
        Assert.Equal("S" + best[0].Name + "E", route.Chain());
    }

    [Fact]
    public void One_search_run_on_two_networks_of_the_same_size_measures_each_by_its_own_walkways()
    {
        // The same nodes, but A lies far off in the second: the way through A is short only in the first.
        var viaA = new Network("S:0,0 A:1,0 B:-1,0 E:1,1", "S>A,B A>E B>E");
        // The walk through A is 1 + 1 = 2 in the first network and about 199 here, where the way
        // through B, 1 + √5 or about 3.24, wins.
        var viaB = new Network("S:0,0 A:100,0 B:-1,0 E:1,1", "S>A,B A>E B>E");
        // One instance serves both networks. They have equal numbers of nodes and links, so
        // lengths kept from one would fit the other and go unnoticed unless the results were
        // checked.
        var search = new RouteSearch();
        // The order switches in both directions and comes back to the first network.
        foreach (var (network, length) in new[] { (viaB, 1 + MathF.Sqrt(5)), (viaA, 2f), (viaB, 1 + MathF.Sqrt(5)) })
        {
            var built = PathNetwork.For(network.Scene);
            var end = built.Closest(network.Nodes["E"].WorldPosition, 1);
            Assert.True(search.Run(built, built.Closest(Vec3.Zero, 1), end, float.MaxValue));
            Assert.Equal(length, search.G(end), 3);
        }
    }

    [Fact]
    public void A_target_with_a_redirect_is_routed_to_the_node_nearest_the_redirect()
    {
        // The ride lies beside B and the entrance beside A, so a search that ignored the redirect
        // would give "SAB".
        var route = new Route("S:0,0 A:1,0 B:2,0", "S>A A>S,B B>A", visitor: new Vec3(0, 0, 0.01f));
        var entrance = route.Place("Entrance", 1, 0.05f);
        var ride = route.Place("Ride", 2, 0.05f);
        ride.AddComponent<NavigationTarget>().navigationTarget = entrance;
        Assert.False(route.Net.Path.findPathFromCurrentLocationTo(ride)); // two nodes: one leg
        Assert.Equal("SA", route.Chain());
        Assert.Equal(1, route.Legs);
    }

    [Fact]
    public void Visitor_and_target_at_the_same_node_empty_the_ribbon()
    {
        var route = new Route("S:0,0 A:1,0 B:2,0", "S>A A>S,B B>A", visitor: new Vec3(0, 0, 0.01f));
        // A route of two legs is drawn first, so that the emptying below has something to remove.
        Assert.True(route.Net.Path.findPathFromCurrentLocationTo(route.Place("Far", 2, 0)));
        Assert.Equal(2, route.Legs);
        Assert.Equal(RouteOutcome.Drawn, route.Net.Path.lastOutcome);
        // The place is 0.1 from S and 0.9 from A, so start and end are both S.
        Assert.False(route.Net.Path.findPathFromCurrentLocationTo(route.Place("Near", 0.1f, 0)));
        Assert.Equal(0, route.Legs);
        Assert.Equal(RouteOutcome.AlreadyThere, route.Net.Path.lastOutcome);
        Assert.Equal(((SceneObject?)null, 0), (route.Net.Path.routeTarget, route.Net.Path.routePoints.Count));
        // The mesh object remains and is emptied, unlike the unreachable case, where the old strip
        // stays.
        Assert.Empty(route.Ribbon.Mesh!.Triangles);
    }

    [Fact]
    public void An_unreachable_target_leaves_the_previous_ribbon()
    {
        // X and Y link to each other alone, so nothing leads from S to the island.
        var route = new Route("S:0,0 A:1,0 B:2,0 X:5,5 Y:6,5", "S>A A>S,B B>A X>Y Y>X", visitor: new Vec3(0, 0, 0.01f));
        Assert.True(route.Net.Path.findPathFromCurrentLocationTo(route.Place("Ride", 2, 0)));
        var before = route.Ribbon.Mesh!.Vertices;
        Assert.False(route.Net.Path.findPathFromCurrentLocationTo(route.Place("Island", 6, 5)));
        // The same array instance shows that the mesh was not rebuilt, not even with equal values.
        Assert.Same(before, route.Ribbon.Mesh.Vertices);
        // The search gives up after expanding each node it can reach, and the list holds them in
        // that order.
        Assert.Equal(new[] { "S", "A", "B" }, route.Net.Path.closedList.Select(o => o.Name));
        Assert.Equal(RouteOutcome.Unreachable, route.Net.Path.lastOutcome);
    }

    /// <summary>
    /// Each row gives a label, the visitor's position and the target's. NaN stands for no position:
    /// distances to it are NaN too, and comparisons of less or greater with NaN are false.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3> OutOfReach => new()
    {
        { "a target with no walkway in reach", new Vec3(0, 0, 0.01f), new Vec3(0, 0, 200000) },
        { "a target at no position", new Vec3(0, 0, 0.01f), new Vec3(float.NaN, 0, 1) },
        { "a visitor with no walkway in reach", new Vec3(-200000, 0, 0), new Vec3(2, 0, 0) },
        { "a visitor at no position", new Vec3(0, float.NaN, 0), new Vec3(2, 0, 0) },
    };

    [Theory, MemberData(nameof(OutOfReach))]
    public void Without_a_walkway_in_reach_of_either_end_there_is_no_route_and_the_map_stays(string what, Vec3 visitor, Vec3 target)
    {
        var route = new Route("S:0,0 A:1,0 B:2,0", "S>A A>S,B B>A", visitor: new Vec3(0, 0, 0.01f));
        // This first search succeeds and fills the lists, the node fields and the ribbon, so the
        // checks below can tell clearing from never having been set.
        Assert.True(route.Net.Path.findPathFromCurrentLocationTo(route.Place("Ride", 2, 0)));
        var before = route.Ribbon.Mesh!.Vertices;
        // A field written by hand is cleared by the next search, however it ends.
        route.Net.Node("A").G = 5;
        route.Gps.displayedPosition = visitor;

        // The row's label is the assertion message, so a failure names the case.
        Assert.False(route.Net.Path.findPathFromCurrentLocationTo(route.Place("Far", target.X, target.Z)), what);

        Assert.Equal(RouteOutcome.NoWalkway, route.Net.Path.lastOutcome);
        Assert.Same(before, route.Ribbon.Mesh.Vertices);
        Assert.Empty(route.Net.Path.closedList);
        Assert.Empty(route.Net.Path.openList);
        Assert.All(new[] { "S", "A", "B" }, n => Assert.Equal((0f, (SceneObject?)null), (route.Net.Node(n).G, route.Net.Node(n).parentNode)));
        // The end that is out of reach has no node; which one it is depends on the row.
        Assert.Contains(null, new[] { route.Net.Path.pathStart, route.Net.Path.pathEnd });
    }

    /// <summary>
    /// An empty chain means that no route is expected. The detour in the second row has three
    /// nodes, so the returned bool can stand for success here.
    /// </summary>
    [Theory]
    // The only walkway to E runs through a node at no position: there is no way.
    [InlineData("S:0,0 N:NaN,0 E:2,0", "S>N N>E", "")]
    // Another way round it is taken.
    [InlineData("S:0,0 N:NaN,0 A:1,1 E:2,0", "S>N,A N>E A>E", "SAE")]
    public void A_node_at_no_position_is_never_walked_through(string nodes, string links, string chain)
    {
        var route = new Route(nodes, links, visitor: new Vec3(0, 0, 0.01f));
        var found = route.Net.Path.findPathFromCurrentLocationTo(route.Place("Ride", 2, 0.01f));
        Assert.Equal(chain.Length > 0, found);
        Assert.Equal(chain.Length > 0 ? RouteOutcome.Drawn : RouteOutcome.Unreachable, route.Net.Path.lastOutcome);
        if (found) Assert.Equal(chain, route.Chain());
        else Assert.Null(route.Ribbon.Mesh);
        // It is never the closest node, not even to a point on its own spot.
        Assert.NotEqual("N", Path.findClosestNode(route.Net.Scene, new Vec3(float.NaN, 0, 0))?.Name);
    }

    [Fact]
    public void The_walk_measured_without_drawing_is_the_walk_drawn()
    {
        var route = new Route("S:0,0 A:1,0 B:2,0 X:2,1 Y:9,9", "S>A A>S,B B>A,X X>B", visitor: new Vec3(0, 0, 0.01f));
        var ride = route.Place("Ride", 2, 1);
        // Measured before the route is drawn, so the value cannot have been read back from a drawn
        // route.
        var measured = route.Net.Path.walkLength(ride);
        Assert.True(route.Net.Path.findPathFromCurrentLocationTo(ride));
        // Compared without a tolerance: both ways must come to the very same float.
        Assert.Equal(route.Net.Path.routeLength, measured);
        // The walk starts at the visitor, 0.01 beside S, so the first leg is about 1.00005 long;
        // three decimals absorb that.
        Assert.Equal(3, measured!.Value, 3);
        // Nothing to walk, no way there, and no walkway in reach of the place or of the visitor.
        Assert.Equal(0, route.Net.Path.walkLength(route.Place("Near", 0.1f, 0)));
        // Null means that there is no walk, while 0 above means that the visitor is already there.
        // Callers must keep the two apart.
        Assert.Null(route.Net.Path.walkLength(route.Place("Island", 9, 9)));
        Assert.Null(route.Net.Path.walkLength(route.Place("Far", 0, 200000)));
        route.Gps.displayedPosition = new Vec3(-200000, 0, 0);
        Assert.Null(route.Net.Path.walkLength(ride));
    }

    /// <summary>
    /// Rows hold the outcome, the target's name, the kind asked for and the expected reason.
    /// Unreachable words itself with the target's name and NoPlace with the kind in lower case;
    /// each has a general wording for null.
    /// </summary>
    public static TheoryData<RouteOutcome, string?, string?, string> Reasons => new()
    {
        { RouteOutcome.AlreadyThere, "WC east", "Restroom", "you are already there" },
        { RouteOutcome.Unreachable, "WC east", "Restroom", "no walkway leads to WC east" },
        { RouteOutcome.Unreachable, null, null, "no walkway leads there" },
        { RouteOutcome.NoWalkway, null, null, "no walkway lies within reach" },
        { RouteOutcome.NoPlace, null, "First Aid", "the park has no first aid within reach" },
        { RouteOutcome.NoPlace, null, null, "the park has no such place within reach" },
        { RouteOutcome.Drawn, null, null, "the route is drawn" },
    };

    [Theory, MemberData(nameof(Reasons))]
    public void The_log_says_why_no_route_was_drawn_in_the_operators_words(RouteOutcome outcome, string? target, string? kind, string why)
    {
        var r = new NoRoute(kind ?? "Kraken Coaster", outcome, NoRoute.WhyOf(outcome, target, kind), null);
        // The line opens with what was asked for, not with the target found: the second row reads
        // "no route: Restroom: no walkway leads to WC east".
        Assert.Equal($"no route: {kind ?? "Kraken Coaster"}: {why}", r.LogLine);
    }

    [Fact]
    public void A_node_whose_estimate_reaches_the_open_list_limit_is_never_expanded()
    {
        // M lies a million units from S, on E's spot: its F is exactly the limit, so the search
        // stops there, before the end is reached through it.
        var route = new Route("S:0,0 E:1000000,0 M:1000000,0", "S>M M>E", visitor: new Vec3(0.01f, 0, 0));
        // Guards the fixture: the distance must equal the limit exactly as a float, or the
        // boundary itself would not be tested.
        Assert.Equal(Path.OpenListLimit, Vec3.Distance(route.Net.Nodes["S"].WorldPosition, route.Net.Nodes["M"].WorldPosition));
        Assert.False(route.Net.Path.findPathFromCurrentLocationTo(route.Place("Ride", 1000000, 0.01f)));
        // E and M share one spot, and the tie goes to E because it is listed first.
        Assert.Equal("E", route.Net.Path.pathEnd?.Name);
        // M was opened from S but not expanded, so its link to E was not followed.
        Assert.Equal(["S"], route.Net.Path.closedList.Select(o => o.Name));
        Assert.Equal(RouteOutcome.Unreachable, route.Net.Path.lastOutcome);
    }

    [Fact]
    public void Fields_written_by_hand_after_a_search_read_as_written()
    {
        var route = new Route("S:0,0 A:1,0 B:2,0 X:2,1", "S>A A>S,B B>A,X X>B", visitor: new Vec3(0, 0, 0.01f));
        Assert.True(route.Net.Path.findPathFromCurrentLocationTo(route.Place("Ride", 2, 1)));
        // Read before the writes below, to show that writing G on B leaves its H as the search set
        // it.
        var h = route.Net.Node("B").H;
        route.Net.Node("A").F = 5;
        route.Net.Node("B").G = 6;
        route.Net.Node("X").H = 7;
        Assert.Equal((5f, 6f, h, 7f), (route.Net.Node("A").F, route.Net.Node("B").G, route.Net.Node("B").H, route.Net.Node("X").H));
    }

    [Fact]
    public void A_connection_replaced_or_cleared_in_place_is_what_the_search_follows()
    {
        // E has a link out but none leading in, so it cannot be reached at first.
        var route = new Route("S:0,0 A:1,0 E:0,5", "S>A A>S E>S", visitor: new Vec3(0, 0, 0.01f));
        var target = route.Place("Ride", 0, 5.01f);
        Assert.False(route.Net.Path.findPathFromCurrentLocationTo(target));
        // The list keeps its length, so a search that noticed a changed count alone would still go
        // to A.
        route.Net.Node("S").connected[0] = route.Net.Nodes["E"];
        Assert.False(route.Net.Path.findPathFromCurrentLocationTo(target)); // two nodes: one leg
        Assert.Equal("SE", route.Chain());
        route.Net.Node("S").connected.Clear();
        Assert.False(route.Net.Path.findPathFromCurrentLocationTo(target));
        // The false above would also fit a drawn route of two nodes; the outcome settles that
        // there is none.
        Assert.Equal(RouteOutcome.Unreachable, route.Net.Path.lastOutcome);
    }

    [Fact]
    public void Without_nodes_in_reach_there_is_no_route_and_the_ribbon_stays()
    {
        var route = new Route("S:0,0 A:1,0", "S>A A>S", visitor: new Vec3(200000, 0, 0));
        Assert.Null(Path.findClosestNode(route.Net.Scene, route.Gps.displayedPosition));
        Assert.False(route.Net.Path.findPathFromCurrentLocationTo(route.Place("Ride", 1, 0)));
        Assert.Null(route.Ribbon.Mesh);
    }

    [Fact]
    public void The_closest_node_is_the_first_met_on_equal_distances_and_skips_inactive_ones()
    {
        // A and B are both 1 from the origin and C is 0.5 away, so the tie between A and B shows
        // once C is inactive.
        var net = new Network("A:1,0 B:-1,0 C:0,0.5", "");
        Assert.Equal("C", Path.findClosestNode(net.Scene, Vec3.Zero)!.Name);
        net.Nodes["C"].SetActive(false);
        Assert.Equal("A", Path.findClosestNode(net.Scene, Vec3.Zero)!.Name);
    }

    [Fact]
    public void Every_search_starts_from_cleared_scratch_fields()
    {
        var route = new Route("S:0,0 A:1,0 B:2,0 X:2,1", "S>A A>S,B B>A,X X>B", visitor: new Vec3(0, 0, 0.01f));
        // Leftovers on the nodes of the next route do not mislead the search.
        foreach (var name in new[] { "S", "A", "B" })
        {
            var node = route.Net.Node(name);
            // Were the parent on S kept, the chain X, B, A, S would lead back to X and never end.
            node.parentNode = route.Net.Nodes["X"];
            // A negative cost undercuts each real one, so a leftover would look like a better way
            // than those the search finds.
            node.F = node.G = node.H = -7;
        }
        Assert.True(route.Net.Path.findPathFromCurrentLocationTo(route.Place("Ride", 2, 1)));
        Assert.Equal("SABX", route.Chain());
        Assert.Null(route.Net.Node("S").parentNode);
        // Three links of length 1 from S, with nothing of the -7 left in the sum.
        Assert.Equal(3, route.Net.Node("X").G, 4);

        // A node the last search reached and this one does not is cleared.
        Assert.False(route.Net.Path.findPathFromCurrentLocationTo(route.Place("Near", 1, 0)));
        var stale = route.Net.Node("X");
        Assert.Null(stale.parentNode);
        Assert.Equal(0, stale.F + stale.G + stale.H);
    }

    /// <summary>Bathrooms and first aid under "Attractions", and one bathroom outside it.</summary>
    private static (Route route, Menu menu, SceneObject dot) Facilities()
    {
        // A and B lie 1 from the visitor and C lies 3 away. The facilities below stand on these
        // nodes, so the chain tells which one was chosen.
        var route = new Route("S:0,0 A:1,0 B:-1,0 C:0,3", "S>A,B,C A>S B>S C>S", visitor: new Vec3(0, 0, 0));
        var scene = route.Net.Scene;
        var attractions = scene.CreateObject("Attractions");
        var toilets = scene.CreateObject("Toilets", attractions);
        void Add<K>(string name, float x, float z, SceneObject parent) where K : Component, new()
        {
            var o = scene.CreateObject(name, parent);
            o.LocalPosition = new Vec3(x, 0, z);
            o.AddComponent<K>();
        }
        // East and west are equally near; east is added first and wins the tie, which the tests
        // below count on.
        Add<Bathroom>("WC east", 1, 0, toilets);
        Add<Bathroom>("WC west", -1, 0, toilets);
        Add<FirstAid>("First aid", 0, 3, attractions);
        // At 0.5 this is the bathroom nearest to the visitor, so it would be chosen if the search
        // did not keep to what lies under the attractions.
        Add<Bathroom>("Staff WC", 0, 0.5f, scene.CreateObject("Staff"));
        var menu = scene.CreateObject("Menu").AddComponent<Menu>();
        // Starts open, so that a test can see the request close it.
        menu.menuIsDisplaying = true;
        var dot = scene.CreateObject("Target");
        route.Net.Path.bouncingDot = dot.AddComponent<BouncingDot>();
        route.Net.Path.menu = menu;
        return (route, menu, dot);
    }

    [Theory]
    [InlineData("bathroom", "WC east", "SA")]
    [InlineData("first aid", "First aid", "SC")]
    public void The_nearest_facility_under_the_attractions_is_routed_to_and_marked(string kind, string expected, string chain)
    {
        var (route, menu, dot) = Facilities();
        if (kind == "bathroom") route.Net.Path.showNearestBathroom();
        else route.Net.Path.showNearestFirstAid();
        var at = route.Net.Scene.Find(expected)!.WorldPosition;
        // The marker takes the facility's x and z and a height of 0.01.
        Assert.Equal(new Vec3(at.X, 0.01f, at.Z), dot.WorldPosition);
        Assert.Equal(chain, route.Chain());
        Assert.False(menu.menuIsDisplaying);
    }

    [Fact]
    public void A_facility_switched_off_or_on_again_or_added_is_seen_at_the_next_ask()
    {
        var (route, _, dot) = Facilities();
        var scene = route.Net.Scene;
        // Drops the marker's height, so that it compares with plain ground positions.
        Vec3 Marked() => new(dot.WorldPosition.X, 0, dot.WorldPosition.Z);
        var east = scene.Find("WC east")!;
        route.Net.Path.showNearestBathroom();
        Assert.Equal(new Vec3(1, 0, 0), Marked());
        east.SetActive(false);
        route.Net.Path.showNearestBathroom();
        Assert.Equal(new Vec3(-1, 0, 0), Marked());
        // East wins the tie again once it is back, so switching it off did not cost it its place
        // in the order.
        east.SetActive(true);
        route.Net.Path.showNearestBathroom();
        Assert.Equal(new Vec3(1, 0, 0), Marked());
        // A new one, switched off at first and then on.
        var near = scene.CreateObject("WC by the gate", scene.Find("Toilets"));
        near.LocalPosition = new Vec3(0, 0, 0.2f);
        near.AddComponent<Bathroom>();
        // Created after earlier requests and inactive at the next one, so a list of facilities
        // built once, or one that drops inactive entries for good, would miss it.
        near.SetActive(false);
        route.Net.Path.showNearestBathroom();
        Assert.Equal(new Vec3(1, 0, 0), Marked());
        near.SetActive(true);
        route.Net.Path.showNearestBathroom();
        // The closest node to this bathroom is S, where the visitor already stands; the marker
        // moves to it all the same.
        Assert.Equal(new Vec3(0, 0, 0.2f), Marked());
    }

    [Fact]
    public void A_facility_that_cannot_be_walked_to_is_told_with_the_nearest_one_that_can()
    {
        var (route, _, _) = Facilities();
        var told = new List<NoRoute>();
        // Collects the reports in order, so told[^1] is the latest one.
        route.Net.Path.onNoRoute = told.Add;
        route.Net.Path.showNearestBathroom();
        Assert.Empty(told);

        // The east toilets cut off: the west ones, a unit's walk away, are offered.
        route.Net.Node("S").connected.Remove(route.Net.Nodes["A"]);
        // Links are one-way, so removing the one from S to A is enough: A still leads to S, but
        // nothing leads to A.
        route.Net.Path.showNearestBathroom();
        var cut = Assert.Single(told);
        Assert.Equal((RouteOutcome.Unreachable, "WC east", "WC west", 1f), (cut.Outcome, cut.Target?.Name, cut.Alternative?.Name, cut.AlternativeLength));

        // Standing at the east toilets: nothing to walk, and nothing else to offer.
        route.Gps.displayedPosition = new Vec3(1, 0, 0.01f);
        route.Net.Path.showNearestBathroom();
        Assert.Equal((RouteOutcome.AlreadyThere, "WC east", (SceneObject?)null), (told[^1].Outcome, told[^1].Target?.Name, told[^1].Alternative));

        route.Gps.displayedPosition = new Vec3(2000, 0, 0);
        route.Net.Path.showNearestBathroom();
        Assert.Equal((RouteOutcome.NoPlace, (SceneObject?)null), (told[^1].Outcome, told[^1].Target));
        // Four requests gave three reports, as the route that was drawn gave none.
        Assert.Equal(3, told.Count);
    }

    [Fact]
    public void After_a_route_asked_for_a_place_not_drawn_says_why_and_a_facility_offers_another_of_its_kind()
    {
        var (route, _, _) = Facilities();
        var path = route.Net.Path;
        var east = route.Net.Scene.Find("WC east")!;
        // The result is not checked because this route has two nodes and returns false although it
        // is drawn; the null below is what says so.
        path.findPathFromCurrentLocationTo(east);
        Assert.Null(path.whyNotDrawn(east));

        route.Net.Node("S").connected.Remove(route.Net.Nodes["A"]);
        path.findPathFromCurrentLocationTo(east);
        var cut = path.whyNotDrawn(east)!;
        Assert.Equal((RouteOutcome.Unreachable, "WC west", 1f), (cut.Outcome, cut.Alternative?.Name, cut.AlternativeLength));
        // A ride is no facility: no other ride is offered in its place.
        var attractions = route.Net.Scene.Find("Attractions")!;
        var ride = route.Net.Scene.CreateObject("Wheel", attractions);
        ride.LocalPosition = new Vec3(1, 0, 0.05f);
        ride.AddComponent<Ride>();
        // A second ride, so that there would be something to offer if rides were treated like
        // facilities.
        route.Net.Scene.CreateObject("Coaster", attractions).AddComponent<Ride>();
        path.findPathFromCurrentLocationTo(ride);
        Assert.Equal((RouteOutcome.Unreachable, (SceneObject?)null), (path.whyNotDrawn(ride)!.Outcome, path.whyNotDrawn(ride)!.Alternative));
        route.Gps.displayedPosition = new Vec3(1, 0, 0.01f);
        path.findPathFromCurrentLocationTo(east);
        Assert.Equal((RouteOutcome.AlreadyThere, (SceneObject?)null), (path.whyNotDrawn(east)!.Outcome, path.whyNotDrawn(east)!.Alternative));
        Assert.Empty(path.facilitiesLike(ride));
        // The list includes the facility asked about and leaves out the staff bathroom, which is
        // not under the attractions.
        Assert.Equal(["WC east", "WC west"], path.facilitiesLike(east).Select(f => f.Name));
    }

    [Fact]
    public void With_no_facility_within_reach_no_route_is_drawn_and_the_marker_stays()
    {
        var (route, menu, dot) = Facilities();
        route.Gps.displayedPosition = new Vec3(2000, 0, 0);
        // An arbitrary spot away from each facility, so that a moved marker would show.
        dot.LocalPosition = new Vec3(5, 5, 5);
        route.Net.Path.showNearestBathroom();
        Assert.Equal(new Vec3(5, 5, 5), dot.WorldPosition);
        // No end node was set, so the request ended before a route search chose one.
        Assert.Null(route.Net.Path.pathEnd);
        Assert.Null(route.Ribbon.Mesh);
        // The menu closes even when nothing is found.
        Assert.False(menu.menuIsDisplaying);
    }
}
