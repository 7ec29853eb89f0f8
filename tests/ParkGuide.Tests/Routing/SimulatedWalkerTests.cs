/*
 * Walks a simulated guest through a small park built in code, feeds it clock times by hand and
 * checks the fixes it hands out. TestPark resets and then writes the static scale, gate and
 * bounds, so it runs before a walker is given the scene. After UseScene and Start, in either
 * order, Tick moves the walker to the time passed in, and Status, LastData and MapPosition are
 * read back. The remaining cases cover a guest with nowhere to go, a park that cannot be walked
 * and the service that gives no location.
 */
using System.Globalization;
using ParkGuide.Content;
using ParkSettings = ParkGuide.Content.Park;
using ParkGuide.GeoRef;
using ParkGuide.Host.Location;
using ParkGuide.Tracking;
using ParkGuide.Tests.Tracking;
using PathNode = ParkGuide.Routing.PathNode;
using SimulatedWalker = ParkGuide.Routing.SimulatedWalker;

namespace ParkGuide.Tests.Routing;

public class SimulatedWalkerTests
{
    /// <summary>
    /// Must agree with the PARK_SCALE that TestPark sets: 137 ft at 0.3048 m each makes one unit
    /// about 41.76 m.
    /// </summary>
    private const double MetresPerUnit = 137 * 0.3048;

    /// <summary>Units between neighbouring walkway nodes (not one, so a leg's share walked is not its length walked).</summary>
    private const int Spacing = 2;

    /// <summary>
    /// A park of 3 × 3 walkway nodes <see cref="Spacing"/> units apart, linked along the rows and
    /// columns, with survey markers on its corners and a little beyond; z grows north, x east.
    /// The front gate is by the middle node.
    /// </summary>
    private static (Scene Scene, List<(Vec2 A, Vec2 B)> Walkways) TestPark(bool markers = true, bool walkways = true, bool linked = true)
    {
        AppStatics.Fresh();
        Config.PARK_SCALE = 137;
        // Straight-line survey: a unit north adds 0.00036° and a unit east 0.00056°, each about 40
        // m at this latitude, so the degrees roughly agree with the scale. Node (2, 2) lies at
        // 50.10072, 4.20112.
        static (float Lat, float Lon) Survey(float x, float z) => (50.1f + z * 0.00036f, 4.2f + x * 0.00056f);
        var scene = new Scene(TestPlatform.Create(out _));
        var mapping = scene.CreateObject("GpsMapping");
        mapping.AddComponent<GpsMapping>();
        // The corners stand two units outside the walkways, which span 0 to 4, so every node lies
        // within the surveyed square. Without markers the mapping object has no children to build
        // triangles from.
        foreach (var (x, z) in markers ? new (float, float)[] { (-2, -2), (6, -2), (-2, 6), (6, 6), (2, 2.4f) } : [])
        {
            var o = scene.CreateObject($"M{x},{z}", mapping);
            o.LocalPosition = new Vec3(x, 0, z);
            var m = o.AddComponent<GpsMarker>();
            var (lat, lon) = Survey(x, z);
            // Round-trip format and invariant culture keep the full float and a decimal point,
            // whatever the machine's language.
            m.latitude = lat.ToString("R", CultureInfo.InvariantCulture);
            m.longitude = lon.ToString("R", CultureInfo.InvariantCulture);
        }
        // At (2.3, 2.5) the gate is about 0.58 units from node (2, 2) and over 1.5 from the next
        // nearest, so the starting node is not in doubt.
        ParkSettings.frontGateCoords = new Vec2(Survey(2.3f, 2.5f).Lat, Survey(2.3f, 2.5f).Lon);
        // The first corner holds the north latitude and west longitude, the second the south and
        // east; a latitude above parkBounds1.X is therefore outside the box.
        ParkSettings.parkBounds1 = new Vec2(Survey(0, 6).Lat, Survey(-2, 0).Lon);
        ParkSettings.parkBounds2 = new Vec2(Survey(0, -2).Lat, Survey(6, 0).Lon);

        var paths = scene.CreateObject("Paths");
        var nodes = new Dictionary<(int, int), SceneObject>();
        for (var x = 0; x < (walkways ? 3 : 0); x++)
            for (var z = 0; z < 3; z++)
            {
                var n = scene.CreateObject($"N{x}{z}", paths);
                n.LocalPosition = new Vec3(x * Spacing, 0, z * Spacing);
                n.AddComponent<PathNode>();
                nodes[(x, z)] = n;
            }
        var pieces = new List<(Vec2, Vec2)>();
        // Each node looks only east and north, so a link is made once: 12 in all. On the far edges
        // the lookup finds no neighbour and skips it.
        foreach (var ((x, z), n) in nodes)
            foreach (var next in new[] { (x + 1, z), (x, z + 1) })
                if (linked && nodes.TryGetValue(next, out var other))
                {
                    n.GetComponent<PathNode>()!.connected.Add(other); // listed one way only
                    pieces.Add((new Vec2(x, z) * Spacing, new Vec2(next.Item1, next.Item2) * Spacing));
                }
        scene.Frame(0.02f); // markers parse, the triangles are built
        return (scene, pieces);
    }

