/*
 * Runs the two built parks in a headless host and holds what the app does against what the builder
 * read from the map data, which comes from parks.Read. The position tests compare scene spots with
 * latitudes and longitudes in both directions, the route tests compare the app's search with a
 * separate Dijkstra, and the rest drive menus and previews by clicks and by moving the device
 * clock. GpsMapping and Park are reached through static members, which the tests read after a host
 * has been started. The helpers for plan distance, triangles and graphs sit between and below the
 * tests and hold no state.
 */
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using System.Globalization;
using ParkGuide.Content;
using ParkGuide.Engine.Location;
using ParkGuide.Engine.Rendering;
using ParkGuide.Engine.SceneGraph;
using ParkGuide.Engine.Ui;
using ParkGuide.GeoRef;
using ParkGuide.Places;
using ParkGuide.Routing;
using ParkGuide.Screens;
using ParkGuide.Server.Content;
using ParkGuide.TestHost;
using ParkGuide.Tracking;

namespace ParkGuide.ParkMaker.Tests;

/// <summary>Both real parks as the app runs them: sound files, true positions, shortest routes.</summary>
public sealed class BuiltParkTests(BuiltParks parks) : IClassFixture<BuiltParks>
{
    /// <summary>
    /// Returns a host that has already run three steps; the caller disposes it. Tests that have to
    /// deal with the welcome screen start the host themselves and wait for that screen instead.
    /// </summary>
    private HeadlessHost Start(string park)
    {
        var host = HeadlessHost.Start(new HeadlessOptions { ParkDir = parks.Dirs[park] });
        host.Step(3);
        return host;
    }

    /// <summary>
    /// The checks return a list of problems, so an empty one is a pass. The park data is checked
    /// together with the places of the same folder, the notifications by their text alone.
    /// </summary>
    [Theory]
    [InlineData(BuiltParks.Familypark)]
    [InlineData(BuiltParks.Prater)]
    public void The_validator_passes_the_park_data_against_the_scene(string park)
    {
        var dir = parks.Dirs[park];
        Assert.Empty(ParkFileCheck.CheckParkData(File.ReadAllText(System.IO.Path.Combine(dir, "content", "1", "parkData.txt")), ParkPlaces.Load(dir)));
        Assert.Empty(ParkFileCheck.CheckNotifications(File.ReadAllText(System.IO.Path.Combine(dir, "content", "1", "notifications.txt"))));
    }

