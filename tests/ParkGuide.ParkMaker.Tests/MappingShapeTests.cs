/*
 * Draws small OpenStreetMap extracts with `OsmSketch`, reads them into an `OsmPark`, and checks
 * its places, walkways and report lines. Several tests then go on to write a park directory with
 * `OsmBuild.Build` or the `build-osm` command, and inspect its files or start it in
 * `HeadlessHost`. Sketch coordinates are metres from an origin, so distances in the assertions can
 * be worked out from the numbers in each test. The `BuiltParks` fixture hands out temporary
 * directories and named parks. `Park` and `GpsMapping` are read as statics, so those reads must
 * come after the host has started.
 */
using System.Text.Json;
using ParkGuide.GeoRef;
using ParkGuide.MapView;
using ParkGuide.ParkMaker.Osm;
using ParkGuide.Places;
using ParkGuide.TestHost;

namespace ParkGuide.ParkMaker.Tests;

/// <summary>Small maps in the shapes real extracts come in, and what the builder makes of each.</summary>
public sealed class MappingShapeTests(BuiltParks parks) : IClassFixture<BuiltParks>
{
    private static (string K, string V) T(string k, string v) => (k, v);

    /// <summary>
    /// Reachability is asked twice because walkways can be one-way: once along the edges from the
    /// gate, once against them. A node that passes only the first can be walked to but not left
    /// again for the gate.
    /// </summary>
    private static bool BothWays(OsmPark park, OsmPlace place)
    {
        var node = park.RouteNode(place.Target);
        return park.Walks.Reachable(park.Gate)[node] && park.Walks.Reachable(park.Gate, backwards: true)[node];
    }