    /// <summary>
    /// Shortest distance from a point to any leg. The share t is clamped so that a point past an
    /// end is measured to that end: for (1, 0.3) and the leg (0, 0)-(2, 0), t is 2 / 4 = 0.5 and
    /// the distance 0.3. Legs must have a length and the list must not be empty.
    /// </summary>
    private static float DistanceToWalkways(Vec2 p, List<(Vec2 A, Vec2 B)> walkways) =>
        walkways.Min(w =>
        {
            var ab = w.B - w.A;
            var t = Math.Clamp(Vec2.Dot(p - w.A, ab) / ab.LengthSquared(), 0, 1);
            return Vec2.Distance(p, w.A + ab * t);
        });

    [Fact]
    public void The_guest_walks_the_walkways_at_walking_speed_with_a_fix_a_second_and_every_kind_of_fix()
    {
        var (scene, walkways) = TestPark();
        Assert.True(LocationProviderFactory.TryCreate("sim", scene.Platform.Log, out var service, out _));
        var walker = Assert.IsType<SimulatedWalker>(service);
        walker.UseScene(scene);
        walker.Start(0.1f, 0.1f);
        Assert.Contains("location sim: a guest walks 9 walkway nodes from the front gate", scene.Platform.Log.Lines);

        const double start = 1_780_308_000;
        var fixes = new List<LocationFix>();
        var positions = new List<Vec2>();
        // Twenty ticks a second over one whole cycle, so most ticks fall between fixes and must
        // not yield a new one.
        for (var i = 0; i <= 20 * SimulatedWalker.CycleLength; i++)
        {
            walker.Tick(start + i / 20.0);
            // A changed timestamp marks a new fix. The map position is taken at the same tick, so
            // both lists share their indexes.
            if (fixes.Count == 0 || walker.LastData.Timestamp != fixes[^1].Timestamp)
            {
                fixes.Add(walker.LastData);
                positions.Add(walker.MapPosition);
            }
        }
        Assert.Equal(LocationStatus.Running, walker.Status);
        Assert.InRange(fixes.Count, SimulatedWalker.CycleLength - 1, SimulatedWalker.CycleLength + 1);
        Assert.All(fixes.Zip(fixes.Skip(1)), p => Assert.Equal(1, p.Second.Timestamp - p.First.Timestamp));
        // The walk starts at the walkway node nearest the front gate.
        Assert.Equal(new Vec2(Spacing, Spacing), positions[0]);

        // Walking speed: about 1.4 m in each second (a turn at a node cuts the corner a little).
        foreach (var (a, b) in positions.Zip(positions.Skip(1)))
            Assert.InRange(Vec2.Distance(a, b) * MetresPerUnit, 0.95, 1.41);

        // Inside the box, each fix lies on a walkway, close enough for the receiver to snap it there.
        var inside = fixes.Where(f => f.Latitude <= ParkSettings.parkBounds1.X).ToList();
        // 0.04 units is about 1.7 m. The fix is turned back into map units through the survey, so
        // an error in either direction of the conversion shows here.
        foreach (var f in inside)
        {
            var p = GpsMapping.latLonToLocal(f.Latitude, f.Longitude)!.Value;
            Assert.InRange(DistanceToWalkways(new Vec2(p.X, p.Z), walkways), 0f, 0.04f);
        }

        // Mostly good fixes (3-12 m), now and then a fair one (12-26 m), a poor stretch (42-82 m),
        // and a short stretch walking north outside the park box; the same fix numbers every cycle.
        var accuracies = fixes.Select(f => f.HorizontalAccuracy).ToList();
        Assert.All(accuracies, a => Assert.InRange(a, 3f, 82f));
        Assert.True(accuracies.Count(a => a <= 12) > fixes.Count * 0.8);
        Assert.Contains(accuracies, a => a is > 6 and <= 12);
        Assert.Contains(accuracies, a => a is > 13 and <= 26);
        var poor = Enumerable.Range(0, fixes.Count).Where(k => accuracies[k] > 40).ToList();
        // Range takes a start and a count, so PoorTo itself is no longer poor; the same holds for
        // OutsideTo below.
        Assert.Equal(Enumerable.Range(SimulatedWalker.PoorFrom, SimulatedWalker.PoorTo - SimulatedWalker.PoorFrom), poor);
        Assert.Contains(poor, k => accuracies[k] > 43);
        var outside = Enumerable.Range(0, fixes.Count).Where(k => fixes[k].Latitude > ParkSettings.parkBounds1.X).ToList();
        Assert.Equal(Enumerable.Range(SimulatedWalker.OutsideFrom, SimulatedWalker.OutsideTo - SimulatedWalker.OutsideFrom), outside);
        // These steps are about 6 to 17 m a second, longer than a walking step, and the last fix
        // ends some 90 to 170 m north of the box.
        Assert.All(outside.Zip(outside.Skip(1)), p => Assert.InRange(fixes[p.Second].Latitude - fixes[p.First].Latitude, 0.00005f, 0.00015f));
        Assert.InRange(fixes[outside[^1]].Latitude - ParkSettings.parkBounds1.X, 0.0008f, 0.0015f);
    }

