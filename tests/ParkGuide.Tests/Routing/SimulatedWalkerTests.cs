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
    private const double MetresPerUnit = 137 * 0.3048;

    /// <summary>
    /// A park of 3 × 3 walkway nodes one unit apart, linked along the rows and columns, with
    /// survey markers on its corners and a little beyond; z grows north, x east.
    /// </summary>
    private static (Scene Scene, List<(Vec2 A, Vec2 B)> Walkways) TestPark()
    {
        AppStatics.Fresh();
        Config.PARK_SCALE = 137;
        static (float Lat, float Lon) Survey(float x, float z) => (50.1f + z * 0.00036f, 4.2f + x * 0.00056f);
        var scene = new Scene(TestPlatform.Create(out _));
        var mapping = scene.CreateObject("GpsMapping");
        mapping.AddComponent<GpsMapping>();
        foreach (var (x, z) in new (float, float)[] { (-1, -1), (3, -1), (-1, 3), (3, 3), (1, 1.2f) })
        {
            var o = scene.CreateObject($"M{x},{z}", mapping);
            o.LocalPosition = new Vec3(x, 0, z);
            var m = o.AddComponent<GpsMarker>();
            var (lat, lon) = Survey(x, z);
            m.latitude = lat.ToString("R", CultureInfo.InvariantCulture);
            m.longitude = lon.ToString("R", CultureInfo.InvariantCulture);
        }
        ParkSettings.frontGateCoords = new Vec2(Survey(1, 0).Lat, Survey(1, 0).Lon);
        ParkSettings.parkBounds1 = new Vec2(Survey(0, 3).Lat, Survey(-1, 0).Lon);
        ParkSettings.parkBounds2 = new Vec2(Survey(0, -1).Lat, Survey(3, 0).Lon);

        var paths = scene.CreateObject("Paths");
        var nodes = new Dictionary<(int, int), SceneObject>();
        for (var x = 0; x < 3; x++)
            for (var z = 0; z < 3; z++)
            {
                var n = scene.CreateObject($"N{x}{z}", paths);
                n.LocalPosition = new Vec3(x, 0, z);
                n.AddComponent<PathNode>();
                nodes[(x, z)] = n;
            }
        var walkways = new List<(Vec2, Vec2)>();
        foreach (var ((x, z), n) in nodes)
            foreach (var next in new[] { (x + 1, z), (x, z + 1) })
                if (nodes.TryGetValue(next, out var other))
                {
                    n.GetComponent<PathNode>()!.connected.Add(other); // listed one way only
                    walkways.Add((new Vec2(x, z), new Vec2(next.Item1, next.Item2)));
                }
        scene.Frame(0.02f); // markers parse, the triangles are built
        return (scene, walkways);
    }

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

        const double start = 1_780_308_000;
        var fixes = new List<LocationFix>();
        var positions = new List<Vec2>();
        for (var i = 0; i <= 20 * SimulatedWalker.CycleLength; i++)
        {
            walker.Tick(start + i / 20.0);
            if (fixes.Count == 0 || walker.LastData.Timestamp != fixes[^1].Timestamp)
            {
                fixes.Add(walker.LastData);
                positions.Add(walker.MapPosition);
            }
        }
        Assert.Equal(LocationStatus.Running, walker.Status);
        Assert.InRange(fixes.Count, SimulatedWalker.CycleLength - 1, SimulatedWalker.CycleLength + 1);
        Assert.All(fixes.Zip(fixes.Skip(1)), p => Assert.Equal(1, p.Second.Timestamp - p.First.Timestamp));

        // Walking speed: about 1.4 m in each second (a turn at a node cuts the corner a little).
        foreach (var (a, b) in positions.Zip(positions.Skip(1)))
            Assert.InRange(Vec2.Distance(a, b) * MetresPerUnit, 0.95, 1.41);

        // Inside the box, each fix lies on a walkway, close enough for the receiver to snap it there.
        var inside = fixes.Where(f => f.Latitude <= ParkSettings.parkBounds1.X).ToList();
        foreach (var f in inside)
        {
            var p = GpsMapping.latLonToLocal(f.Latitude, f.Longitude)!.Value;
            Assert.InRange(DistanceToWalkways(new Vec2(p.X, p.Z), walkways), 0f, 0.04f);
        }

        // Mostly good fixes, now and then a poor one, and a short stretch outside the park box.
        Assert.True(fixes.Count(f => f.HorizontalAccuracy is >= 3 and <= 12) > fixes.Count * 0.8);
        Assert.Contains(fixes, f => f.HorizontalAccuracy > 40);
        Assert.InRange(fixes.Count - inside.Count, 3, 10);
    }

    [Fact]
    public void A_park_without_survey_markers_fails_the_service_with_a_line_for_the_operator()
    {
        var scene = new Scene(TestPlatform.Create(out _));
        var log = scene.Platform.Log;
        var walker = new SimulatedWalker(log, 1);
        walker.Start(0.1f, 0.1f);
        walker.UseScene(scene);
        walker.Tick(1_780_308_000);
        Assert.Equal(LocationStatus.Failed, walker.Status);
        Assert.Equal(LocationFix.None, walker.LastData);
        Assert.Contains(log.Lines, l => l.StartsWith("location sim: "));
    }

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
