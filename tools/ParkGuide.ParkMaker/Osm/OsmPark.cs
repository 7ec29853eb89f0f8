using System.Globalization;
using System.Numerics;
using ParkGuide.GeoRef;

namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// A park read from OpenStreetMap data: its walkways, places, outlines, survey markers, front
/// gate, box and map extent, all in the map's scene units, plus what could not be placed.
/// The same data gives the same park.
/// </summary>
public sealed class OsmPark
{
    /// <summary>
    /// Feet per scene unit. A 3 m footway is then 0.045 wide on the map, so the 0.03 route
    /// ribbon lies within it, and the 0.06 snapping reach is 4 m, about a phone's GPS error,
    /// while walkways a few metres apart still snap apart.
    /// </summary>
    public const double ParkScaleFeet = 219.0;
    public const double MetresPerFoot = 0.3048;
    public const double MetresPerUnit = ParkScaleFeet * MetresPerFoot;
    /// <summary>How far from a walkway a GPS fix is pulled onto it, on the ground.</summary>
    public const double SnapReachMetres = 15;
    /// <summary>A place farther than this from every walkway is reported.</summary>
    public const double FarFromWalkwayMetres = 30;
    /// <summary>An unnamed part of a ride this near a named one of the same kind belongs to it.</summary>
    private const double SamePlaceMetres = 20;
    public const float MinY = 0.8f, MaxY = 3f;

    private OsmPark(OsmData data, LocalProjection projection)
    {
        Data = data;
        Projection = projection;
    }

    public OsmData Data { get; }
    public LocalProjection Projection { get; }
    public required string Name { get; init; }
    public required int Id { get; init; }
    public required string Slug { get; init; }
    public required WalkGraph Walks { get; init; }
    public required Vector2[] NodePos { get; init; }
    public required int Gate { get; init; }
    public required List<OsmPlace> Places { get; init; }
    public required List<OsmNode> Markers { get; init; }
    public required OsmWay? Outline { get; init; }
    /// <summary>Flat shapes and buildings that are not places, each with its look.</summary>
    public required List<(OsmWay Way, string Look)> Areas { get; init; }
    public required (float MinX, float MaxX, float MinZ, float MaxZ) Extent { get; init; }
    public required float MaxHeight { get; init; }
    public required (double North, double West, double South, double East) Box { get; init; }
    public required List<string> Report { get; init; }
    /// <summary>The builder's choices for the guide (units, sign-up, the park's own content).</summary>
    public OsmOptions Options { get; set; } = new();
    /// <summary>The park's own content file, where one was given.</summary>
    public ParkOwnContent? Own { get; set; }

