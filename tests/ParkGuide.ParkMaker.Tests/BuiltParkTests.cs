using Vec3 = System.Numerics.Vector3;
using System.Globalization;
using ParkGuide.Content;
using ParkGuide.Engine;
using ParkGuide.GeoRef;
using ParkGuide.Routing;
using ParkGuide.Screens;
using ParkGuide.Server;
using ParkGuide.TestHost;
using ParkGuide.Tracking;

namespace ParkGuide.ParkMaker.Tests;

/// <summary>Both real parks as the app runs them: sound files, true positions, shortest routes.</summary>
public sealed class BuiltParkTests(BuiltParks parks) : IClassFixture<BuiltParks>
{
    private HeadlessHost Start(string park)
    {
        var host = HeadlessHost.Start(new HeadlessOptions { ParkDir = parks.Dirs[park] });
        host.Step(3);
        return host;
    }

    [Theory]
    [InlineData(BuiltParks.Familypark)]
    [InlineData(BuiltParks.Prater)]
    public void The_validator_passes_the_park_data_against_the_scene(string park)
    {
        var dir = parks.Dirs[park];
        Assert.Empty(ParkFileCheck.CheckParkData(File.ReadAllText(System.IO.Path.Combine(dir, "content", "1", "parkData.txt")), ParkPlaces.Load(dir)));
        Assert.Empty(ParkFileCheck.CheckNotifications(File.ReadAllText(System.IO.Path.Combine(dir, "content", "1", "notifications.txt"))));
    }