    /// <summary>
    /// Ten seconds of ticks with no leg to follow: the position must stay on the node, and the fix
    /// must hold real numbers, not a NaN from a leg without length.
    /// </summary>
    [Fact]
    public void With_no_walkway_out_of_the_node_by_the_gate_the_guest_stands_there()
    {
        var (scene, _) = TestPark(linked: false);
        var walker = new SimulatedWalker(scene.Platform.Log, 1);
        walker.UseScene(scene);
        walker.Start(0.1f, 0.1f);
        for (var i = 0; i <= 40; i++) walker.Tick(1_780_308_000 + i / 4.0);
        Assert.Equal(LocationStatus.Running, walker.Status);
        Assert.Equal(new Vec2(Spacing, Spacing), walker.MapPosition);
        Assert.True(float.IsFinite(walker.LastData.Latitude) && float.IsFinite(walker.LastData.Longitude));
    }

    /// <summary>
    /// Start comes before the scene here, so the failure can only be found later. The second tick,
    /// two seconds on, shows that the walker stays failed and still gives no fix.
    /// </summary>
    [Theory]
    [InlineData(false, true, "location sim: the park has no three survey markers off one line, so no position can be made")]
    [InlineData(true, false, "location sim: the park has no walkways to walk")]
    public void A_park_without_survey_markers_or_walkways_fails_the_service_with_a_line_for_the_operator(bool markers, bool walkways, string line)
    {
        var (scene, _) = TestPark(markers, walkways);
        var log = scene.Platform.Log;
        var walker = new SimulatedWalker(log, 1);
        walker.Start(0.1f, 0.1f);
        walker.UseScene(scene);
        walker.Tick(1_780_308_000);
        walker.Tick(1_780_308_002);
        Assert.Equal(LocationStatus.Failed, walker.Status);
        Assert.Equal(LocationFix.None, walker.LastData);
        Assert.Contains(line, log.Lines);
    }

    /// <summary>
    /// The name "none" still yields a service, but one that reports itself disabled and stays
    /// stopped when started.
    /// </summary>
    [Fact]
    public void No_location_is_switched_off_by_the_user()
    {
        Assert.True(LocationProviderFactory.TryCreate("none", new DebugLog(), out var service, out _));
        Assert.False(service!.IsEnabledByUser);
        Assert.False(service.HasPositionSource);
        service.Start(0.1f, 0.1f);
        Assert.Equal(LocationStatus.Stopped, service.Status);
    }
}