    /// <summary>The park's country as given (--country), else as most of the data's addresses name it; null when neither says.</summary>
    public string? Country => Options.Country ?? Data.Nodes.Values.Select(n => n.Tags).Concat(Data.Ways.Select(w => w.Tags))
        .Select(t => t.TryGetValue("addr:country", out var c) ? c.Trim().ToUpperInvariant() : null)
        .Where(c => c is { Length: 2 } && c.All(char.IsAsciiLetterUpper))
        .GroupBy(c => c).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Key).FirstOrDefault();

    public OsmNode GateNode => Walks.Nodes[Gate];
    public string? OpeningHours => Outline?.Tag("opening_hours");
    public string? Website => Outline?.Tag("website") ?? Outline?.Tag("contact:website");

    public Vector2 ToMap(double lat, double lon)
    {
        var (e, n) = Projection.ToMetres(lat, lon);
        return new Vector2((float)(e / MetresPerUnit), (float)(n / MetresPerUnit));
    }

    public Vector2 ToMap(OsmNode n) => ToMap(n.Lat, n.Lon);

    public List<Vector2> Ring(OsmWay w) => Data.NodesOf(w).Select(ToMap).ToList();

    /// <summary>A closed way's area on the map, with the holes of a relation's inner rings; null when it encloses nothing.</summary>
    public NetTopologySuite.Geometries.Polygon? Shape(OsmWay w) =>
        Footprint.Polygon(Ring(w), w.Holes.Select(h => h.Select(id => Data.Nodes.GetValueOrDefault(id)).OfType<OsmNode>().Select(ToMap).ToList()).ToList());

    /// <summary>
    /// The park's outline among the closed areas: a theme park, else the largest zoo, water park,
    /// park or protected area (a town park with its petting zoo is the park, not the zoo).
    /// </summary>
    private static OsmWay? ChooseOutline(List<OsmWay> shapes, OsmPark proto)
    {
        static bool ThemePark(OsmWay w) => w.Tag("tourism") == "theme_park";
        static bool Grounds(OsmWay w) => w.Tag("tourism") == "zoo" || w.Tag("leisure") is "water_park" or "park" ||
                                         w.Tag("boundary") is "protected_area" or "national_park";
        foreach (var tier in new Func<OsmWay, bool>[] { ThemePark, Grounds })
        {
            var found = shapes.Where(w => w.IsClosed && tier(w)).Select(w => (Way: w, Area: proto.Shape(w)?.Area ?? 0))
                .Where(x => x.Area > 0).OrderByDescending(x => x.Area).ThenBy(x => x.Way.Id).FirstOrDefault();
            if (found.Way != null) return found.Way;
        }
        return null;
    }

    public static OsmPark From(OsmData data, string? name, string source, string? lang = null)
    {
        var walks = WalkGraph.Build(data);
        if (walks.Nodes.Count == 0)
            throw new OsmFormatException($"{source} has no walkway (no footway, path, pedestrian street, steps, track, cycleway or small road)");
        RefuseUnbuildable(walks, source);

        // The map's origin: the middle of the walkways, to a tenth of a metre or so.
        var origin = new LocalProjection(
            Math.Round((walks.Nodes.Min(n => n.Lat) + walks.Nodes.Max(n => n.Lat)) / 2, 6),
            Math.Round((walks.Nodes.Min(n => n.Lon) + walks.Nodes.Max(n => n.Lon)) / 2, 6));
        var report = new List<string>();
        var proto = new OsmPark(data, origin)
        {
            Name = "", Id = 0, Slug = "", Walks = walks, NodePos = [], Gate = 0, Places = [], Markers = [], Outline = null,
            Areas = [], Extent = default, MaxHeight = 0, Box = default, Report = report,
        };
        // Areas mapped as relations count as closed ways of their own.
        var shapes = data.Ways.Concat(Multipolygon.Areas(data, report)).ToList();
        var outline = ChooseOutline(shapes, proto);
        var parkName = name ?? (outline == null ? null : NameOf(outline.Tags, lang)) ?? "Park";
        var places = FindPlaces(data, shapes, outline, proto, lang);
        var nodePos = walks.Nodes.Select(proto.ToMap).ToList();
        JoinPieces(walks, nodePos, places, proto, report);
        var gate = FrontGate(data, walks, nodePos.ToArray(), outline, places, proto);
        var areas = FindAreas(shapes, places, outline);
        // No first-aid post is made up where the data has none: a guest in need must not be sent to a
        // place that does not exist. The guide says plainly that the park's map has none.
        if (!places.Any(p => p.Kind == PlaceKind.FirstAid))
            report.Add("first aid: the data has no first-aid post; the guide's First Aid button says the map has none");

        // The ground to show: walkways, places and the park's outline.
        var seen = nodePos.Concat(places.SelectMany(p => p.Ways.SelectMany(proto.Ring).Append(p.Pos)))
            .Concat(outline == null ? [] : proto.Ring(outline)).ToList();
        var (extent, maxHeight) = ExtentFor(seen);
        var markers = ChooseMarkers(data, nodePos.ToArray(), places, proto, report);

        var contentLat = walks.Nodes.Select(n => n.Lat).Concat(places.SelectMany(p => p.Ways.SelectMany(data.NodesOf)).Select(n => n.Lat)).ToList();
        var contentLon = walks.Nodes.Select(n => n.Lon).Concat(places.SelectMany(p => p.Ways.SelectMany(data.NodesOf)).Select(n => n.Lon)).ToList();
        // The park's box: everything on the map and 20 m around it.
        var padLat = 20 / 111_000.0;
        var padLon = padLat / Math.Cos(origin.OriginLatitude * Math.PI / 180);
        var box = (Math.Round(contentLat.Max() + padLat, 7), Math.Round(contentLon.Min() - padLon, 7),
                   Math.Round(contentLat.Min() - padLat, 7), Math.Round(contentLon.Max() + padLon, 7));

        var park = new OsmPark(data, origin)
        {
            Name = parkName,
            // The content host serves a park's files under its id; one park, one folder: content/1.
            Id = 1,
            Slug = SlugOf(parkName),
            Walks = walks, NodePos = nodePos.ToArray(), Gate = gate, Places = places, Markers = markers, Outline = outline, Areas = areas,
            Extent = extent, MaxHeight = maxHeight, Box = box, Report = report,
        };
        park.ReportThinData();
        return park;
    }

    /// <summary>Walkways the guide cannot map: all on one spot, or spread across the 180th meridian.</summary>
    private static void RefuseUnbuildable(WalkGraph walks, string source)
    {
        double minLat = walks.Nodes.Min(n => n.Lat), maxLat = walks.Nodes.Max(n => n.Lat);
        double minLon = walks.Nodes.Min(n => n.Lon), maxLon = walks.Nodes.Max(n => n.Lon);
        // A park is a few kilometres at most: longitudes half the world apart mean it straddles the date line,
        // where the guide's latitude and longitude triangles cannot reach across.
        if (maxLon - minLon > 180)
            throw new OsmFormatException($"{source} lies across the 180th meridian (longitudes {minLon:0.####} to {maxLon:0.####}), which the guide's GPS mapping cannot span");
        var metres = Math.Max((maxLat - minLat) * 111_000, (maxLon - minLon) * 111_000 * Math.Cos((minLat + maxLat) / 2 * Math.PI / 180));
        if (metres < 2)
            throw new OsmFormatException($"{source} has all its walkway nodes on one spot: a park needs walkways at least a few metres long");
    }

    /// <summary>A piece of walkway this near the main network is joined to it by a straight link.</summary>
    public const double JoinMetres = 25;

    /// <summary>
    /// Joins the pieces of walkway that the data leaves apart (a footway that ends beside a street
    /// without a shared node, a path drawn a metre short): the main network starts as the longest
    /// piece, and each other piece gets the shortest straight link of at most
    /// <see cref="JoinMetres"/> from one of its nodes to a node or a walkway of the main network,
    /// nearest first, until none is left within reach. A link that meets a walkway between two of
    /// its nodes gets a node of its own there.
    /// </summary>
    private static void JoinPieces(WalkGraph walks, List<Vector2> nodePos, List<OsmPlace> places, OsmPark proto, List<string> report)
    {
        var reach = (float)(JoinMetres / MetresPerUnit);
        var pieces = walks.Pieces();
        if (pieces.Count < 2) return;
        // The main network grows from the longest piece (which holds most places is known only once they are joined).
        double Length(List<int> piece) => piece.Sum(a => walks.Out[a].Sum(b => (double)Vector2.Distance(nodePos[a], nodePos[b])));
        var main = Enumerable.Range(0, pieces.Count).OrderByDescending(k => Length(pieces[k])).ThenBy(k => k).First();

        // The main network's nodes and walkway pieces in a grid of cells as wide as the reach, for the nearest-link search.
        var segmentGrid = new Dictionary<(int, int), List<(int A, int B)>>();
        var nodeGrid = new Dictionary<(int, int), List<int>>();
        (int, int) Cell(Vector2 p) => ((int)MathF.Floor(p.X / reach), (int)MathF.Floor(p.Y / reach));
        IEnumerable<(int A, int B)> Segments(IEnumerable<int> nodes)
        {
            foreach (var a in nodes)
                foreach (var b in walks.Out[a])
                    if (!(b < a && walks.Out[b].Contains(a))) yield return (a, b);
        }
        IEnumerable<(int, int)> Cells(int a, int b, int around)
        {
            var (c1, c2) = (Cell(Vector2.Min(nodePos[a], nodePos[b])), Cell(Vector2.Max(nodePos[a], nodePos[b])));
            for (var x = c1.Item1 - around; x <= c2.Item1 + around; x++)
                for (var z = c1.Item2 - around; z <= c2.Item2 + around; z++) yield return (x, z);
        }
        void AddToMain(IEnumerable<int> nodes)
        {
            var list = nodes.ToList();
            foreach (var a in list)
            {
                var c = Cell(nodePos[a]);
                (nodeGrid.TryGetValue(c, out var l) ? l : nodeGrid[c] = new List<int>()).Add(a);
            }
            foreach (var (a, b) in Segments(list))
                foreach (var c in Cells(a, b, 0)) (segmentGrid.TryGetValue(c, out var l) ? l : segmentGrid[c] = new List<(int, int)>()).Add((a, b));
        }
        AddToMain(pieces[main]);

        var left = Enumerable.Range(0, pieces.Count).Where(k => k != main).ToHashSet();
        var nextId = -1L;
        while (left.Count > 0)
        {
            // The shortest link of every piece left (from one of its nodes to a main walkway, or from a
            // main node to one of its walkways), then the links taken nearest first.
            var links = new List<(int Piece, int From, int A, int B, Vector2 At, float Length)>();
            foreach (var k in left.Order())
            {
                (int From, int A, int B, Vector2 At, float Length)? best = null;
                void Consider(int u, int a, int b)
                {
                    // A walkway split by an earlier link is gone from the network.
                    if (!walks.Out[a].Contains(b) && !walks.Out[b].Contains(a)) return;
                    var at = Closest(nodePos[u], nodePos[a], nodePos[b]);
                    var d = Vector2.Distance(nodePos[u], at);
                    if (d <= reach && (best == null || d < best.Value.Length)) best = (u, a, b, at, d);
                }
                foreach (var u in pieces[k])
                {
                    var (cx, cz) = Cell(nodePos[u]);
                    for (var x = cx - 1; x <= cx + 1; x++)
                        for (var z = cz - 1; z <= cz + 1; z++)
                            if (segmentGrid.TryGetValue((x, z), out var segments))
                                foreach (var (a, b) in segments) Consider(u, a, b);
                }
                foreach (var (a, b) in Segments(pieces[k]))
                    foreach (var c in Cells(a, b, 1))
                        if (nodeGrid.TryGetValue(c, out var near))
                            foreach (var u in near) Consider(u, a, b);
                if (best is { } l) links.Add((k, l.From, l.A, l.B, l.At, l.Length));
            }
            if (links.Count == 0) break;
            var joined = 0;
            foreach (var l in links.OrderBy(l => l.Length).ThenBy(l => l.Piece))
            {
                // A walkway split by an earlier link of this round is searched again in the next.
                if (l.A != l.B && !walks.Out[l.A].Contains(l.B) && !walks.Out[l.B].Contains(l.A)) continue;
                var target = l.A;
                if (l.A != l.B)
                {
                    var endMetres = Math.Min(Vector2.Distance(l.At, nodePos[l.A]), Vector2.Distance(l.At, nodePos[l.B])) * MetresPerUnit;
                    if (endMetres < 0.5) target = Vector2.Distance(l.At, nodePos[l.A]) <= Vector2.Distance(l.At, nodePos[l.B]) ? l.A : l.B;
                    else
                    {
                        var (east, north) = (l.At.X * MetresPerUnit, l.At.Y * MetresPerUnit);
                        var (lat, lon) = proto.Projection.ToLatLon(east, north);
                        target = walks.AddNode(new OsmNode(nextId--, Math.Round(lat, 7), Math.Round(lon, 7), new Dictionary<string, string>()), 0);
                        nodePos.Add(proto.ToMap(walks.Nodes[target]));
                        walks.Split(l.A, l.B, target);
                    }
                }
                walks.Join(l.From, target);
                // The new node splits a walkway of the piece or of the main network; either way the piece is main now.
                AddToMain(pieces[l.Piece].Append(target).Distinct());
                left.Remove(l.Piece);
                joined++;
                report.Add(string.Create(CultureInfo.InvariantCulture,
                    $"joined: {pieces[l.Piece].Count} walkway node{(pieces[l.Piece].Count == 1 ? "" : "s")} near {proto.Where(nodePos[l.From])} to the main walkways by a link of {Vector2.Distance(nodePos[l.From], nodePos[target]) * MetresPerUnit:0} m"));
            }
            if (joined == 0) break;
        }
    }

    private static Vector2 Closest(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return a + ab * t;
    }

    private static string SlugOf(string name)
    {
        var s = new string(name.Normalize(System.Text.NormalizationForm.FormD)
            .Where(c => CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
            .Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-').ToArray());
        while (s.Contains("--", StringComparison.Ordinal)) s = s.Replace("--", "-", StringComparison.Ordinal);
        s = s.Trim('-');
        return s.Length == 0 ? "park" : s;
    }

    /// <summary>An entrance farther than this from the main walkways is not where guests come in.</summary>
    private const double GateReachMetres = 50;

    /// <summary>
    /// The walkway node at the park's front gate, always on the piece of walkway that reaches the
    /// most places: an entrance on the park's outline (a main one first), else a main entrance
    /// anywhere, else the node of that piece nearest the outline, else the one nearest the middle
    /// of the places. Among equal candidates the one from which most walkways can be reached and
    /// left again wins.
    /// </summary>
    private static int FrontGate(OsmData data, WalkGraph walks, Vector2[] nodePos, OsmWay? outline, List<OsmPlace> places, OsmPark proto)
    {
        // The main piece: the one from whose nodes the most places can be walked to and back.
        var pieces = walks.Pieces();
        var pieceOf = new int[walks.Nodes.Count];
        for (var k = 0; k < pieces.Count; k++)
            foreach (var i in pieces[k]) pieceOf[i] = k;
        var placesIn = new int[pieces.Count];
        foreach (var p in places) placesIn[pieceOf[Nearest(nodePos, p.Target)]]++;
        var main = Enumerable.Range(0, pieces.Count).OrderByDescending(k => placesIn[k]).ThenByDescending(k => pieces[k].Count).First();
        var mainNodes = pieces[main].Order().ToArray();
        var mainPos = mainNodes.Select(i => nodePos[i]).ToArray();
        int OnMain(Vector2 p) => mainNodes[Nearest(mainPos, p)];
        var reach = GateReachMetres / MetresPerUnit;

        var onOutline = outline == null ? new HashSet<long>() : outline.NodeIds.ToHashSet();
        var entrances = data.Nodes.Values.Where(n => n.Tags.TryGetValue("entrance", out var e) && e is not ("exit" or "emergency" or "no"))
            .OrderBy(n => n.Tags["entrance"] == "main" ? 0 : 1).ThenBy(n => n.Id).ToList();
        var tiers = new[]
        {
            entrances.Where(n => onOutline.Contains(n.Id)).ToList(),
            entrances.Where(n => n.Tags["entrance"] == "main").ToList(),
        };
        foreach (var tier in tiers)
        {
            var gates = tier.Select(proto.ToMap).Where(p => Vector2.Distance(nodePos[OnMain(p)], p) <= reach).Select(OnMain).Distinct().ToList();
            if (gates.Count > 0) return gates.MaxBy(g => Math.Min(walks.Reachable(g).Count(x => x), walks.Reachable(g, backwards: true).Count(x => x)));
        }
        if (outline != null)
        {
            var ring = proto.Ring(outline);
            return mainNodes.MinBy(i => ring.Min(r => Vector2.Distance(r, nodePos[i])));
        }
        if (places.Count == 0) return mainNodes[0];
        var middle = places.Aggregate(Vector2.Zero, (a, p) => a + p.Target) / places.Count;
        return OnMain(middle);
    }

    public static int Nearest(Vector2[] nodes, Vector2 p)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < nodes.Length; i++)
        {
            var d = Vector2.Distance(nodes[i], p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The place's name in the guide's language where the data has it, else its own name.</summary>
    private static string? NameOf(IReadOnlyDictionary<string, string> tags, string? lang) =>
        Clean(lang != null && tags.TryGetValue("name:" + lang, out var local) ? local : tags.GetValueOrDefault("name"));

    private static List<OsmPlace> FindPlaces(OsmData data, IEnumerable<OsmWay> shapes, OsmWay? outline, OsmPark proto, string? lang)
    {
        var themePark = outline?.Tag("tourism") == "theme_park";
        var features = new List<(OsmWay? Way, OsmNode? Node, PlaceKind Kind, string Label, string Model, string? Name)>();
        foreach (var w in shapes)
            if (w != outline && PlaceTags.Classify(w.Tags, themePark) is { } c && data.NodesOf(w).Any())
                features.Add((w, null, c.Kind, c.Label, c.Model, NameOf(w.Tags, lang)));
        foreach (var n in data.Nodes.Values.OrderBy(n => n.Id))
            if (PlaceTags.Classify(n.Tags, themePark) is { } c)
                features.Add((null, n, c.Kind, c.Label, c.Model, NameOf(n.Tags, lang)));

        var places = new List<OsmPlace>();
        var byName = new Dictionary<(PlaceKind, string), OsmPlace>();
        foreach (var f in features.Where(f => f.Name != null))
        {
            if (!byName.TryGetValue((f.Kind, f.Name!), out var p))
            {
                p = new OsmPlace { Name = f.Name!, Kind = f.Kind, KindLabel = f.Label, Model = f.Model, Named = true };
                byName[(f.Kind, f.Name!)] = p;
                places.Add(p);
            }
            if (f.Way != null) p.Ways.Add(f.Way);
            else p.Nodes.Add(f.Node!);
        }
        // An unnamed feature this near a place of its kind is part of it (a ride's track, the toilets' building and their node).
        foreach (var f in features.Where(f => f.Name == null))
        {
            var spots = f.Way != null ? data.NodesOf(f.Way).Select(proto.ToMap).ToList() : [proto.ToMap(f.Node!)];
            var owner = places.Where(p => p.Kind == f.Kind && (p.Named || p.KindLabel == f.Label))
                .Select(p => (Place: p, Metres: Spots(p, data, proto).Min(a => spots.Min(b => Vector2.Distance(a, b))) * MetresPerUnit))
                .Where(x => x.Metres <= SamePlaceMetres).OrderBy(x => x.Metres).Select(x => x.Place).FirstOrDefault();
            if (owner == null)
            {
                owner = new OsmPlace { Name = "", Kind = f.Kind, KindLabel = f.Label, Model = f.Model };
                places.Add(owner);
            }
            if (f.Way != null) owner.Ways.Add(f.Way);
            else owner.Nodes.Add(f.Node!);
        }
        foreach (var p in places) Locate(p, data, proto);
        var words = NameWords.For(lang);
        NameTheUnnamed(places, words);

        // One name, one place: the guide finds a place's record by its name alone.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in places)
        {
            var unique = p.Name;
            if (!taken.Add(unique)) unique = $"{p.Name} ({words.Kind(p)})";
            for (var i = 2; !taken.Add(unique) && unique != p.Name; i++) unique = $"{p.Name} ({words.Kind(p)} {i})";
            p.Name = unique;
        }
        return places;
    }

    /// <summary>
    /// A place the data gives no name is named from its other tags (its reference, brand,
    /// operator or description), else after the nearest named place ("Toilets by the Krokobahn"),
    /// else after where it lies in the park ("Toilets in the north-east").
    /// </summary>
    private static void NameTheUnnamed(List<OsmPlace> places, NameWords words)
    {
        var named = places.Where(p => p.Named).ToList();
        var taken = places.Where(p => p.Named).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var middle = places.Count == 0 ? Vector2.Zero : places.Aggregate(Vector2.Zero, (a, p) => a + p.Pos) / places.Count;
        foreach (var p in places.Where(p => !p.Named))
        {
            string? name = null;
            if (Clean(p.Tag("ref")) is { } r) (name, p.NameSource) = ($"{words.Kind(p)} {r}", "ref");
            else if (Clean(p.Tag("brand")) is { } brand) (name, p.NameSource) = (brand, "brand");
            else if (Clean(p.Tag("operator")) is { } op) (name, p.NameSource) = ($"{words.Kind(p)} ({op})", "operator");
            else if (Clean(p.Tag("description")) is { } d && d.Length <= 40) (name, p.NameSource) = (d, "description");
            if (name == null || taken.Contains(name))
            {
                name = named.OrderBy(n => Vector2.Distance(n.Pos, p.Pos)).Take(3).Select(n => words.By(p, n.Name))
                    .FirstOrDefault(c => !taken.Contains(c));
                p.NameSource = "nearest place";
            }
            if (name == null)
            {
                name = words.Where(p, Compass(p.Pos - middle));
                p.NameSource = "where it lies";
            }
            p.Name = name;
            taken.Add(name);
        }
    }

    /// <summary>The eighth of the compass a place lies in from the middle (0 east, anticlockwise), or -1 near the middle.</summary>
    private static int Compass(Vector2 d)
    {
        if (d.Length() * MetresPerUnit < 30) return -1;
        var sector = (int)MathF.Round(MathF.Atan2(d.Y, d.X) / (MathF.PI / 4));
        return ((sector % 8) + 8) % 8;
    }

    /// <summary>A name the scene can carry: trimmed, never empty, no "/" (the scene's path separator).</summary>
    private static string? Clean(string? name)
    {
        var s = name?.Replace("/", " - ", StringComparison.Ordinal).Trim();
        return string.IsNullOrEmpty(s) ? null : s;
    }

    private static IEnumerable<Vector2> Spots(OsmPlace p, OsmData data, OsmPark proto) =>
        p.Ways.SelectMany(data.NodesOf).Concat(p.Nodes).Select(proto.ToMap);

    /// <summary>Where the place stands (its largest outline's centroid, else the middle of its spots) and its entrance.</summary>
    private static void Locate(OsmPlace p, OsmData data, OsmPark proto)
    {
        var outlines = p.Ways.Where(w => w.IsClosed).Select(w => Footprint.Polygon(proto.Ring(w))).OfType<NetTopologySuite.Geometries.Polygon>().ToList();
        if (outlines.Count > 0) p.Pos = Footprint.Centroid(outlines.MaxBy(o => o.Area)!);
        else
        {
            var spots = Spots(p, data, proto).ToList();
            p.Pos = spots.Aggregate(Vector2.Zero, (a, b) => a + b) / spots.Count;
        }
        var doors = p.Ways.SelectMany(data.NodesOf).Where(n => n.Tags.ContainsKey("entrance")).Distinct()
            .OrderBy(n => n.Tags["entrance"] switch { "main" => 0, "exit" => 2, _ => 1 }).ThenBy(n => n.Id).ToList();
        if (doors.Count > 0)
        {
            p.Entrance = doors[0];
            p.EntrancePos = proto.ToMap(doors[0]);
        }
        p.Description = Describe(p);
        if (p.Kind == PlaceKind.Restaurant)
        {
            var cuisine = p.Tag("cuisine");
            if (cuisine != null) p.Menu.AddRange(cuisine.Split(';').Select(c => PlaceTags.Words(c.Trim())).Where(c => c.Length > 0));
            else p.Menu.Add(p.KindLabel);
        }
    }

    /// <summary>What a guest cares to read: what it is, when it is open, who may ride, where to read more.</summary>
    private static string Describe(OsmPlace p)
    {
        var parts = new List<string> { p.KindLabel + "." };
        if (p.Kind == PlaceKind.Restaurant && p.Tag("cuisine") is { } cuisine)
            parts.Add("Cuisine: " + string.Join(", ", cuisine.Split(';').Select(c => PlaceTags.Words(c.Trim()).ToLowerInvariant())) + ".");
        if (p.Tag("opening_hours") is { } hours) parts.Add($"Opening hours: {ParkGuide.Places.OpeningHours.Describe(hours) ?? "see the park's hours"}.");
        // min_height on a building is where the building part starts; only on a ride of its own is it the rider's height.
        if (p.Kind == PlaceKind.Ride && p.Tag("building") == null && p.Tag("building:part") == null && p.Tag("min_height") is { } min)
            parts.Add($"Minimum height: {min}.");
        if ((p.Tag("website") ?? p.Tag("contact:website")) is { } site) parts.Add($"Website: {site}");
        return string.Join(" ", parts);
    }

    /// <summary>Closed ways drawn as flat shapes or footprints, with the look each gets; places draw their own.</summary>
    private static List<(OsmWay, string)> FindAreas(List<OsmWay> shapes, List<OsmPlace> places, OsmWay? outline)
    {
        var own = places.SelectMany(p => p.Ways).ToHashSet();
        var areas = new List<(OsmWay, string)>();
        foreach (var w in shapes)
        {
            if (!w.IsClosed || own.Contains(w) || w == outline) continue;
            string? T(string k) => w.Tag(k);
            string? look = null;
            if (T("building") != null && T("building:part") == null) look = "building";
            else if (T("natural") == "water" || T("landuse") is "basin" or "reservoir" || T("waterway") == "riverbank" ||
                     T("leisure") == "swimming_pool") look = "water";
            else if (T("landuse") is "forest" || T("natural") is "wood" or "scrub") look = "wood";
            else if (T("landuse") is "grass" or "meadow" or "village_green" or "recreation_ground" || T("leisure") is "garden" or "playground" ||
                     T("natural") == "grassland") look = "grass";
            else if (T("natural") is "sand" or "beach") look = "sand";
            else if ((T("highway") == "pedestrian" && T("area") == "yes") || T("man_made") == "pier" || T("place") == "square" || T("leisure") == "outdoor_seating" ||
                     T("amenity") == "parking") look = "plaza";
            if (look != null) areas.Add((w, look));
        }
        return areas;
    }

    /// <summary>
    /// The map's extent (the ground the camera may show) and the highest zoom: everything seen
    /// with a margin, and no higher than the view still fits into that extent in both
    /// orientations, so the camera always has room to move to any place.
    /// </summary>
    private static ((float, float, float, float), float) ExtentFor(List<Vector2> seen)
    {
        const float margin = 0.3f, room = 0.2f;
        float minX = seen.Min(p => p.X) - margin, maxX = seen.Max(p => p.X) + margin;
        float minZ = seen.Min(p => p.Y) - margin, maxZ = seen.Max(p => p.Y) + margin;
        var height = MaxY;
        while (height > 1.6f && !Fits(height)) height -= 0.1f;
        height = MathF.Round(height, 2);
        var (w, d) = MapView.Span(height);
        // A park too small even for that zoom gets more ground around it.
        if (maxX - minX < w + room) (minX, maxX) = (minX - (w + room - (maxX - minX)) / 2, maxX + (w + room - (maxX - minX)) / 2);
        if (maxZ - minZ < d + room) (minZ, maxZ) = (minZ - (d + room - (maxZ - minZ)) / 2, maxZ + (d + room - (maxZ - minZ)) / 2);
        return ((R(minX), R(maxX), R(minZ), R(maxZ)), height);

        bool Fits(float h)
        {
            var (sw, sd) = MapView.Span(h);
            return maxX - minX >= sw + room && maxZ - minZ >= sd + room;
        }
        static float R(float v) => MathF.Round(v, 2);
    }

    /// <summary>Survey markers stand at least this far apart where the park is big enough.</summary>
    public const double MarkerGapMetres = 30;

    /// <summary>
    /// Survey markers among the data's own nodes: one near each corner and side of the ground
    /// around the walkways and a few inside, each the node nearest its spot that keeps the set in
    /// general position and stays <see cref="MarkerGapMetres"/> from the others (less in a park too
    /// small for that); then any walkway node still outside their hull brings in the hull's corner
    /// nearest it, so the triangulation covers every walkway. Where the data has too few nodes for
    /// that (a single path, a pier), surveyed spots around the walkways are added.
    /// </summary>
    private static List<OsmNode> ChooseMarkers(OsmData data, Vector2[] walkPos, List<OsmPlace> places, OsmPark proto, List<string> report)
    {
        var candidates = data.Nodes.Values.OrderBy(n => n.Id).Select(n => (Node: n, Pos: proto.ToMap(n))).ToList();
        var cover = walkPos.Concat(places.Select(p => p.Target)).ToList();
        float minX = cover.Min(p => p.X), maxX = cover.Max(p => p.X), minZ = cover.Min(p => p.Y), maxZ = cover.Max(p => p.Y);
        const float pad = 0.5f;
        var diagonal = Vector2.Distance(new Vector2(minX - pad, minZ - pad), new Vector2(maxX + pad, maxZ + pad));
        var gap = MathF.Min((float)(MarkerGapMetres / MetresPerUnit), diagonal / 5);
        var spots = new List<Vector2>();
        foreach (var fz in new[] { 1f, 0.5f, 0f })
            foreach (var fx in new[] { 0f, 0.5f, 1f })
                if (fx != 0.5f || fz != 0.5f)
                    spots.Add(new Vector2(minX - pad + fx * (maxX - minX + 2 * pad), minZ - pad + fz * (maxZ - minZ + 2 * pad)));
        foreach (var (fx, fz) in new[] { (0.3f, 0.35f), (0.7f, 0.3f), (0.35f, 0.7f), (0.65f, 0.65f) })
            spots.Add(new Vector2(minX + fx * (maxX - minX), minZ + fz * (maxZ - minZ)));

        var chosen = new List<(OsmNode Node, Vector2 Pos)>();
        bool Fits((OsmNode Node, Vector2 Pos) c) =>
            chosen.All(m => m.Node != c.Node && Vector2.Distance(m.Pos, c.Pos) >= gap) && Geo.MarkerProblem([.. chosen.Select(m => m.Pos), c.Pos]) == null;
        foreach (var spot in spots)
        {
            var pick = candidates.Where(c => Vector2.Distance(c.Pos, spot) < 1.5f).OrderBy(c => Vector2.Distance(c.Pos, spot)).FirstOrDefault(Fits);
            if (pick.Node != null) chosen.Add(pick);
        }
        // Walkway nodes that the markers' hull leaves out pull in more markers.
        var hullOfCover = Hull(cover);
        for (var guard = 0; guard < 50; guard++)
        {
            var hull = Hull(chosen.Select(m => m.Pos).ToList());
            var outside = cover.Where(p => !Inside(hull, p)).ToList();
            if (outside.Count == 0) break;
            var far = outside.MaxBy(p => Vector2.Distance(p, Centre(hull)));
            var pick = candidates.Where(c => !Inside(hull, c.Pos))
                .OrderBy(c => Vector2.Distance(c.Pos, far) + 0.5f * (Inside(hullOfCover, c.Pos) ? 1 : 0))
                .FirstOrDefault(Fits);
            if (pick.Node == null) break;
            chosen.Add(pick);
        }
        // Too few nodes of the data around: spots surveyed around the walkways, each corner shifted a
        // little differently so that no four lie on one circle.
        var surveyed = -1_000_000L;
        for (var i = 0; i < 8; i++)
        {
            var hull = Hull(chosen.Select(m => m.Pos).ToList());
            if (chosen.Count >= 3 && cover.All(p => Inside(hull, p))) break;
            var (fx, fz) = new[] { (0f, 0f), (1f, 1f), (1f, 0f), (0f, 1f), (0.5f, 0f), (0.5f, 1f), (0f, 0.5f), (1f, 0.5f) }[i];
            // A spot that would put markers on one line or circle moves out a little further, up to five times.
            for (var tries = 1; tries <= 5; tries++)
            {
                var shift = 0.04f * (i + 1) + 0.13f * (tries - 1);
                var at = new Vector2(minX - pad - shift + fx * (maxX - minX + 2 * pad + 2 * shift), minZ - pad - 0.7f * shift + fz * (maxZ - minZ + 2 * pad + 1.3f * shift));
                var (lat, lon) = proto.Projection.ToLatLon(at.X * MetresPerUnit, at.Y * MetresPerUnit);
                var node = new OsmNode(surveyed, Math.Round(lat, 7), Math.Round(lon, 7), new Dictionary<string, string>());
                var spot = (Node: node, Pos: proto.ToMap(node));
                if (!Fits(spot)) continue;
                chosen.Add(spot);
                surveyed--;
                break;
            }
        }
        // A walkway node still outside gets a surveyed spot a little beyond it, seen from the markers' middle.
        for (var round = 0; round < 20; round++)
        {
            var hull = Hull(chosen.Select(m => m.Pos).ToList());
            var outside = cover.Where(p => !Inside(hull, p)).ToList();
            if (outside.Count == 0 || hull.Count < 3) break;
            var centre = Centre(hull);
            var far = outside.MaxBy(p => Vector2.Distance(p, centre));
            var away = Vector2.Normalize(far - centre);
            var across = new Vector2(-away.Y, away.X);
            var added = false;
            for (var tries = 0; tries < 8 && !added; tries++)
            {
                var at = far + away * (0.3f + 0.1f * tries) + across * (0.07f * ((tries % 3) - 1));
                var (lat, lon) = proto.Projection.ToLatLon(at.X * MetresPerUnit, at.Y * MetresPerUnit);
                var spot = (Node: new OsmNode(surveyed, Math.Round(lat, 7), Math.Round(lon, 7), new Dictionary<string, string>()), Pos: Vector2.Zero);
                spot.Pos = proto.ToMap(spot.Node);
                if (!Fits(spot)) continue;
                chosen.Add(spot);
                surveyed--;
                added = true;
            }
            if (!added) break;
        }
        var finalHull = Hull(chosen.Select(m => m.Pos).ToList());
        var left = cover.Count(p => !Inside(finalHull, p));
        if (left > 0) report.Add($"survey markers: {left} walkway nodes lie outside the markers' triangles (no node of the data fits there)");
        var spread = chosen.Count < 2 ? 0 : chosen.Min(a => chosen.Where(b => b.Node != a.Node).Min(b => Vector2.Distance(a.Pos, b.Pos))) * MetresPerUnit;
        report.Add(string.Create(CultureInfo.InvariantCulture,
            $"survey markers: {chosen.Count} ({chosen.Count(m => m.Node.Id <= -1_000_000)} surveyed beside the data's nodes), at least {spread:0} m apart, covering {(finalHull.Count < 3 ? 0 : Footprint.Area(finalHull.Append(finalHull[0]).ToList()) * MetresPerUnit * MetresPerUnit / 10_000):0.0} ha"));
        return chosen.Select(m => m.Node).ToList();
    }

    private static Vector2 Centre(List<Vector2> hull) => hull.Aggregate(Vector2.Zero, (a, b) => a + b) / Math.Max(1, hull.Count);

    /// <summary>The convex hull, anticlockwise (monotone chain).</summary>
    public static List<Vector2> Hull(List<Vector2> points)
    {
        var p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return p;
        var h = new List<Vector2>();
        for (var pass = 0; pass < 2; pass++)
        {
            var start = h.Count;
            foreach (var v in p)
            {
                while (h.Count >= start + 2 && Cross(h[^2], h[^1], v) <= 0) h.RemoveAt(h.Count - 1);
                h.Add(v);
            }
            h.RemoveAt(h.Count - 1);
            p.Reverse();
        }
        return h;
    }

    private static double Cross(Vector2 o, Vector2 a, Vector2 b) => ((double)a.X - o.X) * ((double)b.Y - o.Y) - ((double)a.Y - o.Y) * ((double)b.X - o.X);

    public static bool Inside(List<Vector2> hull, Vector2 p)
    {
        if (hull.Count < 3) return false;
        for (var i = 0; i < hull.Count; i++)
            if (Cross(hull[i], hull[(i + 1) % hull.Count], p) < -1e-9) return false;
        return true;
    }

    /// <summary>The walkway node where a route to a spot ends: the nearest, as the guide finds it.</summary>
    public int RouteNode(Vector2 p) => Nearest(NodePos, p);

    /// <summary>Distance in metres from a spot to the nearest walkway.</summary>
    public double MetresToWalkway(Vector2 p)
    {
        var best = double.MaxValue;
        for (var a = 0; a < NodePos.Length; a++)
        {
            best = Math.Min(best, Vector2.Distance(NodePos[a], p));
            foreach (var b in Walks.Out[a]) best = Math.Min(best, SegmentDistance(p, NodePos[a], NodePos[b]));
        }
        return best * MetresPerUnit;
    }

    private static double SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Places whose route node cannot be reached from the front gate, or from which the gate cannot be reached.</summary>
    public HashSet<OsmPlace> Unreachable()
    {
        var from = Walks.Reachable(Gate);
        var back = Walks.Reachable(Gate, backwards: true);
        return Places.Where(p => !from[RouteNode(p.Target)] || !back[RouteNode(p.Target)]).ToHashSet();
    }

    /// <summary>
    /// Places no walkway from the front gate leads to: drawn on the map but offered as no
    /// destination. (A place reached one way only, a queue whose exit the data lacks, stays one.)
    /// </summary>
    public HashSet<OsmPlace> CutOff()
    {
        var from = Walks.Reachable(Gate);
        return Places.Where(p => !from[RouteNode(p.Target)]).ToHashSet();
    }

    /// <summary>The keys that say what a feature is, in the order they are read.</summary>
    private static readonly string[] FeatureKeys =
    [
        "amenity", "tourism", "attraction", "leisure", "shop", "historic", "highway", "railway", "waterway", "natural", "landuse",
        "man_made", "building", "barrier", "power", "boundary", "place",
    ];

    /// <summary>Features of the data the guide shows nothing of, counted by what they are ("barrier=fence").</summary>
    private SortedDictionary<string, int> Ignored()
    {
        var used = Places.SelectMany(p => p.Ways).Concat(Areas.Select(a => a.Way)).Append(Outline).OfType<OsmWay>()
            .Select(w => (w.OfRelation, w.Id)).ToHashSet();
        var usedNodes = Places.SelectMany(p => p.Nodes).Select(n => n.Id).ToHashSet();
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        void Count(IReadOnlyDictionary<string, string> tags, string prefix = "")
        {
            var key = FeatureKeys.FirstOrDefault(tags.ContainsKey);
            if (key == null) return;
            var what = prefix + key + "=" + tags[key];
            counts[what] = counts.GetValueOrDefault(what) + 1;
        }
        foreach (var w in Data.Ways)
            if (!used.Contains((false, w.Id)) && !WalkGraph.IsWalkway(w) && !(w.Tag("waterway") is "river" or "canal" or "stream" or "ditch" or "drain" && !w.IsClosed))
                Count(w.Tags);
        foreach (var n in Data.Nodes.Values)
            if (!usedNodes.Contains(n.Id) && n.Tags.Keys.Any(k => k is "amenity" or "tourism" or "attraction" or "leisure" or "shop" or "historic"))
                Count(n.Tags);
        foreach (var r in Data.Relations)
            if (!used.Contains((true, r.Id)))
            {
                var what = "relation type=" + (r.Tag("type") ?? "none");
                counts[what] = counts.GetValueOrDefault(what) + 1;
            }
        return counts;
    }

    internal string Where(Vector2 p)
    {
        var (e, n) = (p.X * MetresPerUnit, p.Y * MetresPerUnit);
        var (lat, lon) = Projection.ToLatLon(e, n);
        return string.Create(CultureInfo.InvariantCulture, $"{lat:0.00000}, {lon:0.00000}");
    }

    private void ReportThinData()
    {
        Report.Insert(0, "walkways by tag: " + string.Join(", ", Walks.WaysByTag.Select(kv => $"{kv.Key} {kv.Value}")));
        if (Walks.Refused.Count > 0)
            Report.Insert(1, "not walkways: " + string.Join(", ", Walks.Refused.Select(kv => $"{kv.Key} {kv.Value}")));
        var reach = Walks.Reachable(Gate);
        var lost = Walks.Pieces().Select(piece => piece.Where(i => !reach[i]).ToList()).Where(l => l.Count > 0);
        foreach (var part in lost)
            Report.Add($"walkway: {part.Count} node{(part.Count == 1 ? "" : "s")} near {Where(NodePos[part[0]])} cannot be reached from the front gate");
        var unreachable = Unreachable();
        foreach (var p in Places)
        {
            if (unreachable.Contains(p))
                Report.Add(reach[RouteNode(p.Target)]
                    ? $"unreachable: \"{p.Name}\" has no walkway back to the front gate"
                    : $"cut off: \"{p.Name}\" cannot be reached from the front gate; it is on the map but offered as no destination");
            var metres = MetresToWalkway(p.Target);
            if (metres > FarFromWalkwayMetres)
                Report.Add(string.Create(CultureInfo.InvariantCulture, $"far: \"{p.Name}\" is {metres:0} m from the nearest walkway"));
            if (!p.Named) Report.Add($"no name: the {p.KindLabel.ToLowerInvariant()} near {Where(p.Pos)} is called \"{p.Name}\"");
        }
        Report.Add($"reachable: {Places.Count - unreachable.Count} of {Places.Count} places from the front gate and back");
        if (Places.Count > 0)
            Report.Add("names: " + string.Join(", ", Places.GroupBy(p => p.NameSource).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => $"{g.Key} {g.Count()}")));
        if (Ignored() is { Count: > 0 } ignored)
            Report.Add("ignored: " + string.Join(", ", ignored.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Take(20)
                .Select(kv => $"{kv.Key} {kv.Value}")) + (ignored.Count > 20 ? $" and {ignored.Count - 20} more tags" : ""));
        var pictured = OsmContent.Pictures(this).Count();
        if (pictured > 0) Report.Add($"pictures: the data has none, so {pictured} places show one drawn of their kind");
    }
}