    [Theory]
    [InlineData(BuiltParks.Familypark)]
    [InlineData(BuiltParks.Prater)]
    public void Fixes_at_walkway_nodes_and_places_map_within_half_a_metre_and_the_gate_is_on_a_walkway(string park)
    {
        using var host = Start(park);
        var read = parks.Read(park);
        var metresPerUnit = read.Walks.Nodes.Count > 0 ? Config.PARK_SCALE * 0.3048 : 0;
        Assert.True(GpsMapping.triangles.Count >= 4, "the markers give a triangulation");

        // Walkway nodes (the data's own latitude and longitude against the node's place in the scene
        // file) and places (their scene spot carried to latitude and longitude by the projection).
        var spots = read.Walks.Nodes.Select(n => (n.Lat, n.Lon,
            host.Scene.Find("Path Nodes")!.FindChild("Walk " + n.Id.ToString(CultureInfo.InvariantCulture))!.WorldPosition)).ToList();
        foreach (var place in host.Scene.FindComponents<Displayable>())
        {
            var w = place.SceneObject.WorldPosition;
            var (lat, lon) = read.Projection.ToLatLon(w.X * OsmPlaceUnits, w.Z * OsmPlaceUnits);
            spots.Add((lat, lon, w));
        }
        double exact = 0, app = 0;
        foreach (var (lat, lon, w) in spots)
        {
            // The app's triangles worked out exactly: how well the markers and the projection agree.
            var e = ThroughTriangles(lat, lon);
            exact = Math.Max(exact, Math.Sqrt(Math.Pow(e.X - w.X, 2) + Math.Pow(e.Y - w.Z, 2)) * metresPerUnit);
            // The app's own conversion, in single precision as it runs.
            var p = GpsMapping.latLonToLocal((float)lat, (float)lon)!.Value;
            app = Math.Max(app, Math.Sqrt(Math.Pow(p.X - w.X, 2) + Math.Pow(p.Z - w.Z, 2)) * metresPerUnit);
        }
        Assert.InRange(exact, 0, 0.5);
        // Degrees held in 32-bit floats resolve about 0.4 m here, and the conversion's products of about
        // 80 000 units lose as much again: a metre and a bit is what the single-precision map can do.
        Assert.InRange(app, 0, 1.5);

        // The front gate of park.json is a walkway node of the data, and the one the network is read from.
        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(parks.Dirs[park], "park.json")));
        var gate = settings.RootElement.GetProperty("frontGateCoords").EnumerateArray().Select(v => v.GetDecimal()).ToArray();
        var node = Assert.Single(read.Walks.Nodes, n => Math.Round((decimal)n.Lat, 7) == gate[0] && Math.Round((decimal)n.Lon, 7) == gate[1]);
        Assert.Equal("Walk " + node.Id.ToString(CultureInfo.InvariantCulture), Assert.Single(host.Scene.FindWithTag("Path")).Name);
    }

    /// <summary>A spot carried onto the map through the triangle holding it, in double precision from the markers' texts.</summary>
    private static (double X, double Y) ThroughTriangles(double lat, double lon)
    {
        static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        (double X, double Y)? nearest = null;
        var bestSpread = double.MaxValue;
        foreach (var t in GpsMapping.triangles)
        {
            var c = t.points.Select(m => (Lat: D(m.latitude), Lon: D(m.longitude), P: m.SceneObject.WorldPosition)).ToArray();
            var det = (c[1].Lat - c[0].Lat) * (c[2].Lon - c[0].Lon) - (c[2].Lat - c[0].Lat) * (c[1].Lon - c[0].Lon);
            var u = ((lat - c[0].Lat) * (c[2].Lon - c[0].Lon) - (c[2].Lat - c[0].Lat) * (lon - c[0].Lon)) / det;
            var v = ((c[1].Lat - c[0].Lat) * (lon - c[0].Lon) - (lat - c[0].Lat) * (c[1].Lon - c[0].Lon)) / det;
            var at = (c[0].P.X + u * (c[1].P.X - c[0].P.X) + v * (c[2].P.X - c[0].P.X), c[0].P.Z + u * (c[1].P.Z - c[0].P.Z) + v * (c[2].P.Z - c[0].P.Z));
            if (u >= -1e-9 && v >= -1e-9 && u + v <= 1 + 1e-9) return at;
            var spread = Math.Abs(u) + Math.Abs(v) + Math.Abs(1 - u - v);
            if (spread < bestSpread) (bestSpread, nearest) = (spread, at);
        }
        return nearest!.Value;
    }

    private const double OsmPlaceUnits = ParkMaker.Osm.OsmPark.MetresPerUnit;

    [Theory]
    [InlineData(BuiltParks.Familypark)]
    [InlineData(BuiltParks.Prater)]
    public void Every_route_between_places_is_a_shortest_path_or_the_builder_reported_it(string park)
    {
        using var host = Start(park);
        var reported = parks.Read(park).Unreachable().Select(p => p.Name).ToHashSet();
        var path = host.Scene.FindComponents<ParkGuide.Routing.Path>().Single();
        var receiver = host.Scene.FindComponents<GpsReceiver>().Single();
        var places = host.Scene.FindComponents<Displayable>().Select(d => d.SceneObject).ToList();
        var graph = Graph(host.Scene);
        var routed = 0;
        foreach (var from in places)
        {
            var start = Target(host.Scene, from);
            receiver.displayedPosition = start;
            Dictionary<SceneObject, float>? shortest = null;
            foreach (var to in places)
            {
                var end = ParkGuide.Routing.Path.findClosestNode(host.Scene, Target(host.Scene, to))!;
                var found = path.findPathFromCurrentLocationTo(to);
                if (path.pathStart == end) continue; // the same walkway node: nothing to walk
                shortest ??= ShortestFrom(graph, path.pathStart!);
                if (!shortest.TryGetValue(end, out var length))
                {
                    Assert.False(found, $"{from.Name} → {to.Name}: a route where the network has none");
                    Assert.True(reported.Contains(from.Name) || reported.Contains(to.Name),
                        $"{from.Name} → {to.Name} has no route and the builder did not report either");
                    continue;
                }
                // A route of one walkway piece draws one leg, which the search does not count as a route shown.
                Assert.True(found || end.GetComponent<PathNode>()!.parentNode == path.pathStart,
                    $"{from.Name} → {to.Name}: no route, yet the network has one");
                Assert.Equal(length, path.pathEnd!.GetComponent<PathNode>()!.G, 1e-3);
                routed++;
            }
        }
        Assert.True(routed > places.Count * places.Count / 2, $"only {routed} routes were found");
    }

    /// <summary>Where a route to a place ends: its entrance when it has one.</summary>
    private static Vec3 Target(Scene scene, SceneObject place)
    {
        var redirect = place.GetComponent<NavigationTarget>();
        return redirect == null ? place.WorldPosition : redirect.navigationTarget!.WorldPosition;
    }

    private static Dictionary<SceneObject, List<SceneObject>> Graph(Scene scene) =>
        scene.FindComponents<PathNode>().ToDictionary(n => n.SceneObject, n => n.connected.ToList());

    /// <summary>Dijkstra over the nodes' connections as listed (one way where only one node lists the other).</summary>
    private static Dictionary<SceneObject, float> ShortestFrom(Dictionary<SceneObject, List<SceneObject>> graph, SceneObject start)
    {
        var best = new Dictionary<SceneObject, double> { [start] = 0 };
        var done = new HashSet<SceneObject>();
        var queue = new PriorityQueue<SceneObject, double>();
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out var a, out var d))
        {
            if (!done.Add(a)) continue;
            foreach (var b in graph[a])
            {
                var nd = d + Vec3.Distance(a.WorldPosition, b.WorldPosition);
                if (nd < best.GetValueOrDefault(b, double.MaxValue))
                {
                    best[b] = nd;
                    queue.Enqueue(b, nd);
                }
            }
        }
        return best.ToDictionary(kv => kv.Key, kv => (float)kv.Value);
    }
}
