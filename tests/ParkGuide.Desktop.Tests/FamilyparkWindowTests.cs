using System.Globalization;
using System.Text.Json;
using System.Xml.Linq;

namespace ParkGuide.Desktop.Tests;

/// <summary>
/// The park built from OpenStreetMap data, in a real window: a first-time guest sees the
/// welcome, walks a real walkway of the data (a recorded walk made from its nodes, a few metres
/// beside it) and asks for the nearest restroom.
/// </summary>
public sealed class FamilyparkWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>How far beside the walkway the recorded walk runs: well within the receiver's snapping reach (4 m here).</summary>
    private const double OffsetMetres = 2.5;

    private readonly VirtualDisplay _display;
    private readonly string _temp = Repo.TempFolder();
    private static string ParkDir => Path.Combine(Repo.Root, "parks", "familypark");

    public FamilyparkWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void A_first_visit_shows_the_welcome_snaps_a_walk_along_a_real_walkway_onto_it_and_routes_to_the_nearest_restroom()
    {
        var park = ParkMap.Read(ParkDir);
        var walk = park.WalkBesideAWalkway(OffsetMetres);
        var gpx = Path.Combine(_temp, "walk.gpx");
        File.WriteAllText(gpx, Gpx(walk.Fixes));
        var shot = Path.Combine(_temp, "shot.png");
        var dump = Path.Combine(_temp, "ui.json");
        var logFile = Path.Combine(_temp, "run.log");

        using var program = DesktopProgram.Start(new[]
        {
            "--park", ParkDir, "--data-dir", Path.Combine(_temp, "data"), "--gps", "replay:" + gpx,
            "--frames", "100000", "--screenshot", shot, "--ui-dump", dump, "--log", logFile,
        }, _display.Display);

        // The welcome greets the guest by the park's name; OK closes it.
        var welcome = program.WaitForDump(dump, d => Button(d, "okButton") != null);
        Assert.Contains(Canvases(welcome), c => c.StartsWith("welcomeMessageCanvas", StringComparison.Ordinal));
        Assert.Contains(Controls(welcome), c => c.GetProperty("text").GetString() == "Welcome to Familypark Neusiedlersee");
        ClickCentre(program, Button(welcome, "okButton")!.Value);
        program.WaitForDump(dump, d => !Canvases(d).Any(c => c.StartsWith("welcomeMessageCanvas", StringComparison.Ordinal)));

        // The walk ends beside the walkway; the guest's marker comes to rest on it, not where the fix was.
        var rest = program.WaitForDump(dump, d => Visitor(d) is { } v && Vec2.Distance(v, walk.End) < 0.02f);
        var at = Visitor(rest)!.Value;
        Assert.True(walk.DistanceToWalkway(at) < 0.012f,
            $"the marker at {at} is {walk.DistanceToWalkway(at) * park.MetresPerUnit:0.0} m off the walkway");
        Assert.True(Vec2.Distance(at, walk.RawEnd) > 0.02f, $"the marker at {at} stayed on the unsnapped fix {walk.RawEnd}");
        Assert.Equal("fresh", rest.GetProperty("visitor").GetProperty("look").GetString());

        // Menu, then the nearest restroom: the map centres on the guest and draws the way there.
        ClickCentre(program, Button(rest, "menuButton")!.Value);
        var menu = program.WaitForDump(dump, d => Button(d, "bathroomButton") != null);
        ClickCentre(program, Button(menu, "bathroomButton")!.Value);
        program.WaitForDump(dump, d => !Canvases(d).Contains("mainMenuCanvas"));
        var still = WhenStill(dump); // the glide to the guest has ended
        program.Stop();
        var run = program.Wait(TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, run.ToString());

        var log = File.ReadAllLines(logFile);
        Assert.Contains(log, l => l.StartsWith($"location replay: {walk.Fixes.Count} recorded points", StringComparison.Ordinal));
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(shot), out var w, out var h, out var rgba), "the screenshot is not a PNG");
        // The ribbon runs from the guest: the route's colour on the map, much of it around the guest's marker.
        var you = still.GetProperty("visitor").GetProperty("screen").EnumerateArray().Select(v => (float)v.GetDouble()).ToArray();
        int ribbon = 0, near = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                if (!IsRibbon(rgba[i], rgba[i + 1], rgba[i + 2])) continue;
                ribbon++;
                if (Vec2.Distance(new Vec2(x, y), new Vec2(you[0], you[1])) < 80) near++;
            }
        Assert.True(ribbon > 300 && near > 60, $"{ribbon} pixels of the route's colour on the map, {near} of them near the guest at ({you[0]}, {you[1]})");
    }

    /// <summary>The route ribbon's orange, lit or not; nothing else of the park is this colour.</summary>
    private static bool IsRibbon(int r, int g, int b) => r > 200 && g is > 70 and < 150 && b < 60 && r - g > 90;

    /// <summary>The dump once it has not changed for a second: nothing on the screen moves.</summary>
    private static JsonElement WhenStill(string dump)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow - File.GetLastWriteTimeUtc(dump) < TimeSpan.FromSeconds(1) && DateTime.UtcNow < deadline)
            Thread.Sleep(100);
        return JsonDocument.Parse(File.ReadAllText(dump)).RootElement.Clone();
    }

    private static string Gpx(IEnumerable<(double Lat, double Lon)> fixes)
    {
        XNamespace ns = "http://www.topografix.com/GPX/1/1";
        var start = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
        var points = fixes.Select((f, i) => new XElement(ns + "trkpt",
            new XAttribute("lat", f.Lat.ToString("0.0000000", CultureInfo.InvariantCulture)),
            new XAttribute("lon", f.Lon.ToString("0.0000000", CultureInfo.InvariantCulture)),
            new XElement(ns + "time", start.AddSeconds(2 * i).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture))));
        return new XDocument(new XElement(ns + "gpx", new XAttribute("version", "1.1"), new XAttribute("creator", "tests"),
            new XElement(ns + "trk", new XElement(ns + "trkseg", points)))).ToString();
    }

    private static IEnumerable<string> Canvases(JsonElement d) => d.GetProperty("canvases").EnumerateArray().Select(c => c.GetString()!);

    private static IEnumerable<JsonElement> Controls(JsonElement d) => d.GetProperty("controls").EnumerateArray();

    private static JsonElement? Button(JsonElement d, string name) =>
        Controls(d).Where(c => c.GetProperty("kind").GetString() == "button" && c.GetProperty("name").GetString() == name &&
                               c.GetProperty("interactable").GetBoolean())
            .Select(c => (JsonElement?)c).FirstOrDefault();

    private static Vec2? Visitor(JsonElement d)
    {
        var v = d.GetProperty("visitor");
        if (v.ValueKind != JsonValueKind.Object) return null;
        var world = v.GetProperty("world").EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        return new Vec2(world[0], world[2]);
    }

    private static void ClickCentre(DesktopProgram program, JsonElement control)
    {
        var r = control.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        program.Click(r[0] + r[2] / 2, r[1] + r[3] / 2);
    }

    /// <summary>The park folder's walkways as the scene has them, beside the map data they were built from.</summary>
    private sealed class ParkMap
    {
        private readonly Dictionary<long, Vec2> _scene = new();
        private readonly Dictionary<long, (double Lat, double Lon)> _earth = new();
        private readonly List<(string Kind, long[] Nodes)> _ways = new();
        private readonly List<(long A, long B)> _links = new();

        public double MetresPerUnit { get; private init; }

        public static ParkMap Read(string dir)
        {
            using var data = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "content", "1", "parkData.txt")));
            var map = new ParkMap { MetresPerUnit = data.RootElement.GetProperty("scale").GetDouble() * 0.3048 };
            using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "scene.json")));
            var nodes = scene.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Path Nodes");
            foreach (var n in nodes.GetProperty("children").EnumerateArray())
            {
                var id = WalkId(n.GetProperty("name").GetString()!);
                var p = n.GetProperty("position").EnumerateArray().Select(v => (float)v.GetDouble()).ToArray();
                map._scene[id] = new Vec2(p[0], p[2]);
                var pathNode = n.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "PathNode");
                foreach (var other in pathNode.GetProperty("connected").EnumerateArray())
                    map._links.Add((id, WalkId(other.GetString()!)));
            }
            var source = Directory.GetFiles(dir, "*.json").Single(f => Path.GetFileName(f) is not ("scene.json" or "park.json"));
            using var osm = JsonDocument.Parse(File.ReadAllText(source));
            foreach (var e in osm.RootElement.GetProperty("elements").EnumerateArray())
            {
                var type = e.GetProperty("type").GetString();
                if (type == "node") map._earth[e.GetProperty("id").GetInt64()] = (e.GetProperty("lat").GetDouble(), e.GetProperty("lon").GetDouble());
                else if (type == "way" && e.TryGetProperty("tags", out var tags) && tags.TryGetProperty("highway", out var kind))
                    map._ways.Add((kind.GetString()!, e.GetProperty("nodes").EnumerateArray().Select(v => v.GetInt64()).ToArray()));
            }
            return map;
        }

        private static long WalkId(string name) => long.Parse(name["Walk ".Length..], CultureInfo.InvariantCulture);

        /// <summary>
        /// A walk along the first inner nodes of a footway (else a path) of eight nodes or more, the
        /// given metres to one side of it, on the side where no other walkway comes nearer
        /// than the walk's own by two metres, so the walk can only snap onto its own.
        /// </summary>
        public Walk WalkBesideAWalkway(double offsetMetres)
        {
            var offset = (float)(offsetMetres / MetresPerUnit);
            var margin = (float)(2 / MetresPerUnit);
            var segments = _links.Where(l => _scene.ContainsKey(l.A) && _scene.ContainsKey(l.B)).Select(l => (l.A, l.B)).ToList();
            foreach (var (_, way) in _ways.OrderBy(w => w.Kind == "footway" ? 0 : 1).Where(w => w.Nodes.Length >= 8))
            {
                if (!way.All(_scene.ContainsKey)) continue;
                var own = way.Zip(way.Skip(1)).Select(p => (_scene[p.First], _scene[p.Second])).ToList();
                var ownIds = way.Zip(way.Skip(1)).SelectMany(p => new[] { (p.First, p.Second), (p.Second, p.First) }).ToHashSet();
                var others = segments.Where(s => !ownIds.Contains(s)).Select(s => (_scene[s.A], _scene[s.B])).ToList();
                foreach (var side in new[] { 1f, -1f })
                {
                    var fixes = new List<(double, double)>();
                    var points = new List<Vec2>();
                    // At most ten fixes, so the walk is over in twenty seconds.
                    var last = Math.Min(way.Length - 2, 10);
                    for (var i = 1; i <= last; i++)
                    {
                        var along = Vec2.Normalize(_scene[way[i + 1]] - _scene[way[i - 1]]);
                        var beside = new Vec2(-along.Y, along.X) * side * offset;
                        var raw = _scene[way[i]] + beside;
                        if (Nearest(raw, others) < Nearest(raw, own) + margin) break;
                        points.Add(raw);
                        // Scene x runs east and z north; a few metres are degrees by the local scale.
                        var (lat, lon) = _earth[way[i]];
                        var metres = beside * (float)MetresPerUnit;
                        fixes.Add((lat + metres.Y / 111_132.0, lon + metres.X / (111_320.0 * Math.Cos(lat * Math.PI / 180))));
                    }
                    if (points.Count == last)
                        return new Walk(fixes, own, points[^1]);
                }
            }
            throw new InvalidOperationException("no walkway of the park has a clear side to walk beside");
        }

        private static float Nearest(Vec2 p, List<(Vec2 A, Vec2 B)> segments) => segments.Count == 0 ? float.MaxValue : segments.Min(s => Walk.Distance(p, s.A, s.B));
    }

    /// <summary>A recorded walk beside a walkway: its fixes, the walkway's segments and where the last fix lies on the map.</summary>
    private sealed record Walk(List<(double Lat, double Lon)> Fixes, List<(Vec2 A, Vec2 B)> Walkway, Vec2 RawEnd)
    {
        /// <summary>The walkway's point nearest the last fix: where snapping puts the guest at the end.</summary>
        public Vec2 End => Walkway.Select(s => Closest(RawEnd, s.A, s.B)).MinBy(p => Vec2.Distance(p, RawEnd));

        public float DistanceToWalkway(Vec2 p) => Walkway.Min(s => Distance(p, s.A, s.B));

        public static float Distance(Vec2 p, Vec2 a, Vec2 b) => Vec2.Distance(p, Closest(p, a, b));

        private static Vec2 Closest(Vec2 p, Vec2 a, Vec2 b)
        {
            var ab = b - a;
            var t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vec2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return a + ab * t;
        }
    }
}
