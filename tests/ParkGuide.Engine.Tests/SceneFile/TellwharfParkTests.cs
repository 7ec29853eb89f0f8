/*
 * Checks the committed Tellwharf demo park from several sides: the scene's objects and links,
 * walkways, survey coordinates, camera views, place data, notifications and the generator's
 * output. Tests of the loaded park call LoadPark, which fills the scene of this instance's
 * TestWorld, and compare it with expected values or with JSON files from the same folder. xUnit
 * builds a new instance for each test case, so one case may move the camera without touching
 * another. The expected counts and names follow the generator, so a change to the park must reach
 * the generator, the committed files and these tests together.
 */
using System.Globalization;
using ParkGuide.Engine.Tests.Support;
using ParkGuide.Content;
using ParkGuide.GeoRef;
using ParkGuide.MapView;
using ParkGuide.ParkMaker;
using ParkGuide.Places;
using ParkGuide.Routing;
using ParkGuide.Tracking;

namespace ParkGuide.Engine.Tests.SceneFile;

/// <summary>The demo park as committed: its scene loads and carries what the app's parts look for.</summary>
public sealed class TellwharfParkTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Scene LoadPark()
    {
        SceneLoader.Load(_world.Scene, System.IO.Path.Combine(TestScenes.TellwharfDir, "scene.json"), typeof(ParkApp).Assembly);
        return _world.Scene;
    }

    private static JsonValue ReadJson(string relative) =>
        JsonValue.Parse(File.ReadAllText(System.IO.Path.Combine(TestScenes.TellwharfDir, relative)));

    /// <summary>
    /// Breaks one field in the scene's text and expects the loader to name that field and build
    /// nothing. The first text of a case has to match the committed file character for character,
    /// so another coordinate or walkway name in the park means updating the case.
    /// </summary>
    [Theory]
    [InlineData("\"connected\": [\"Middle Avenue 01\"]", "\"connected\": null", "PathNode.connected", "is null; a list is needed")]
    [InlineData("\"latitude\": \"57.7070963\"", "\"latitude\": \"\"", "GpsMarker.latitude", "\"\" is not a number")]
    [InlineData("\"longitude\": \"11.9343806\"", "\"longitude\": null", "GpsMarker.longitude", "is null; a text is needed")]
    public void A_walkway_or_marker_field_left_empty_refuses_the_park_before_anything_runs(string from, string to, string field, string says)
    {
        var text = File.ReadAllText(System.IO.Path.Combine(TestScenes.TellwharfDir, "scene.json"));
        var at = text.IndexOf(from, StringComparison.Ordinal);
        // A text that is no longer found gives -1, and the splice below would then fail with a
        // range error that says nothing of the cause.
        Assert.True(at >= 0, $"the demo scene has {from}");
        text = string.Concat(text.AsSpan(0, at), to, text.AsSpan(at + from.Length));
        var e = Assert.Throws<SceneFileException>(() => SceneLoader.LoadText(_world.Scene, text, TestScenes.TellwharfDir, typeof(ParkApp).Assembly));
        Assert.Equal(field, e.Field);
        Assert.Contains(says, e.Message);
        Assert.Empty(_world.Scene.Roots);
    }

    [Fact]
    public void TheSceneCarriesTheObjectsThePartsFindByName()
    {
        var scene = LoadPark();
        var cam = scene.Find("Main Camera")!;
        Assert.Equal("MainCamera", cam.Tag);
        Assert.InRange(cam.GetComponent<Camera>()!.FieldOfView, 40, 60);
        Assert.Same(scene.Find("GestureDetector")!.GetComponent<GestureDetector>(), cam.GetComponent<MapCamera>()!.gestureDetector);

        // The mapping must start before the receiver converts its first fix.
        var roots = scene.Roots.Select(r => r.Name).ToList();
        Assert.True(roots.IndexOf("GpsMapping") < roots.IndexOf("GpsReceiver"));

        var path = scene.Find("Path")!;
        // The expected position borrows the object's own y, so height is free while x, z, rotation
        // and scale must be neutral. The ribbon's local x and z then equal those of its parent's
        // space.
        Assert.Equal((Vec3.Zero with { Y = path.LocalPosition.Y }, Quat.Identity, Vec3.One), (path.LocalPosition, path.LocalRotation, path.LocalScale));
        var ribbon = path.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShapeKind.Mesh, ribbon.Shape);
        Assert.Empty(ribbon.Mesh!.Vertices);
        Assert.True(ribbon.Material.Unlit);
        // Spelled out in full because System.IO has a Path as well, which is also why file paths
        // here go through System.IO.Path.
        var p = path.GetComponent<ParkGuide.Routing.Path>()!;
        Assert.Same(scene.Find("GpsReceiver")!.GetComponent<GpsReceiver>(), p.gpsReceiver);
        Assert.Same(cam.GetComponent<MapCamera>(), p.mapCamera);
        Assert.Same(scene.Find("BouncingDot")!.GetComponent<BouncingDot>(), p.bouncingDot);

        var receiver = scene.Find("GpsReceiver")!.GetComponent<GpsReceiver>()!;
        Assert.Same(scene.Find("YouAreHere"), receiver.youAreHere);
        Assert.Same(p, receiver.path);

        var you = scene.Find("YouAreHere")!;
        var dot = you.GetComponent<YouAreHereDot>()!;
        Assert.NotNull(dot.blueDot);
        Assert.NotNull(dot.grayDot);
        foreach (var part in new[] { "Dot", "Ring1", "Ring2", "AccuracyRing" })
        {
            var r = you.FindChild(part)!.GetComponent<MeshRenderer>()!;
            Assert.True(r.Material.Unlit);
            // The visitor's marker is drawn above the route, the target marker and the walkways.
            Assert.True(r.SortOrder > ribbon.SortOrder && r.SortOrder > scene.Find("BouncingDot")!.GetComponent<MeshRenderer>()!.SortOrder);
        }
        // The target marker starts far outside the park, whose box is under nine units wide (367 m
        // at 41.758 m per unit).
        Assert.Equal(new Vec3(1000, -1, 1000), scene.Find("BouncingDot")!.WorldPosition);

        var attractions = scene.Find("Attractions")!;
        // Exact counts, which change with the generator. Bathrooms and first aid are counted under
        // Attractions alone, the kinds below across the whole scene.
        Assert.Equal(4, attractions.GetComponentsInChildren<Bathroom>().Count);
        Assert.Equal(2, attractions.GetComponentsInChildren<FirstAid>().Count);
        Assert.Equal(12, scene.FindComponents<Ride>().Count);
        Assert.Equal(4, scene.FindComponents<Restaurant>().Count);
        Assert.Equal(3, scene.FindComponents<Game>().Count);
        Assert.Equal(4, scene.FindComponents<PointOfInterest>().Count);
        foreach (var place in scene.FindComponents<Displayable>())
        {
            Assert.NotNull(place.GetComponent<BoxCollider>());
            Assert.Equal(place.SceneObject.Name, place.GetComponent<WorldLabel>()!.Text);
        }
        var redirects = scene.FindComponents<NavigationTarget>();
        Assert.NotEmpty(redirects);
        Assert.All(redirects, r => Assert.EndsWith(" Entrance", r.navigationTarget!.Name));
    }

    /// <summary>
    /// Treats the path nodes as a directed graph, with an edge from a node to each entry of its
    /// connected list. The first object tagged Path, in hierarchy order, is the start of both
    /// searches.
    /// </summary>
    [Fact]
    public void WalkwaysReachEveryPlaceBothWaysAndOneLaneIsOneWay()
    {
        var scene = LoadPark();
        var nodes = scene.FindComponents<PathNode>();
        Assert.True(nodes.Count >= 60, $"{nodes.Count} path nodes");
        var first = scene.FindWithTag("Path")[0].GetComponent<PathNode>();
        Assert.NotNull(first);
        // Has to come before Reach, which takes a PathNode from each object it dequeues without a
        // null check.
        Assert.All(nodes.SelectMany(n => n.connected), c => Assert.NotNull(c.GetComponent<PathNode>()));

        // Breadth-first search; the set collects the answer and also stops loops, since an object
        // is queued only when Add finds it new. Backwards there is no list to follow, so the nodes
        // are scanned for those that list the object: if A lists B, going backwards from B finds
        // A.
        HashSet<SceneObject> Reach(SceneObject from, bool backwards)
        {
            var seen = new HashSet<SceneObject> { from };
            var queue = new Queue<SceneObject>([from]);
            while (queue.TryDequeue(out var o))
            {
                var next = backwards
                    ? nodes.Where(n => n.connected.Contains(o)).Select(n => n.SceneObject)
                    : o.GetComponent<PathNode>()!.connected;
                foreach (var n in next)
                    if (seen.Add(n)) queue.Enqueue(n);
            }
            return seen;
        }
        var forward = Reach(first.SceneObject, backwards: false);
        var back = Reach(first.SceneObject, backwards: true);

        SceneObject Nearest(Vec3 p) => nodes.MinBy(n => Vec2.Distance(new Vec2(n.SceneObject.WorldPosition.X, n.SceneObject.WorldPosition.Z), new Vec2(p.X, p.Z)))!.SceneObject;
        var places = scene.FindComponents<Displayable>().Select(d => d.SceneObject)
            .Concat(scene.FindComponents<Bathroom>().Select(b => b.SceneObject))
            .Concat(scene.FindComponents<FirstAid>().Select(f => f.SceneObject));
        foreach (var place in places)
        {
            // A place with a redirect is judged by its entrance, which may lie nearest to a
            // different walkway than the place itself.
            var goal = place.GetComponent<NavigationTarget>()?.navigationTarget ?? place;
            var node = Nearest(goal.WorldPosition);
            Assert.True(forward.Contains(node) && back.Contains(node), $"{place.Name}: its walkway is cut off from the front gate");
        }

        // Keeps the edges whose far end does not list the near end: if A lists B but B does not
        // list A, (A, B) is kept, while a two-way pair adds nothing.
        var oneWay = nodes.SelectMany(n => n.connected.Select(c => (From: n.SceneObject, To: c)))
            .Where(e => !e.To.GetComponent<PathNode>()!.connected.Contains(e.From)).ToList();
        Assert.NotEmpty(oneWay);
        // Integer division: 60 nodes allow at most 5 one-way edges, and so do 69.
        Assert.True(oneWay.Count < nodes.Count / 10, "nearly every walkway is walked both ways");
    }

    [Fact]
    public void SurveyMarkersAgreeWithTheMapAndTheParkBox()
    {
        var scene = LoadPark();
        var markers = scene.Find("GpsMapping")!.GetComponentsInChildren<GpsMarker>();
        Assert.True(markers.Count >= 8);
        var settings = ReadJson("park.json");
        // Index 0 is latitude and index 1 longitude; the first corner is the north-west one, the
        // second the south-east.
        var north = settings.Array("parkBounds1")[0].AsReal();
        var west = settings.Array("parkBounds1")[1].AsReal();
        var south = settings.Array("parkBounds2")[0].AsReal();
        var east = settings.Array("parkBounds2")[1].AsReal();
        // Markers hold coordinates as text with a decimal point, so the parse must not follow a
        // machine culture that uses a comma.
        var ll = markers.Select(m => (Lat: double.Parse(m.latitude, CultureInfo.InvariantCulture), Lon: double.Parse(m.longitude, CultureInfo.InvariantCulture),
            Pos: m.SceneObject.WorldPosition)).ToList();
        Assert.All(ll, m => Assert.True(m.Lat >= south && m.Lat <= north && m.Lon >= west && m.Lon <= east, $"marker at {m.Lat}, {m.Lon} is outside the park box"));
        Assert.Equal(ll.Count, ll.Select(m => m.Pos.X).Distinct().Count());
        Assert.Equal(ll.Count, ll.Select(m => m.Pos.Z).Distinct().Count());

        // Distances on the earth are 41.758 m per map unit, and the directions agree (east is +x, north is +z).
        const double metresPerUnit = 137 * 0.3048;
        for (var i = 0; i < ll.Count; i++)
            for (var j = i + 1; j < ll.Count; j++)
            {
                var (a, b) = (ll[i], ll[j]);
                var dNorth = (b.Lat - a.Lat) * 111320;
                // Meridians draw together away from the equator, so a degree of longitude shrinks
                // with the cosine of the latitude: at 57.707 degrees the factor is about 0.534,
                // which makes 111320 m roughly 59.5 km.
                var dEast = (b.Lon - a.Lon) * 111320 * Math.Cos(a.Lat * Math.PI / 180);
                // The last argument is a tolerance in metres, not a number of digits; half a metre
                // is about 0.012 map units.
                Assert.Equal((b.Pos.Z - a.Pos.Z) * metresPerUnit, dNorth, 0.5);
                Assert.Equal((b.Pos.X - a.Pos.X) * metresPerUnit, dEast, 1.0);
            }
        // The front gate of the build settings is where the scene puts the visitor at start.
        var gate = settings.Array("frontGateCoords");
        var gatePos = scene.Find("YouAreHere")!.WorldPosition;
        var m0 = ll[0];
        Assert.Equal((gatePos.Z - m0.Pos.Z) * metresPerUnit, (gate[0].AsReal() - m0.Lat) * 111320, 0.5);
        Assert.Equal((gatePos.X - m0.Pos.X) * metresPerUnit, (gate[1].AsReal() - m0.Lon) * 111320 * Math.Cos(m0.Lat * Math.PI / 180), 1.0);
        // The box is about 367 m by 148 m.
        Assert.Equal(367, (east - west) * 111320 * Math.Cos(north * Math.PI / 180), 4.0);
        Assert.Equal(148, (north - south) * 111320, 2.0);
    }

    /// <summary>
    /// Runs in portrait and in landscape, with width to height of 0.5625 and about 1.78, because
    /// the aspect decides how far the corners of the view spread.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void EveryCornerOfTheViewMeetsTheGroundAtEveryHeight(int width, int height)
    {
        var scene = LoadPark();
        scene.Platform.Screen.Width = width;
        scene.Platform.Screen.Height = height;
        var cam = scene.Find("Main Camera")!;
        var camera = cam.GetComponent<Camera>()!;
        foreach (var y in new[] { 0.8f, 1.8f, 3f })
        {
            cam.LocalPosition = cam.LocalPosition with { Y = y };
            foreach (var corner in new[] { new Vec2(0, 1), new Vec2(1, 0), new Vec2(1, 1), new Vec2(0, 0), new Vec2(0.5f, 0.5f) })
                Assert.True(Physics.Raycast(scene, camera.ViewportPointToRay(corner), out _), $"height {y}, corner {corner}");
        }
        // At the highest zoom the view still fits inside the map's extent, so the camera has room to move.
        cam.LocalPosition = cam.LocalPosition with { Y = 3f };
        // The returned flags can be ignored: the loop ended at this same height and has already
        // asserted a hit for these corners.
        Physics.Raycast(scene, camera.ViewportPointToRay(new Vec2(0, 1)), out var tl);
        Physics.Raycast(scene, camera.ViewportPointToRay(new Vec2(1, 1)), out var tr);
        Physics.Raycast(scene, camera.ViewportPointToRay(new Vec2(1, 0)), out var br);
        // The limits agree with the park box in map units: 367 / 41.758 is about 8.79 and 148 /
        // 41.758 about 3.54. Width is measured along the top edge of the view, depth from the top
        // edge to the bottom one.
        Assert.True(tr.Point.X - tl.Point.X < 8.8f && tl.Point.Z - br.Point.Z < 3.55f);
    }

    /// <summary>
    /// Matches records and scene objects in both directions, then follows the image addresses to
    /// files. The searches see active objects only, so a place switched off in the scene counts as
    /// missing.
    /// </summary>
    [Fact]
    public void ParkDataBindsEveryPlaceByExactNameAndItsPicturesExist()
    {
        var scene = LoadPark();
        var text = File.ReadAllText(System.IO.Path.Combine(TestScenes.TellwharfDir, "content", "1", "parkData.txt"));
        // The staff's check, as the app reads the file against this scene, finds nothing to complain about.
        Assert.Empty(ParkFileCheck.CheckParkData(text, (kind, name) =>
            scene.AllObjects().Any(o => o.Name == name && o.GetComponent(PlaceKinds.Of(kind).Component) != null)));
        Assert.Empty(ParkFileCheck.CheckNotifications(File.ReadAllText(System.IO.Path.Combine(TestScenes.TellwharfDir, "content", "1", "notifications.txt"))));
        var data = JsonValue.Parse(text);
        // The same 137 goes into the metres per map unit of the survey test, so the two have to
        // change together.
        Assert.Equal(137.0, data.Real("scale"));
        var unmatched = new List<string>();
        var urls = new List<string>();
        void Check<T>(string key) where T : Displayable
        {
            var names = scene.FindComponents<T>().Select(c => c.SceneObject.Name).ToHashSet();
            var records = data.Array(key);
            foreach (var r in records)
            {
                var name = r.Text("name");
                if (!names.Contains(name)) { unmatched.Add(name); continue; }
                r.Text("description");
                urls.Add(r.Text("imageUrl"));
            }
            // The first argument is the allowed superset, so this asks that each T in the scene
            // has a record. The opposite direction is left to unmatched, which must end up with
            // exactly one name.
            Assert.Subset(records.Select(r => r.Text("name")).ToHashSet(), names);
        }
        Check<Ride>("rides");
        Check<PointOfInterest>("points_of_interest");
        Check<Restaurant>("restaurants");
        Check<Game>("games");
        Assert.Single(unmatched);
        Assert.Single(urls, u => u.Length == 0);

        // Distinct comes first so that a dish repeated on one menu is not taken for a dish shared
        // by two restaurants.
        var dishes = data.Array("restaurants").SelectMany(r => r.TextArray("menu").Distinct()).GroupBy(d => d);
        Assert.Contains(dishes, g => g.Count() >= 2);
        Assert.All(data.Array("games"), g => Assert.NotEmpty(g.TextArray("subGames")));

        var host = ReadJson("park.json").Text("S3");
        foreach (var url in urls.Where(u => u.Length > 0))
        {
            Assert.StartsWith(host + "/", url);
            // Cuts off the host and the slash after it: an address of the host plus /1/a.png
            // leaves 1/a.png, looked up under content.
            var file = System.IO.Path.Combine(TestScenes.TellwharfDir, "content", url[(host.Length + 1)..]);
            Assert.NotNull(Texture.FromEncoded(File.ReadAllBytes(file)));
        }
        Assert.Contains(urls, u => u.EndsWith(".png", StringComparison.Ordinal));
        Assert.Contains(urls, u => u.EndsWith(".jpg", StringComparison.Ordinal));
    }

    [Fact]
    public void NotificationsRouteToARealPlaceAndOneWaitsForTheFuture()
    {
        var scene = LoadPark();
        var messages = ReadJson("content/1/notifications.txt").Array("notifications");
        var routed = messages.Where(m => m.Bool("useNavigationTarget")).ToList();
        Assert.NotEmpty(routed);
        Assert.All(routed, m => Assert.NotNull(scene.Find(m.Text("navigationTargetName"))));
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The limit moves with the clock: 10 × 365 days is 315,360,000 seconds, and the committed
        // start time must stay further ahead than that on the day the test runs.
        Assert.Contains(messages, m => m.Bool("useStartTime") && m.Integer("startTime") > now + 10L * 365 * 86400);
        Assert.Contains(messages, m => !m.Bool("useStartTime") && !m.Bool("useNavigationTarget"));
        Assert.Equal(messages.Count, messages.Select(m => m.Integer("notificationId")).Distinct().Count());
    }

    /// <summary>
    /// Generates the park into a scratch folder and compares the two folders: four text files in
    /// full, the rest by path. The generator therefore has to give the same text on each run,
    /// whatever the time or machine.
    /// </summary>
    [Fact]
    public void TheCommittedParkIsWhatTheGeneratorMakesNow()
    {
        using var dir = new TestScenes.TempFolder();
        ParkGenerator.Generate(dir.Path);
        foreach (var file in new[] { "park.json", "scene.json", "content/1/parkData.txt", "content/1/notifications.txt" })
            Assert.True(File.ReadAllText(System.IO.Path.Combine(TestScenes.TellwharfDir, file)) ==
                        File.ReadAllText(System.IO.Path.Combine(dir.Path, file)),
                $"parks/tellwharf/{file} differs from the generator's output: regenerate it with tools/ParkGuide.ParkMaker");
        // The query is lazy and lists the folder again at each use, which works because dir is
        // deleted only when the method ends. Both lists are ordered so that they can be compared
        // position by position.
        var made = Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories).Select(f => System.IO.Path.GetRelativePath(dir.Path, f)).Order();
        foreach (var file in made)
            Assert.True(File.Exists(System.IO.Path.Combine(TestScenes.TellwharfDir, file)), $"parks/tellwharf/{file} is missing");
        // Nothing else lies in the folder (its README aside), and every texture is one the scene names.
        var committed = Directory.GetFiles(TestScenes.TellwharfDir, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(TestScenes.TellwharfDir, f)).Where(f => f != "README.md").Order();
        Assert.Equal(made, committed);
        var scene = File.ReadAllText(System.IO.Path.Combine(TestScenes.TellwharfDir, "scene.json"));
        // On Windows the relative path has backslashes where the scene has forward slashes. The
        // quotes demand the whole name, not the tail of a longer one.
        Assert.All(made.Where(f => f.StartsWith("textures", StringComparison.Ordinal)),
            f => Assert.Contains($"\"{f.Replace('\\', '/')}\"", scene, StringComparison.Ordinal));
    }
}
