/*
 * Feeds scripted location fixes to the demo park and checks how the receiver places and styles the
 * visitor's marker. The tests think in map points, so a helper turns these into latitude and
 * longitude by inverting the park's triangle mapping, and the receiver maps them forward again.
 * Fixes are stamped from the host's device clock, and the host must run on after one is set before
 * the marker reflects it. The long walk is a single sequence whose later steps build on earlier
 * ones, so their order matters.
 */
using ParkGuide.Content;
using ParkGuide.GeoRef;
using ParkGuide.Screens;
using ParkGuide.Tracking;
using Path = ParkGuide.Routing.Path;

namespace ParkGuide.IntegrationTests.Tracking;

/// <summary>The demo park on the headless host, with the guest's fixes scripted.</summary>
public class ScriptedWalkTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    private GpsReceiver Receiver => _host.Scene.FindComponents<GpsReceiver>().Single();
    private YouAreHereDot Dot => Receiver.youAreHere!.GetComponent<YouAreHereDot>()!;
    private Menu Menu => _host.Scene.FindComponents<Menu>().Single();
    private Path Walkways => _host.Scene.FindComponents<Path>().Single();
    /// <summary>
    /// Asks for the state in the hierarchy, so an icon under an inactive parent counts as not
    /// shown.
    /// </summary>
    private bool IconShown => Menu.noGpsIcon!.SceneObject.ActiveInHierarchy;

    /// <summary>The latitude/longitude of a map point, through the triangle that holds it on the map.</summary>
    private static Vec2 LatLonOf(Vec2 map)
    {
        foreach (var t in GpsMapping.triangles)
        {
            if (!t.pointInside(new Vec3(map.X, 0, map.Y))) continue;
            var p = t.points.Select(m => new Vec2(m.SceneObject.WorldPosition.X, m.SceneObject.WorldPosition.Z)).ToArray();
            // Barycentric weights: d is twice the signed area. With corners (0,0), (1,0), (0,1)
            // and the point (0.25, 0.25), d is 1 and the weights are 0.5, 0.25 and 0.25. The same
            // weights then blend the corners' latitudes and longitudes.
            var d = (p[1].Y - p[2].Y) * (p[0].X - p[2].X) + (p[2].X - p[1].X) * (p[0].Y - p[2].Y);
            var w0 = ((p[1].Y - p[2].Y) * (map.X - p[2].X) + (p[2].X - p[1].X) * (map.Y - p[2].Y)) / d;
            var w1 = ((p[2].Y - p[0].Y) * (map.X - p[2].X) + (p[0].X - p[2].X) * (map.Y - p[2].Y)) / d;
            var w2 = 1 - w0 - w1;
            return new Vec2(
                w0 * t.points[0].lat + w1 * t.points[1].lat + w2 * t.points[2].lat,
                w0 * t.points[0].lon + w1 * t.points[1].lon + w2 * t.points[2].lon);
        }
        // Throwing tells a badly chosen test point apart from a receiver that misplaces a good
        // one.
        throw new InvalidOperationException($"the map point {map} lies in no triangle of the demo park");
    }

    /// <summary>
    /// Distance on the ground to the nearest walkway segment; height is ignored. Min throws if
    /// there are no segments.
    /// </summary>
    private float DistanceToWalkways(Vec3 p)
    {
        var q = new Vec2(p.X, p.Z);
        return Walkways.segments.Min(s =>
        {
            Vec2 a = new(s.end1.WorldPosition.X, s.end1.WorldPosition.Z), b = new(s.end2.WorldPosition.X, s.end2.WorldPosition.Z);
            var ab = b - a;
            // Clamping keeps the nearest point on the segment: from (0,0) to (2,0), the point
            // (3,1) gives 1.5, cut to 1, and a distance of about 1.41 to the end. A segment of no
            // length uses its first end instead of dividing by zero.
            var t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vec2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
            return Vec2.Distance(q, a + ab * t);
        });
    }

    private double Now => (_host.DeviceNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// The time stamp is cut to whole seconds, so a new fix can already look up to a second old.
    /// </summary>
    private void Fix(Vec2 latLon, float accuracy, double age = 0) =>
        _host.Location.SetFix(new LocationFix(latLon.X, latLon.Y, accuracy, Math.Floor(Now) - age));

    [Fact]
    public void A_scripted_walk_moves_the_marker_along_the_walkways_and_shows_each_look()
    {
        _host.RunFor(1);
        Assert.True(Dot.isStale);   // no fix yet
        Assert.NotEmpty(GpsMapping.triangles);

        // Walk the first segments of the walkway network, a fix a little off each walkway's middle.
        var legs = Walkways.segments.Take(6).ToList();
        Assert.NotEmpty(legs);
        foreach (var leg in legs)
        {
            var a = leg.end1.WorldPosition;
            var b = leg.end2.WorldPosition;
            // The offset puts the fix beside the walkway, so the distance check below shows that
            // the receiver snapped it.
            var middle = new Vec2((a.X + b.X) / 2 + 0.02f, (a.Z + b.Z) / 2 - 0.02f);
            Fix(LatLonOf(middle), 6);
            _host.RunFor(3.05f);
            Assert.False(Dot.isStale);
            Assert.False(IconShown);
            Assert.Same(Dot.blueDot, Dot.dot!.GetComponent<MeshRenderer>()!.Material.MainTexture);
            Assert.True(Dot.ring1!.GetComponent<MeshRenderer>()!.Enabled);
            Assert.InRange(DistanceToWalkways(Receiver.targetPosition), 0f, 1e-4f);
            Assert.Equal(0.05f, Receiver.targetPosition.Y);
        }
        _host.RunFor(8);
        // The target jumps with the fix while the marker travels towards it, hence the 8 seconds
        // before the two are compared.
        Assert.InRange(Vec3.Distance(Receiver.youAreHere!.WorldPosition, Receiver.targetPosition), 0f, 0.001f);
        var ringForGoodFix = Dot.accuracyRing!.LocalScale;
        // The accuracy of 6 is brought to map units by PARK_SCALE, and the dot's own scale is
        // divided out because the ring's scale is local.
        Assert.Equal(6f / Config.PARK_SCALE / Dot.SceneObject.LocalScale.X * 3.4f, ringForGoodFix.X, 4);

        // A poor fix still moves the marker, but it looks stale and the ring keeps its size.
        var last = legs[^1].end2.WorldPosition;
        // An accuracy of 60 is too coarse to count as live, where 6 and 4 do.
        Fix(LatLonOf(new Vec2(last.X, last.Z)), 60);
        _host.RunFor(3.05f);
        Assert.True(Dot.isStale);
        Assert.True(IconShown);
        Assert.False(Dot.ring1!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Same(Dot.grayDot, Dot.dot!.GetComponent<MeshRenderer>()!.Material.MainTexture);
        Assert.Equal(ringForGoodFix, Dot.accuracyRing.LocalScale);
        Assert.InRange(Vec2.Distance(new Vec2(Receiver.targetPosition.X, Receiver.targetPosition.Z), new Vec2(last.X, last.Z)), 0f, 0.01f);

        // A good fix again: live.
        Fix(LatLonOf(new Vec2(last.X, last.Z)), 4);
        _host.RunFor(3.05f);
        Assert.False(Dot.isStale);

        // The fix grows old: stale once it is 30 s old.
        _host.RunFor(30);
        // The fix had aged 3 seconds before the 30-second run, so it is now about 33 seconds old
        // and past the limit.
        Assert.True(Dot.isStale);
        Assert.True(IconShown);

        // Outside the park box: the front gate, on its walkway.
        Fix(new Vec2(Park.parkBounds1.X + 0.01f, Park.frontGateCoords.Y), 4);
        _host.RunFor(3.05f);
        Assert.True(Dot.isStale);
        var gate = GpsMapping.latLonToLocal(Park.frontGateCoords.X, Park.frontGateCoords.Y)!.Value;
        // Rebuilds the expected target as gate coordinates, then map point, then nearest walkway
        // within 0.06. The snapped point is flat, so its Y becomes the target's Z.
        var gateOnWalkway = Walkways.snapPointToPath(gate, 0.06f);
        Assert.Equal(new Vec3(gateOnWalkway.X, 0.05f, gateOnWalkway.Y), Receiver.targetPosition);

        // The on-screen log shows the last five GPS lines.
        var label = _host.Scene.Find(MyDebug.LabelName)!.GetComponent<Label>()!;
        var lines = label.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // More GPS lines than this were logged during the walk; the label must have dropped the
        // older ones.
        Assert.Equal(5, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("gps: ", l));
    }

    [Fact]
    public void A_receiver_that_fails_to_start_shows_the_no_gps_screen()
    {
        // The failure has to be set up before the host starts, so this test uses a host of its own
        // beside the class's running one.
        using var host = HeadlessHost.Start(new HeadlessOptions { SetUpLocation = l => l.StatusOnStart = LocationStatus.Failed });
        host.RunFor(1);
        // Outstanding web requests finish here, and the second run gives their results time to
        // take effect before the screen is checked.
        host.SettleWeb();
        host.RunFor(1);
        var menu = host.Scene.FindComponents<Menu>().Single();
        Assert.True(menu.noGpsCanvas!.Enabled);
        Assert.Contains("noGpsCanvas", host.EnabledCanvases());
        Assert.DoesNotContain(host.Log, l => l.StartsWith("gps: "));
    }
}