    /// <summary>
    /// One chain, gate-a-b-c-d-e-f, runs through a different kind of way at nearly each step, so a
    /// single wrongly refused tag cuts off what lies behind it. Side branches hang off a, c, d and
    /// f to try the one-way and forbidden cases.
    /// </summary>
    [Fact]
    public void Streets_service_roads_tracks_and_cycleways_are_walked_both_ways_and_roads_nobody_may_walk_are_not()
    {
        var s = new OsmSketch();
        var gate = s.Node(0, 0, T("entrance", "main"));
        var a = s.Node(60, 0);
        var b = s.Node(60, 120);
        var c = s.Node(200, 120);
        var d = s.Node(200, 250);
        var e = s.Node(320, 250);
        s.WayOf([gate, a], T("highway", "footway"));
        // A street between two footways, one-way for cars.
        s.WayOf([a, b], T("highway", "residential"), T("oneway", "yes"));
        s.WayOf([b, c], T("highway", "footway"));
        // A service road one-way for cars, then a track and a cycleway.
        s.WayOf([c, d], T("highway", "service"), T("oneway", "yes"));
        s.WayOf([d, e], T("highway", "track"));
        var f = s.Node(320, 380);
        s.WayOf([e, f], T("highway", "cycleway"));
        // About 3 m from f, the chain's last node, so the carousel is reachable only if all six
        // ways before it are walkable in both directions.
        s.Node(322, 382, T("attraction", "carousel"), T("name", "Far Carousel"));
        // A footway marked one-way does bind walkers; a queue that leads in.
        var q = s.Node(60, -80);
        s.WayOf([a, q], T("highway", "footway"), T("oneway", "yes"));
        s.Node(61, -82, T("attraction", "roller_coaster"), T("name", "Queue Coaster"));
        // Nobody walks on a motorway, a private lane or a road closed to walkers.
        var m1 = s.Node(0, 500);
        s.WayOf([f, m1], T("highway", "motorway"));
        // Its neighbour m1 hangs on the motorway alone. The nearest walked node is o1 at (200,
        // 400), some 224 m away, which is what earns the grill its "far:" line.
        s.Node(1, 502, T("amenity", "restaurant"), T("name", "Motorway Grill"));
        var p1 = s.Node(200, 0);
        s.WayOf([c, p1], T("highway", "service"), T("access", "private"));
        var p2 = s.Node(400, 120);
        s.WayOf([c, p2], T("highway", "residential"), T("foot", "no"));
        // A private road the owner opens to walkers is walked.
        var o1 = s.Node(200, 400);
        s.WayOf([d, o1], T("highway", "service"), T("access", "private"), T("foot", "permissive"));
        s.Node(201, 401, T("amenity", "toilets"), T("name", "Yard Toilets"));

        var dir = parks.NewTemp("streets");
        var park = s.Read(dir, "Streets");
        var byName = park.Places.ToDictionary(p => p.Name);
        Assert.True(BothWays(park, byName["Far Carousel"]), "the carousel is walked to over street, service road, track and cycleway, and back");
        Assert.True(BothWays(park, byName["Yard Toilets"]), "foot=permissive opens a private road");
        Assert.True(park.Walks.Reachable(park.Gate)[park.RouteNode(byName["Queue Coaster"].Target)]);
        // Reachable from the gate, yet listed as unreachable: the way a-q runs only towards q, so
        // there is no walk back. `Unreachable` therefore has to consider both directions.
        Assert.Contains(byName["Queue Coaster"], park.Unreachable());
        Assert.Contains(park.Report, l => l.StartsWith("far: \"Motorway Grill\" is ", StringComparison.Ordinal));
        foreach (var id in new[] { m1, p1, p2 }) Assert.False(park.Walks.Index.ContainsKey(id), $"node {id} is on no walkway");
        // Footways are gate-a, b-c and a-q; services are c-d and d-o1. The last counts as a
        // walkway despite `access=private`, because its `foot` tag overrides that, so only c-p1 is
        // left for the private count in the next assertion.
        Assert.Contains(park.Report, l => l == "walkways by tag: cycleway 1, footway 3, residential 1, service 2, track 1");
        Assert.Contains(park.Report, l => l == "not walkways: access=private 1, foot=no 1, highway=motorway 1");

        // The street and the service road are drawn as roads, the rest as walkways; the motorway grill is on the map but no destination.
        OsmBuild.Build(s.Save(dir), Path.Combine(dir, "park"), "Streets", "test");
        var scene = File.ReadAllText(Path.Combine(dir, "park", "scene.json"));
        Assert.Contains("\"name\": \"Roads\"", scene);
        var data = File.ReadAllText(Path.Combine(dir, "park", "content", "1", "parkData.txt"));
        Assert.Contains("Far Carousel", data);
    }