    /// <summary>
    /// Compares two independent ways from degrees to the scene: the builder's projection, which
    /// placed everything, and the triangles between the markers, which the app uses. The largest
    /// error over the spots counts, not the average.
    /// </summary>
    [Theory]
    [InlineData(BuiltParks.Familypark)]
    [InlineData(BuiltParks.Prater)]
    public void Fixes_at_walkway_nodes_and_places_map_within_half_a_metre_and_the_gate_is_on_a_walkway(string park)
    {
        using var host = Start(park);
        var read = parks.Read(park);
        // PARK_SCALE is in feet per scene unit, and 0.3048 turns feet into metres.
        var metresPerUnit = read.Walks.Nodes.Count > 0 ? Config.PARK_SCALE * 0.3048 : 0;
        Assert.True(GpsMapping.triangles.Count >= 4, "the markers give a triangulation");

        // Walkway nodes (the data's own latitude and longitude against the node's place in the scene
        // file) and places (their scene spot carried to latitude and longitude by the projection).
        var spots = read.Walks.Nodes.Select(n => (n.Lat, n.Lon,
            host.Scene.Find("Path Nodes")!.FindChild("Walk " + n.Id.ToString(CultureInfo.InvariantCulture))!.WorldPosition)).ToList();
        foreach (var place in host.Scene.FindComponents<Displayable>())
        {
            var w = place.SceneObject.WorldPosition;
            // Scene units are brought to metres before the projection is run backwards. This gives
            // the degrees at which a guest standing on the place should be shown there.
            var (lat, lon) = read.Projection.ToLatLon(w.X * OsmPlaceUnits, w.Z * OsmPlaceUnits);
            spots.Add((lat, lon, w));
        }
        double exact = 0, app = 0;
        foreach (var (lat, lon, w) in spots)
        {
            // The app's triangles worked out exactly: how well the markers and the projection agree.
            var e = ThroughTriangles(lat, lon);
            // The second value of the pair is the scene's Z, as the map lies in the X-Z plane and
            // height plays no part.
            exact = Math.Max(exact, Math.Sqrt(Math.Pow(e.X - w.X, 2) + Math.Pow(e.Y - w.Z, 2)) * metresPerUnit);
            // The app's own conversion, in single precision as it runs.
            var p = GpsMapping.latLonToLocal((float)lat, (float)lon)!.Value;
            app = Math.Max(app, Math.Sqrt(Math.Pow(p.X - w.X, 2) + Math.Pow(p.Z - w.Z, 2)) * metresPerUnit);
        }
        Assert.True(exact < 0.5, $"the markers and the projection disagree by {exact:0.00} m");
        // Degrees held in 32-bit floats resolve about 0.4 m here; the conversion itself loses next to nothing.
        Assert.True(app < 0.5, $"the app's conversion is off by {app:0.00} m");

        // The front gate of park.json is a walkway node of the data, and the one the network is read from.
        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(parks.Dirs[park], "park.json")));
        // Read as decimals, so the comparison below works on the digits written in park.json and
        // not on their nearest binary values.
        var gate = settings.RootElement.GetProperty("frontGateCoords").EnumerateArray().Select(v => v.GetDecimal()).ToArray();
        // The file holds seven decimal places, about a centimetre of latitude, so the node's
        // degrees are rounded to the same before comparing. Exactly one node may match.
        var node = Assert.Single(read.Walks.Nodes, n => Math.Round((decimal)n.Lat, 7) == gate[0] && Math.Round((decimal)n.Lon, 7) == gate[1]);
        // A single object carries the "Path" tag, and it has to be the node that stands at the
        // gate.
        Assert.Equal("Walk " + node.Id.ToString(CultureInfo.InvariantCulture), Assert.Single(host.Scene.FindWithTag("Path")).Name);
    }

    /// <summary>
    /// Lets the simulated walker run through one full cycle and checks its fixes against the
    /// connections of the walkway network in plan view.
    /// </summary>
    [Theory]
    [InlineData(BuiltParks.Familypark)]
    [InlineData(BuiltParks.Prater)]
    public void The_simulated_guest_walks_the_real_walkways(string park)
    {
        using var host = Start(park);
        var metresPerUnit = Config.PARK_SCALE * 0.3048;
        // Each connection becomes a line segment. One that is listed by both of its nodes appears
        // twice, which does not change the smallest distance taken later.
        var walkways = host.Scene.FindComponents<PathNode>()
            .SelectMany(n => n.connected.Select(o => (A: Xz(n.SceneObject.WorldPosition), B: Xz(o.WorldPosition)))).ToList();
        var walker = new SimulatedWalker(host.Scene.Platform.Log, 7);
        walker.UseScene(host.Scene);
        walker.Start(0.1f, 0.1f);
        const double start = 1_780_308_000;
        var fixes = new List<LocationFix>();
        // Twenty ticks a second for CycleLength seconds, with the last moment included.
        for (var i = 0; i <= 20 * SimulatedWalker.CycleLength; i++)
        {
            walker.Tick(start + i / 20.0);
            // The walker is ticked more often than it gives a new fix, so a fix is kept only when
            // its timestamp differs from the last one kept. Without this, repeats would inflate
            // the count checked below.
            if (fixes.Count == 0 || walker.LastData.Timestamp != fixes[^1].Timestamp) fixes.Add(walker.LastData);
        }
        Assert.Equal(LocationStatus.Running, walker.Status);
        // Drops fixes whose latitude lies beyond the first bound, the part of the cycle spent
        // outside the park. The rest must convert to a map spot.
        var onMap = fixes.Where(f => f.Latitude <= Park.parkBounds1.X)
            .Select(f => GpsMapping.latLonToLocal(f.Latitude, f.Longitude)!.Value).Select(Xz).ToList();
        Assert.True(onMap.Count > SimulatedWalker.CycleLength / 2, $"only {onMap.Count} fixes inside the park");
        // Each fix within a metre or so of a walkway (the walker scatters them by half a metre), far
        // inside what the receiver snaps; and the guest gets about, not standing at the gate.
        foreach (var p in onMap)
        {
            // The nearest of the segments counts, measured to the segment and not to its end
            // nodes, since a guest is mostly between two nodes.
            var metres = walkways.Min(w => SegmentDistance(p, w.A, w.B)) * metresPerUnit;
            Assert.True(metres < 1.5, $"a fix at {p} lies {metres:0.0} m from the nearest walkway");
        }
        // The greatest distance between any two fixes. It catches a walker that stays in one spot,
        // which would pass the walkway check with ease.
        var spread = onMap.Max(p => onMap.Max(q => Vec2.Distance(p, q))) * metresPerUnit;
        Assert.True(spread > 30, $"the guest stayed within {spread:0} m");
    }

    /// <summary>
    /// Follows a guest from the first start to a drawn route, through the same buttons a person
    /// would press. The order matters: the welcome has to be closed before the menu is used, and
    /// the marker has to arrive before the route is asked for.
    /// </summary>
    [Theory]
    [InlineData(BuiltParks.Familypark)]
    [InlineData(BuiltParks.Prater)]
    public void A_first_visit_is_welcomed_and_the_nearest_restroom_is_routed_to_from_where_the_guest_stands(string park)
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { ParkDir = parks.Dirs[park] });
        host.RunUntil(() => host.EnabledCanvases().Any(c => c.StartsWith("welcomeMessageCanvas", StringComparison.Ordinal)), what: "the welcome");
        Assert.Contains(host.Scene.FindComponents<Label>(), l => l.Text == "Welcome to " + Park.PARK_NAME);
        host.Click("okButton");
        host.Step();
        Assert.DoesNotContain(host.EnabledCanvases(), c => c.StartsWith("welcomeMessageCanvas", StringComparison.Ordinal));

        // The guest stands at the walkway node farthest from the front gate, by the data's own degrees.
        var read = parks.Read(park);
        // Compares squared differences in degrees without shortening the longitudes. That is good
        // enough to choose a distant node, which is all the test needs.
        var far = read.Walks.Nodes.MaxBy(n => Math.Pow(n.Lat - read.GateNode.Lat, 2) + Math.Pow(n.Lon - read.GateNode.Lon, 2))!;
        var spot = Xz(host.Scene.Find("Path Nodes")!.FindChild("Walk " + far.Id.ToString(CultureInfo.InvariantCulture))!.WorldPosition);
        // The fix is stamped with the device's own clock in whole Unix seconds, so it counts as
        // current for the host and not for the machine that runs the test.
        var now = Math.Floor((host.DeviceNow - DateTime.UnixEpoch).TotalSeconds);
        host.Location.SetFix(new LocationFix((float)far.Lat, (float)far.Lon, 5, now));
        var receiver = host.Scene.FindComponents<GpsReceiver>().Single();
        // The marker moves to a new fix over several frames. Routes start from the displayed
        // position, so asking earlier would route from somewhere on the way.
        host.RunUntil(() => Vec2.Distance(Xz(receiver.getDisplayedPosition()), spot) < 0.005f, what: "the marker to reach the guest's fix");

        host.Click("menuButton");
        host.Click("bathroomButton");
        host.Step();
        var path = host.Scene.FindComponents<ParkGuide.Routing.Path>().Single();
        // The nearest restroom is the nearest in a straight line from the guest, not by length of
        // walk; the bouncing marker has to stand on that one.
        var nearest = host.Scene.Find("Attractions")!.GetComponentsInChildren<Bathroom>()
            .MinBy(b => Vec2.Distance(Xz(b.SceneObject.WorldPosition), spot))!.SceneObject;
        var dot = path.bouncingDot!.SceneObject.WorldPosition;
        Assert.True(Vec2.Distance(Xz(dot), Xz(nearest.WorldPosition)) < 1e-4f, $"the marker is at {dot}, not on {nearest.Name}");
        // The ribbon runs from the restroom's walkway node to the guest.
        var mesh = path.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(mesh.Vertices.Length >= 16, $"{mesh.Vertices.Length} ribbon vertices");
        // The last two vertices are the two edges of the ribbon at its end, so their midpoint is
        // the end of its centre line.
        var end = (mesh.Vertices[^1] + mesh.Vertices[^2]) / 2;
        Assert.True(Vec2.Distance(Xz(end), Xz(receiver.getDisplayedPosition())) < 0.02f, $"the ribbon ends at {end}, away from the guest");
        // The route ends at the walkway node closest to the target, which is the restroom's
        // entrance where it has one.
        Assert.Equal(ParkGuide.Routing.Path.findClosestNode(host.Scene, Target(host.Scene, nearest)), path.pathEnd);
    }

    /// <summary>
    /// Goes through the three kinds of record that carry a preview picture and follows each address
    /// to a file in the content folder.
    /// </summary>
    [Theory]
    [InlineData(BuiltParks.Familypark)]
    [InlineData(BuiltParks.Prater)]
    public void Every_place_with_a_preview_has_a_picture_of_its_own_in_the_content_folder(string park)
    {
        var dir = parks.Dirs[park];
        using var data = System.Text.Json.JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(dir, "content", "1", "parkData.txt")));
        var urls = new[] { "rides", "restaurants", "points_of_interest" }.SelectMany(k => data.RootElement.GetProperty(k).EnumerateArray())
            .Select(r => r.GetProperty("imageUrl").GetString()!).ToList();
        Assert.True(urls.Count >= 20, $"{urls.Count} records");
        // The part after the last slash is the file name. Reading it throws when the picture is
        // missing, so this step checks existence too. The bytes are later compared as Base64 text,
        // because arrays would be compared by reference.
        var pictures = urls.Select(u =>
        {
            Assert.StartsWith("https://content.", u, StringComparison.Ordinal);
            return File.ReadAllBytes(System.IO.Path.Combine(dir, "content", "pictures", u[(u.LastIndexOf('/') + 1)..]));
        }).ToList();
        // Not one picture for all: the rides, cafés and restaurants each look their kind.
        Assert.True(pictures.Select(Convert.ToBase64String).Distinct().Count() == pictures.Count, "two places share a picture");
    }

    /// <summary>
    /// Reads the same ride's status twice on one day, once inside its hours and once after closing.
    /// </summary>
    [Fact]
    public void A_preview_tells_whether_the_place_is_open_at_the_device_s_time()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { ParkDir = parks.Dirs[BuiltParks.Familypark] });
        host.RunUntil(() => host.EnabledCanvases().Any(c => c.StartsWith("welcomeMessageCanvas", StringComparison.Ordinal)), what: "the welcome");
        host.Click("okButton");
        var menu = host.Scene.FindComponents<Menu>().Single();
        var ride = host.Scene.FindComponents<Ride>().First(r => r.rideName == "Krokobahn");
        var screen = menu.ridePreviewCanvasPortrait!.GetComponent<RidePreviewScreen>()!;
        // Familypark: "Mo-Su 11:00-20:00; Dec 24,Dec 25,Dec 31,Jan 1 off". A day it opens, at noon, then at nine in the evening.
        var local = host.DeviceNow.ToLocalTime();
        // Starts from tomorrow, so the clock moves forward whatever the time is now.
        var day = local.Date.AddDays(1);
        // The day itself has to be open, and so does the day after, because the evening text
        // promises "opens tomorrow". Starting from 23 December, this passes over the 23rd, 24th
        // and 25th and stops at the 26th.
        while ((day.Month, day.Day) is (12, 24) or (12, 25) or (12, 31) or (1, 1) || (day.AddDays(1).Month, day.AddDays(1).Day) is (12, 24) or (12, 25) or (12, 31) or (1, 1))
            day = day.AddDays(1);
        foreach (var (hour, says) in new[] { (12, "Open now · until 20:00"), (21, "Closed · opens tomorrow 11:00") })
        {
            // The step is the gap between the wanted local time and the device's present one, so
            // the second round moves on from noon and not from the start.
            host.AdvanceDeviceClock(day.AddHours(hour) - host.DeviceNow.ToLocalTime());
            ride.display(menu);
            host.Step();
            Assert.Equal(says, screen.getStatus());
            // The preview is closed before the next hour is tried, so the second status comes from
            // a fresh display.
            menu.closeAllMenus();
            host.Step();
        }
    }

    /// <summary>
    /// With Austria given, 6 January is known to be a holiday, so the rule "PH off" closes the
    /// ride. With no country the app cannot tell whether the day is a holiday, so it points to the
    /// written hours instead of claiming either.
    /// </summary>
    [Theory]
    [InlineData("AT", "Closed · opens tomorrow 10:00")]
    [InlineData(null, ParkGuide.Places.OpeningHours.SeeTheHours)]
    public void On_a_public_holiday_a_place_closed_on_holidays_is_told_closed_where_the_park_s_country_is_known(string? country, string says)
    {
        // Familypark with the Krokobahn closed on public holidays, in Austria or in no country said.
        var dir = parks.NewTemp("holiday");
        // The fixture's park is shared with the other tests, so it is copied whole and the copy is
        // changed.
        foreach (var f in Directory.GetFiles(parks.Dirs[BuiltParks.Familypark], "*", SearchOption.AllDirectories))
        {
            var to = System.IO.Path.Combine(dir, System.IO.Path.GetRelativePath(parks.Dirs[BuiltParks.Familypark], f));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(System.IO.Path.Combine(dir, "park.json")))!;
        if (country != null) settings["COUNTRY"] = country;
        File.WriteAllText(System.IO.Path.Combine(dir, "park.json"), settings.ToJsonString());
        var dataFile = System.IO.Path.Combine(dir, "content", "1", "parkData.txt");
        var data = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dataFile))!;
        // The record may be in any of the top-level lists, so they are searched together. First
        // throws when the ride is not there.
        var krokobahn = data.AsObject().Select(kv => kv.Value).OfType<System.Text.Json.Nodes.JsonArray>().SelectMany(a => a)
            .First(r => r is System.Text.Json.Nodes.JsonObject o && (string?)o["name"] == "Krokobahn")!;
        // This and the country have to be on disk before the host starts, as it loads the park
        // from this folder.
        krokobahn["openingHours"] = "Mo-Su 10:00-18:00; PH off";
        File.WriteAllText(dataFile, data.ToJsonString());

        using var host = HeadlessHost.Start(new HeadlessOptions { ParkDir = dir });
        host.RunUntil(() => host.EnabledCanvases().Any(c => c.StartsWith("welcomeMessageCanvas", StringComparison.Ordinal)), what: "the welcome");
        host.Click("okButton");
        var menu = host.Scene.FindComponents<Menu>().Single();
        var ride = host.Scene.FindComponents<Ride>().First(r => r.rideName == "Krokobahn");
        var screen = menu.ridePreviewCanvasPortrait!.GetComponent<RidePreviewScreen>()!;
        // Noon on the next 6 January (Epiphany, a holiday all over Austria; the 7th is none).
        var local = host.DeviceNow.ToLocalTime();
        // Takes this year's date only when it is still ahead. On 3 January that is three days
        // away; on 6 January or later the next year's is used, so the clock does not go back.
        var epiphany = new DateTime(local.Month == 1 && local.Day < 6 ? local.Year : local.Year + 1, 1, 6, 12, 0, 0, DateTimeKind.Unspecified);
        host.AdvanceDeviceClock(epiphany - local);
        ride.display(menu);
        host.Step();
        Assert.Equal(says, screen.getStatus());
    }

    /// <summary>
    /// Covers what the menu shows for a park without a first aid post: the button stays, but it
    /// gives a note in place of a route.
    /// </summary>
    [Fact]
    public void Familypark_menu_offers_its_rides_and_says_it_has_no_first_aid_post_but_no_sign_up_and_gives_walks_in_metres_beside_feet()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { ParkDir = parks.Dirs[BuiltParks.Familypark] });
        host.RunUntil(() => host.EnabledCanvases().Any(c => c.StartsWith("welcomeMessageCanvas", StringComparison.Ordinal)), what: "the welcome");
        host.Click("okButton");
        host.Click("menuButton");
        var menu = host.Scene.FindComponents<Menu>().Single();
        // Only buttons directly inside the container count, in the order found, so the assertion
        // fixes their order as well. A sign-up button would show up as an extra entry.
        var buttons = menu.mainMenuCanvas!.SceneObject.GetComponentsInChildren<Button>()
            .Where(b => b.SceneObject.Parent?.Name == "buttonContainer").Select(b => b.SceneObject.Name).ToList();
        Assert.Equal(["searchButton", "infoButton1", "infoButton2", "foodButton", "ridesButton", "bathroomButton", "firstAidButton", "customUrlButton"], buttons);
        host.Click("ridesButton");
        host.Step(2);
        var list = host.Scene.FindComponents<ListView>().Single();
        // Labels that are hidden or about to be destroyed are left out, so rows of an earlier list
        // are not counted.
        var rows = list.buttonContainer!.GetComponentsInChildren<Label>().Where(l => l.SceneObject.ActiveInHierarchy && !l.SceneObject.IsDestroyPending && l.Text.EndsWith(" m) walk", StringComparison.Ordinal)).ToList();
        Assert.True(rows.Count >= 20, $"{rows.Count} rows with a walk in feet and metres");
        // The form is feet first with metres in brackets, such as "120 ft (37 m) walk".
        Assert.Matches(@"^\d+ ft \(\d+ m\) walk$", rows[0].Text);

        // First aid: the data has no post and none is made up; the button says so instead of routing anywhere.
        Assert.Empty(host.Scene.FindComponents<FirstAid>());
        menu.closeAllMenus();
        host.Step();
        host.Click("menuButton");
        host.Click("firstAidButton");
        host.Step();
        // The refusal is logged for the maintainer and also shown to the guest in the note checked
        // next.
        Assert.Contains("no route: First aid: the park has no first aid within reach", host.Log);
        var note = host.Scene.Find("noRouteNote")!.GetComponent<Label>()!;
        Assert.True(note.SceneObject.ActiveInHierarchy);
        Assert.StartsWith("No first aid is marked on this park's map.", note.Text);
    }

    /// <summary>
    /// Looks at the scene from above: height is dropped, and the result's Y holds the scene's Z.
    /// </summary>
    private static Vec2 Xz(Vec3 p) => new(p.X, p.Z);

    /// <summary>
    /// Distance from a point to a segment, in scene units.
    /// </summary>
    private static float SegmentDistance(Vec2 p, Vec2 a, Vec2 b)
    {
        var ab = b - a;
        // The share of the way from a to b at which the point's foot lies, held between 0 and 1 so
        // that it stays on the segment. For a (0,0), b (4,0) and p (6,3) it is 24/16, cut to 1,
        // and the distance is that to b, about 3.6. A segment of no length takes 0, which avoids
        // dividing by zero.
        var t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vec2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vec2.Distance(p, a + ab * t);
    }

    /// <summary>A spot carried onto the map through the triangle holding it, in double precision from the markers' texts.</summary>
    private static (double X, double Y) ThroughTriangles(double lat, double lon)
    {
        // The markers keep their degrees as text. Parsing them as doubles avoids the loss of
        // single precision, and the invariant culture keeps the decimal point independent of the
        // machine's language.
        static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        (double X, double Y)? nearest = null;
        var bestSpread = double.MaxValue;
        foreach (var t in GpsMapping.triangles)
        {
            var c = t.points.Select(m => (Lat: D(m.latitude), Lon: D(m.longitude), P: m.SceneObject.WorldPosition)).ToArray();
            // Twice the signed area of the triangle in degrees. Divided by it, u and v are the
            // weights of the second and third corner, and the first has the rest, 1 - u - v.
            var det = (c[1].Lat - c[0].Lat) * (c[2].Lon - c[0].Lon) - (c[2].Lat - c[0].Lat) * (c[1].Lon - c[0].Lon);
            var u = ((lat - c[0].Lat) * (c[2].Lon - c[0].Lon) - (c[2].Lat - c[0].Lat) * (lon - c[0].Lon)) / det;
            var v = ((c[1].Lat - c[0].Lat) * (lon - c[0].Lon) - (lat - c[0].Lat) * (c[1].Lon - c[0].Lon)) / det;
            var at = (c[0].P.X + u * (c[1].P.X - c[0].P.X) + v * (c[2].P.X - c[0].P.X), c[0].P.Z + u * (c[1].P.Z - c[0].P.Z) + v * (c[2].P.Z - c[0].P.Z));
            // The spot is inside when none of the three weights is negative. The small tolerance
            // accepts a spot on an edge or a corner, such as a marker's own position, despite
            // rounding.
            if (u >= -1e-9 && v >= -1e-9 && u + v <= 1 + 1e-9) return at;
            // Inside a triangle the absolute weights add up to 1, and outside to more: u 1.2 and v
            // 0.1 leave -0.3 and give 1.6. The triangle with the smallest sum is the one the spot
            // lies least outside of.
            var spread = Math.Abs(u) + Math.Abs(v) + Math.Abs(1 - u - v);
            if (spread < bestSpread) (bestSpread, nearest) = (spread, at);
        }
        // A spot outside every triangle is carried on in the plane of the best one. There must be
        // at least one triangle, which the calling test asserts beforehand.
        return nearest!.Value;
    }

    /// <summary>
    /// The builder's own scale in metres per scene unit, so that its projection is run backwards
    /// with the number it was built with.
    /// </summary>
    private const double OsmPlaceUnits = ParkMaker.Osm.OsmPark.MetresPerUnit;

    /// <summary>
    /// Tries every ordered pair of places and compares the app's route with ShortestFrom. A pair
    /// without a route is accepted only when the network has none either and the builder had named
    /// one of the two places.
    /// </summary>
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
            // The displayed position is set directly, so the search starts at the place at once,
            // without a fix and the frames the marker would need.
            receiver.displayedPosition = start;
            Dictionary<SceneObject, float>? shortest = null;
            foreach (var to in places)
            {
                var end = ParkGuide.Routing.Path.findClosestNode(host.Scene, Target(host.Scene, to))!;
                var found = path.findPathFromCurrentLocationTo(to);
                // The app has chosen its start node by now. When both places share one node there
                // is no length to compare.
                if (path.pathStart == end) continue; // the same walkway node: nothing to walk
                // Worked out once for each starting place and only when needed, because the start
                // node is known only after the first search. It then serves the remaining
                // destinations.
                shortest ??= ShortestFrom(graph, path.pathStart!);
                if (!shortest.TryGetValue(end, out var length))
                {
                    Assert.False(found, $"{from.Name} → {to.Name}: a route where the network has none");
                    // Either name will do, as a route fails when its start or its end is cut off.
                    Assert.True(reported.Contains(from.Name) || reported.Contains(to.Name),
                        $"{from.Name} → {to.Name} has no route and the builder did not report either");
                    continue;
                }
                // A route of one walkway piece draws one leg, which the search does not count as a route shown.
                Assert.True(found || end.GetComponent<PathNode>()!.parentNode == path.pathStart,
                    $"{from.Name} → {to.Name}: no route, yet the network has one");
                // G on the end node is the length the app's search added up, in scene units. It
                // has to equal the Dijkstra length, so a longer detour fails even though a route
                // was drawn.
                Assert.Equal(length, path.pathEnd!.GetComponent<PathNode>()!.G, 1e-3);
                routed++;
            }
        }
        // Keeps the test from passing on skipped pairs alone: more than half of the square of the
        // number of places must have been compared.
        Assert.True(routed > places.Count * places.Count / 2, $"only {routed} routes were found");
    }

    /// <summary>Where a route to a place ends: its entrance when it has one.</summary>
    private static Vec3 Target(Scene scene, SceneObject place)
    {
        // Routes are measured to this spot, so the tests have to use it for the start and the end
        // alike.
        var redirect = place.GetComponent<NavigationTarget>();
        return redirect == null ? place.WorldPosition : redirect.navigationTarget!.WorldPosition;
    }

    /// <summary>
    /// Takes the connections as the scene lists them and adds no way back, so one-way walks stay
    /// one way.
    /// </summary>
    private static Dictionary<SceneObject, List<SceneObject>> Graph(Scene scene) =>
        scene.FindComponents<PathNode>().ToDictionary(n => n.SceneObject, n => n.connected.ToList());

    /// <summary>Dijkstra over the nodes' connections as listed (one way where only one node lists the other).</summary>
    private static Dictionary<SceneObject, float> ShortestFrom(Dictionary<SceneObject, List<SceneObject>> graph, SceneObject start)
    {
        // Lengths are summed in double and turned into floats at the end, which keeps rounding
        // from building up along a long route.
        var best = new Dictionary<SceneObject, double> { [start] = 0 };
        var done = new HashSet<SceneObject>();
        var queue = new PriorityQueue<SceneObject, double>();
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out var a, out var d))
        {
            // A node is queued again whenever a shorter way to it is found. The first time it
            // comes out it has its final length, and later copies are skipped here.
            if (!done.Add(a)) continue;
            foreach (var b in graph[a])
            {
                var nd = d + Vec3.Distance(a.WorldPosition, b.WorldPosition);
                // A node not met before counts as endlessly far, so its first way is taken. If 7
                // is stored and a way of 5 turns up, the 5 replaces it and is queued.
                if (nd < best.GetValueOrDefault(b, double.MaxValue))
                {
                    best[b] = nd;
                    queue.Enqueue(b, nd);
                }
            }
        }
        // Nodes that cannot be reached are absent from the result, and the route test reads that
        // absence as "the network has no route".
        return best.ToDictionary(kv => kv.Key, kv => (float)kv.Value);
    }
}