    /// <summary>
    /// Four separate pieces of walkway compete here: a stub by the outline, the loop, a path just
    /// short of it, and a remote piece. The gate must be chosen by what it can reach, not by how
    /// near it is to the outline.
    /// </summary>
    [Fact]
    public void The_gate_is_on_the_piece_that_reaches_the_places_and_near_pieces_are_joined_by_a_short_link()
    {
        var s = new OsmSketch();
        // The outline's nearest walkway is a two-node stub, far from everything else.
        s.Area([(-100, -100), (400, -100), (400, 300), (-100, 300)], T("tourism", "theme_park"), T("name", "Stub Park"));
        // Starts 5 m inside the outline's left edge at x = -100, while the loop stays 100 m or
        // more from the outline. Picking the nearest walkway alone would put the gate here.
        s.Way([(-95, 0), (-70, 0)], T("highway", "footway"));
        // The main network: a loop with two rides.
        var loop = new[] { s.Node(50, 50), s.Node(250, 50), s.Node(250, 200), s.Node(50, 200) };
        s.WayOf([.. loop, loop[0]], T("highway", "footway"));
        s.Node(150, 45, T("attraction", "carousel"), T("name", "Loop Carousel"));
        s.Node(150, 205, T("attraction", "big_wheel"), T("name", "Loop Wheel"));
        // A path drawn 8 m short of the loop's side, with a ride at its end.
        s.Way([(150, 58), (150, 120)], T("highway", "path"));
        // The path below this ride starts at (150, 58), opposite the middle of the loop's side
        // from (50, 50) to (250, 50). The nearest loop nodes are 100 m off, so a join from node to
        // node would not give the 8 m link expected below.
        s.Node(152, 121, T("attraction", "drop_tower"), T("name", "Short Path Tower"));
        // A piece 60 m off: too far to join, its place stays on the map as no destination.
        s.Way([(320, 280), (380, 280)], T("highway", "footway"));
        // The piece's nearer end, (320, 280), lies about 106 m from the loop's corner at (250,
        // 200).
        s.Node(381, 281, T("amenity", "cafe"), T("name", "Lonely Café"));

        var dir = parks.NewTemp("gate");
        var park = s.Read(dir);
        Assert.Equal("Stub Park", park.Name);
        var main = park.Walks.Reachable(park.Gate);
        Assert.True(main[park.Walks.Index[loop[0]]], "the gate is on the loop, not on the stub: " + park.GateNode.Id + " " + string.Join("; ", park.Report));
        var byName = park.Places.ToDictionary(p => p.Name);
        foreach (var name in new[] { "Loop Carousel", "Loop Wheel", "Short Path Tower" }) Assert.True(BothWays(park, byName[name]), name);
        // The whole list is compared, so this also fails if the tower on the joined path is still
        // counted as cut off.
        Assert.Equal([byName["Lonely Café"]], park.CutOff());
        var joined = Assert.Single(park.Report, l => l.StartsWith("joined: ", StringComparison.Ordinal));
        // The length is the gap 58 - 50 = 8, and the two nodes are the short path's own. The
        // coordinates are matched loosely, as they depend on the sketch's default origin.
        Assert.Matches(@"^joined: 2 walkway nodes near 47\.80\d+, 16\.60\d+ to the main walkways by a link of 8 m$", joined);
        // The link meets the loop between two of its nodes: a node of its own there.
        Assert.Contains(park.Walks.Nodes, n => n.Id < 0);
        // The stub and the café's piece have two nodes each, so a line about either one satisfies
        // this.
        Assert.Contains(park.Report, l => l.StartsWith("walkway: 2 nodes near", StringComparison.Ordinal));
        Assert.Contains(park.Report, l => l == "cut off: \"Lonely Café\" cannot be reached from the front gate; it is on the map but offered as no destination");

        OsmBuild.Build(s.Save(dir), Path.Combine(dir, "park"), null, "test");
        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "park", "scene.json")));
        var cafe = scene.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Restaurants")
            .GetProperty("children").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Lonely Café");
        Assert.True(cafe.TryGetProperty("label", out _), "the café keeps its label on the map");
        Assert.False(cafe.TryGetProperty("components", out _), "and is no place a route or a list leads to");
    }

    /// <summary>
    /// Runs on complete parks, where many walkway nodes compete for marker positions. Spacing and
    /// coverage pull against each other: fewer markers are easier to keep apart but enclose less.
    /// </summary>
    [Theory]
    [InlineData(BuiltParks.Familypark)]
    [InlineData(BuiltParks.Prater)]
    public void Survey_markers_stand_30_m_apart_and_their_triangles_hold_every_walkway_node(string name)
    {
        var park = parks.Read(name);
        var at = park.Markers.Select(park.ToMap).ToList();
        // Checked before the distances, since `Min` throws on an empty sequence and would hide the
        // real cause.
        Assert.True(at.Count >= 6, $"{at.Count} markers");
        // `ToMap` gives map units, so the smallest distance is multiplied by `MetresPerUnit`
        // before it is compared with a gap in metres.
        var closest = at.Min(a => at.Where(b => b != a).Min(b => System.Numerics.Vector2.Distance(a, b))) * OsmPark.MetresPerUnit;
        Assert.True(closest >= OsmPark.MarkerGapMetres, $"two markers {closest:0.0} m apart");
        // Nodes are tested against the hull of the markers, not triangle by triangle: a full
        // triangulation of a set of points fills their convex hull.
        var hull = OsmPark.Hull(at);
        Assert.All(park.NodePos, p => Assert.True(OsmPark.Inside(hull, p), $"walkway node at {p} outside the markers"));
    }

    /// <summary>
    /// Covers rings assembled from relation members: an outline in two ways, a lake with a hole,
    /// and two relations that must be skipped with a reason while the rest of the park is still
    /// read.
    /// </summary>
    [Fact]
    public void A_park_mapped_as_a_multipolygon_gives_its_outline_name_and_lake_with_its_island_and_an_open_relation_is_reported()
    {
        var s = new OsmSketch(55.75, 37.6);
        // The park's outline in two halves, tagged on the relation only; the Cyrillic name, and its English one.
        var (west, east) = (s.Node(-200, 0), s.Node(200, 0));
        // Both halves run from west to east, so closing the ring means walking one of them
        // backwards. They share their end nodes, which leaves 2 + 2 + 2 = 6 distinct nodes;
        // `Distinct` below drops the repeat that closes the ring.
        var north = s.WayOf([west, s.Node(-200, 200), s.Node(200, 200), east]);
        var south = s.WayOf([west, s.Node(-200, -200), s.Node(200, -200), east]);
        s.Relation([("way", north, "outer"), ("way", south, "outer")],
            T("type", "multipolygon"), T("leisure", "park"), T("name", "Парк Горького"), T("name:en", "Gorky Park"));
        // A lake with an island, the lake's shore in one way.
        var shore = s.Area([(-100, 50), (100, 50), (100, 150), (-100, 150)]);
        var island = s.Area([(-20, 80), (20, 80), (20, 120), (-20, 120)]);
        s.Relation([("way", shore, "outer"), ("way", island, "inner")], T("type", "multipolygon"), T("natural", "water"), T("name", "Голицынский пруд"));
        // A pond whose shore does not close, and one whose way is not in the extract.
        var open = s.Way([(150, -150), (180, -150), (180, -120)]);
        s.Relation([("way", open, "outer")], T("type", "multipolygon"), T("natural", "water"), T("name", "Open Pond"));
        // No way 99999 is ever drawn, so this relation refers to a member absent from the extract.
        s.Relation([("way", 99_999, "outer")], T("type", "multipolygon"), T("landuse", "grass"));
        s.Way([(-150, -150), (-150, 180), (150, 180), (150, -150)], T("highway", "footway"));
        s.Node(-148, 0, T("attraction", "carousel"), T("name", "Карусель"), T("name:en", "Carousel"));

        var dir = parks.NewTemp("relation");
        var park = s.Read(dir);
        Assert.Equal("Парк Горького", park.Name);
        Assert.NotNull(park.Outline);
        Assert.Equal(6, park.Outline!.NodeIds.Distinct().Count());
        // `Single` also proves that the open pond produced no water area of its own.
        var lake = Assert.Single(park.Areas, a => a.Look == "water");
        Assert.Equal(1, park.Shape(lake.Way)!.NumInteriorRings);
        // The lake is 200 × 100 m less an island of 40 × 40 m, so 18,400 m², with 200 m² of
        // tolerance. An area in square map units needs `MetresPerUnit` twice.
        Assert.InRange(park.Shape(lake.Way)!.Area * OsmPark.MetresPerUnit * OsmPark.MetresPerUnit, 200 * 100 - 40 * 40 - 200, 200 * 100 - 40 * 40 + 200);
        Assert.Contains(park.Report, l => l.StartsWith("relation 100", StringComparison.Ordinal) && l.Contains("(\"Open Pond\"): skipped, its outer ways do not close", StringComparison.Ordinal));
        Assert.Contains(park.Report, l => l.Contains("skipped, 1 of its ways are not in the extract (way 99999 first)", StringComparison.Ordinal));

        // `is var _` matches any value, so the null branch is not taken: the first read is
        // discarded and the result comes from `OsmPark.From` with "en" as the language, which
        // prefers the `name:en` tags.
        var english = s.Read(dir, null) is var _ ? OsmPark.From(OsmReader.Read(s.Save(dir)), null, "sketch.osm", "en") : null;
        Assert.Equal("Gorky Park", english!.Name);
        Assert.Equal("Carousel", Assert.Single(english.Places, p => p.Kind == PlaceKind.Ride).Name);

        OsmBuild.Build(s.Save(dir), Path.Combine(dir, "park"), null, "test");
        var scene = File.ReadAllText(Path.Combine(dir, "park", "scene.json"));
        Assert.Contains("\"name\": \"Water r", scene);
        Assert.Contains("\"name\": \"Park Lawn\"", scene);
    }

    /// <summary>
    /// The same map is read under three languages. Only generated names change with the language;
    /// mapped names and kind labels are expected to be identical in all three.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("de")]
    [InlineData("ru")]
    public void Zoos_animals_and_viewpoints_are_sights_and_unnamed_places_are_named_from_their_tags_or_their_neighbours(string? lang)
    {
        // German names where the guide is German; any other language keeps the English ones (the builder knows no more).
        var german = lang == "de";
        var s = new OsmSketch();
        s.Area([(-100, -100), (300, -100), (300, 200), (-100, 200)], T("leisure", "park"), T("name", "Town Park"));
        s.Way([(0, 0), (100, 0), (200, 0), (200, 100), (0, 100), (0, 0)], T("highway", "footway"));
        s.Area([(10, 10), (40, 10), (40, 40), (10, 40)], T("tourism", "zoo"), T("zoo", "petting_zoo"), T("name", "Streichelzoo"));
        s.Area([(110, 10), (130, 10), (130, 30), (110, 30)], T("attraction", "animal"), T("species", "Capra hircus"), T("name", "Goats"));
        s.Node(200, 105, T("tourism", "viewpoint"));
        s.Node(100, 103, T("tourism", "attraction"), T("name", "Old Oak"));
        // The café at (60, 95) is only about 55 m away, but its own name comes from `operator`.
        // The expected name passes over it for the zoo, which is at least 62 m off and has a
        // mapped name.
        s.Node(5, 102, T("amenity", "toilets"));
        s.Node(195, 2, T("amenity", "toilets"), T("ref", "WC 2"));
        s.Node(100, -3, T("amenity", "fast_food"), T("brand", "Würstelstand Leo"));
        s.Node(60, 95, T("amenity", "cafe"), T("operator", "Café Hansi"));

        // This and the coaster below sit 10 m inside the outline's corners, far from the walkway
        // loop. They check that the markers enclose outlying places too, as the last assertion
        // demands.
        s.Node(-90, 190, T("amenity", "toilets"));
        s.Node(-90, -90, T("attraction", "roller_coaster"), T("ref", "7"));

        var park = s.Read(parks.NewTemp("zoo"), lang: lang);
        Assert.Equal("Town Park", park.Name);
        // `ToDictionary` throws on a repeated key, so this line also requires every place to end
        // up with a name of its own, the two unnamed toilets included.
        var byName = park.Places.ToDictionary(p => p.Name, p => (p.Kind, p.KindLabel, p.NameSource));
        Assert.Equal((PlaceKind.PointOfInterest, "Petting zoo", "name"), byName["Streichelzoo"]);
        Assert.Equal((PlaceKind.PointOfInterest, "Animal enclosure", "name"), byName["Goats"]);
        Assert.Equal((PlaceKind.PointOfInterest, "Sight", "name"), byName["Old Oak"]);
        Assert.Equal((PlaceKind.PointOfInterest, "Viewpoint", "nearest place"), byName[german ? "Aussichtspunkt nahe Old Oak" : "Viewpoint by the Old Oak"]);
        Assert.Equal((PlaceKind.Bathroom, "Toilets", "nearest place"), byName[german ? "Toiletten nahe Streichelzoo" : "Toilets by the Streichelzoo"]);
        Assert.Equal((PlaceKind.Bathroom, "Toilets", "ref"), byName[german ? "Toiletten WC 2" : "Toilets WC 2"]);
        Assert.Equal((PlaceKind.Restaurant, "Fast food", "brand"), byName["Würstelstand Leo"]);
        Assert.Equal((PlaceKind.Restaurant, "Café", "operator"), byName["Café (Café Hansi)"]);
        Assert.Equal((PlaceKind.Ride, "Roller coaster", "ref"), byName[german ? "Achterbahn 7" : "Roller coaster 7"]);
        Assert.StartsWith("Animal enclosure", park.Places.Single(p => p.Name == "Goats").Description);
        // Three mapped names, three taken from neighbours (the viewpoint and two toilets), two
        // from `ref`, and one each from `brand` and `operator`: ten places in all.
        Assert.True(park.Report.Contains("names: name 3, nearest place 3, ref 2, brand 1, operator 1"), string.Join("\n", park.Report));
        Assert.DoesNotContain(park.Report, l => l.Contains("lie outside the markers", StringComparison.Ordinal));
    }

    /// <summary>
    /// Goes the whole way from an extract on disk through the command to the running app, so a
    /// script mangled in any file in between shows up as a wrong name.
    /// </summary>
    [Fact]
    public void A_Cyrillic_town_park_mapped_as_a_relation_builds_with_every_place_walkable_and_its_names_as_mapped()
    {
        var dir = parks.NewTemp("gorky");
        var run = Tool(["build-osm", Path.Combine(AppContext.BaseDirectory, "Fixtures", "gorky.osm"), "--out", dir]);
        Assert.True(run.Exit == 0, run.Err);
        Assert.StartsWith("wrote Парк Горького into ", run.Out, StringComparison.Ordinal);
        Assert.Contains("reachable: 8 of 8 places from the front gate and back", run.Out);
        using var host = HeadlessHost.Start(new HeadlessOptions { ParkDir = dir });
        host.Step(5);
        Assert.Equal("Парк Горького", ParkGuide.Content.Park.PARK_NAME);
        var names = host.Scene.FindComponents<Displayable>().Select(d => d.SceneObject.Name).ToHashSet();
        Assert.Contains("Карусель «Ромашка»", names);
        Assert.Contains("Контактный зоопарк", names);
        Assert.Contains(host.Scene.FindComponents<PointOfInterest>(), p => p.SceneObject.Name == "Ротонда Ἀθηνᾶ");
    }

    /// <summary>Parks of every extent, each built by the tool and run by the app.</summary>
    public static TheoryData<string> Extents => new() { "loop of 80 m", "pier of 400 by 18 m", "one walkway of 3 m" };

    /// <summary>
    /// Sketches the map for one entry of `Extents`. The case labels must match those strings
    /// exactly: an unmatched one falls through the switch and returns an empty sketch. The origin
    /// has a negative latitude, so southern coordinates are exercised as well.
    /// </summary>
    private static OsmSketch Extent(string shape)
    {
        var s = new OsmSketch(-33.86, 151.21);
        switch (shape)
        {
            case "loop of 80 m":
                // Eight nodes on a circle of radius 13 m, one every 45 degrees. Each side is 2 ×
                // 13 × sin 22.5° ≈ 9.95 m, which gives the 80 m round.
                var ids = Enumerable.Range(0, 8).Select(i => s.Node(13 * Math.Cos(i * Math.PI / 4), 13 * Math.Sin(i * Math.PI / 4))).ToList();
                s.WayOf([.. ids, ids[0]], T("highway", "footway"));
                s.Node(0, 0, T("amenity", "toilets"));
                s.Node(3, 14, T("attraction", "carousel"), T("name", "Tiny Carousel"));
                break;
            case "pier of 400 by 18 m":
                s.Area([(0, -9), (400, -9), (400, 9), (0, 9)], T("man_made", "pier"), T("name", "Long Pier"));
                // Nine nodes from x = 0 to 400, all on one straight line, which by themselves span
                // no triangle for the GPS mapping.
                s.Way(Enumerable.Range(0, 9).Select(i => (i * 50.0, 0.0)).ToArray(), T("highway", "footway"));
                s.Node(398, 5, T("amenity", "fast_food"), T("name", "Pier End Chips"));
                s.Node(200, -6, T("amenity", "toilets"));
                break;
            case "one walkway of 3 m":
                // The smallest case: two nodes, no place, no name, and an extent far below the 30
                // m kept between survey markers.
                s.Way([(0, 0), (3, 0)], T("highway", "footway"));
                break;
        }
        return s;
    }

    [Theory]
    [MemberData(nameof(Extents))]
    public void A_park_of_any_extent_builds_and_runs(string shape)
    {
        var dir = parks.NewTemp("extent");
        var run = Tool(["build-osm", Extent(shape).Save(dir), "--out", Path.Combine(dir, "park")]);
        Assert.True(run.Exit == 0, run.Err);
        using var host = HeadlessHost.Start(new HeadlessOptions { ParkDir = Path.Combine(dir, "park") });
        host.Step(5);
        var camera = host.Scene.FindComponents<MapCamera>().Single();
        // A park smaller than the camera's view could push a minimum past its maximum; equal
        // bounds are accepted.
        Assert.True(camera.minX <= camera.maxX && camera.minZ <= camera.maxZ, $"camera bounds {camera.minX}..{camera.maxX}, {camera.minZ}..{camera.maxZ}");
        Assert.NotEmpty(GpsMapping.triangles);
        Assert.DoesNotContain(host.Log, l => l.Contains("Exception", StringComparison.Ordinal));
        // The front gate's own degrees land on the gate's walkway node.
        var gate = host.Scene.FindWithTag("Path").Single().WorldPosition;
        // Turns the gate's degrees back into scene coordinates through the marker triangles. A
        // null result makes `.Value` throw and fails the test. Height is ignored, and the two
        // points must agree to within 1 m.
        var p = GpsMapping.latLonToLocal(ParkGuide.Content.Park.frontGateCoords.X, ParkGuide.Content.Park.frontGateCoords.Y)!.Value;
        Assert.True(System.Numerics.Vector2.Distance(new(p.X, p.Z), new(gate.X, gate.Z)) * OsmPark.MetresPerUnit < 1);
    }

    [Theory]
    [InlineData("one spot", "has all its walkway nodes on one spot")]
    [InlineData("antimeridian", "lies across the 180th meridian")]
    public void What_cannot_be_mapped_is_refused_with_exit_2_and_one_line(string shape, string says)
    {
        // At latitude -16.8 the remaining 0.001 degrees of longitude are about 107 m, so the third
        // node of the walkway, 200 m east, falls beyond the meridian.
        var s = shape == "antimeridian" ? new OsmSketch(-16.8, 179.999) : new OsmSketch();
        if (shape == "antimeridian") s.Way([(0, 0), (100, 0), (200, 0)], T("highway", "footway"));
        else s.Way([(0, 0), (0.1, 0.1), (0, 0)], T("highway", "footway"));
        var dir = parks.NewTemp("refused");
        var run = Tool(["build-osm", s.Save(dir), "--out", Path.Combine(dir, "park")]);
        Assert.Equal(2, run.Exit);
        Assert.Contains(says, Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // A refusal must come before any output: not even an empty park directory may be left
        // behind.
        Assert.False(Directory.Exists(Path.Combine(dir, "park")));
    }

    private static (int Exit, string Out, string Err) Tool(string[] args) => BuildOsmTests.Tool(args);
}
