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

    public static OsmPark From(OsmData data, string? name, string source)
    {
        var walks = WalkGraph.Build(data);
        if (walks.Nodes.Count == 0)
            throw new OsmFormatException($"{source} has no walkway (highway=footway, path, pedestrian, steps, living_street or service)");
        var outline = data.Ways.FirstOrDefault(w => w.Tag("tourism") == "theme_park" && w.IsClosed);

        // The map's origin: the middle of the walkways, to a tenth of a metre or so.
        var origin = new LocalProjection(
            Math.Round((walks.Nodes.Min(n => n.Lat) + walks.Nodes.Max(n => n.Lat)) / 2, 6),
            Math.Round((walks.Nodes.Min(n => n.Lon) + walks.Nodes.Max(n => n.Lon)) / 2, 6));
        var report = new List<string>();
        var parkName = name ?? outline?.Tag("name") ?? "Park";
        var proto = new OsmPark(data, origin)
        {
            Name = parkName, Id = 0, Slug = "", Walks = walks, NodePos = [], Gate = 0, Places = [], Markers = [], Outline = outline,
            Areas = [], Extent = default, MaxHeight = 0, Box = default, Report = report,
        };
        var nodePos = walks.Nodes.Select(proto.ToMap).ToArray();
        var gate = FrontGate(data, walks, nodePos, outline, proto);
        var places = FindPlaces(data, proto);
        var areas = FindAreas(data, places);

        // The ground to show: walkways, places and the park's outline.
        var seen = nodePos.Concat(places.SelectMany(p => p.Ways.SelectMany(proto.Ring).Append(p.Pos)))
            .Concat(outline == null ? [] : proto.Ring(outline)).ToList();
        var (extent, maxHeight) = ExtentFor(seen);
        var markers = ChooseMarkers(data, nodePos, places, proto, report);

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
            Walks = walks, NodePos = nodePos, Gate = gate, Places = places, Markers = markers, Outline = outline, Areas = areas,
            Extent = extent, MaxHeight = maxHeight, Box = box, Report = report,
        };
        park.ReportThinData();
        return park;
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

    /// <summary>
    /// The walkway node at the park's main entrance: an entrance=main on the park's outline, else
    /// any main entrance, else any entrance on the outline, else the walkway nearest the outline.
    /// Among the candidates the one from which most of the walkways can be reached wins.
    /// </summary>
    private static int FrontGate(OsmData data, WalkGraph walks, Vector2[] nodePos, OsmWay? outline, OsmPark proto)
    {
        var onOutline = outline == null ? new HashSet<long>() : outline.NodeIds.ToHashSet();
        var entrances = data.Nodes.Values.Where(n => n.Tags.ContainsKey("entrance")).OrderBy(n => n.Id).ToList();
        var candidates = new[]
        {
            entrances.Where(n => n.Tags["entrance"] == "main" && onOutline.Contains(n.Id)).ToList(),
            entrances.Where(n => n.Tags["entrance"] == "main").ToList(),
            entrances.Where(n => onOutline.Contains(n.Id)).ToList(),
        }.FirstOrDefault(c => c.Count > 0);
        List<int> gates;
        if (candidates != null) gates = candidates.Select(c => Nearest(nodePos, proto.ToMap(c))).Distinct().ToList();
        else if (outline != null)
        {
            var ring = proto.Ring(outline);
            gates = [Enumerable.Range(0, nodePos.Length).MinBy(i => ring.Min(r => Vector2.Distance(r, nodePos[i])))];
        }
        else gates = [0];
        return gates.MaxBy(g => walks.Reachable(g).Count(x => x));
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

    private static List<OsmPlace> FindPlaces(OsmData data, OsmPark proto)
    {
        var features = new List<(OsmWay? Way, OsmNode? Node, PlaceKind Kind, string Label, string Model, string? Name)>();
        foreach (var w in data.Ways)
            if (PlaceTags.Classify(w.Tags) is { } c && data.NodesOf(w).Any())
                features.Add((w, null, c.Kind, c.Label, c.Model, Clean(w.Tag("name"))));
        foreach (var n in data.Nodes.Values.OrderBy(n => n.Id))
            if (PlaceTags.Classify(n.Tags) is { } c)
                features.Add((null, n, c.Kind, c.Label, c.Model, Clean(n.Tags.GetValueOrDefault("name"))));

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
        var numbers = new Dictionary<string, int>();
        foreach (var f in features.Where(f => f.Name == null))
        {
            var spots = f.Way != null ? data.NodesOf(f.Way).Select(proto.ToMap).ToList() : [proto.ToMap(f.Node!)];
            var owner = places.Where(p => p.Named && p.Kind == f.Kind)
                .Select(p => (Place: p, Metres: Spots(p, data, proto).Min(a => spots.Min(b => Vector2.Distance(a, b))) * MetresPerUnit))
                .Where(x => x.Metres <= SamePlaceMetres).OrderBy(x => x.Metres).Select(x => x.Place).FirstOrDefault();
            if (owner == null)
            {
                var k = numbers[f.Label] = numbers.GetValueOrDefault(f.Label) + 1;
                owner = new OsmPlace { Name = $"{f.Label} {k}", Kind = f.Kind, KindLabel = f.Label, Model = f.Model };
                places.Add(owner);
            }
            if (f.Way != null) owner.Ways.Add(f.Way);
            else owner.Nodes.Add(f.Node!);
        }

        // One name, one place: the guide finds a place's record by its name alone.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in places)
        {
            var unique = p.Name;
            if (!taken.Add(unique)) unique = $"{p.Name} ({p.KindLabel})";
            for (var i = 2; !taken.Add(unique) && unique != p.Name; i++) unique = $"{p.Name} ({p.KindLabel} {i})";
            p.Name = unique;
        }
        foreach (var p in places) Locate(p, data, proto);
        return places;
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
        if (p.Tag("opening_hours") is { } hours) parts.Add($"Opening hours: {hours}.");
        // min_height on a building is where the building part starts; only on a ride of its own is it the rider's height.
        if (p.Kind == PlaceKind.Ride && p.Tag("building") == null && p.Tag("building:part") == null && p.Tag("min_height") is { } min)
            parts.Add($"Minimum height: {min}.");
        if ((p.Tag("website") ?? p.Tag("contact:website")) is { } site) parts.Add($"Website: {site}");
        return string.Join(" ", parts);
    }

    /// <summary>Closed ways drawn as flat shapes or footprints, with the look each gets; places draw their own.</summary>
    private static List<(OsmWay, string)> FindAreas(OsmData data, List<OsmPlace> places)
    {
        var own = places.SelectMany(p => p.Ways).ToHashSet();
        var areas = new List<(OsmWay, string)>();
        foreach (var w in data.Ways)
        {
            if (!w.IsClosed || own.Contains(w)) continue;
            string? T(string k) => w.Tag(k);
            string? look = null;
            if (T("building") != null && T("building:part") == null) look = "building";
            else if (T("natural") == "water" || T("landuse") is "basin" or "reservoir" || T("waterway") == "riverbank" ||
                     T("leisure") == "swimming_pool") look = "water";
            else if (T("landuse") is "forest" || T("natural") is "wood" or "scrub") look = "wood";
            else if (T("landuse") is "grass" or "meadow" or "village_green" or "recreation_ground" || T("leisure") is "garden" or "playground" ||
                     T("natural") == "grassland") look = "grass";
            else if (T("natural") is "sand" or "beach") look = "sand";
            else if ((T("highway") == "pedestrian" && T("area") == "yes") || T("place") == "square" || T("leisure") == "outdoor_seating" ||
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

    /// <summary>
    /// Survey markers among the data's own nodes: one near each corner and side of the ground
    /// around the walkways and a few inside, each the node nearest its spot that keeps the set in
    /// general position; then any walkway node still outside their hull brings in the hull's
    /// corner nearest it, so the triangulation covers every walkway.
    /// </summary>
    private static List<OsmNode> ChooseMarkers(OsmData data, Vector2[] walkPos, List<OsmPlace> places, OsmPark proto, List<string> report)
    {
        var candidates = data.Nodes.Values.OrderBy(n => n.Id).Select(n => (Node: n, Pos: proto.ToMap(n))).ToList();
        var cover = walkPos.Concat(places.Select(p => p.Target)).ToList();
        float minX = cover.Min(p => p.X), maxX = cover.Max(p => p.X), minZ = cover.Min(p => p.Y), maxZ = cover.Max(p => p.Y);
        const float pad = 0.5f;
        var spots = new List<Vector2>();
        foreach (var fz in new[] { 1f, 0.5f, 0f })
            foreach (var fx in new[] { 0f, 0.5f, 1f })
                if (fx != 0.5f || fz != 0.5f)
                    spots.Add(new Vector2(minX - pad + fx * (maxX - minX + 2 * pad), minZ - pad + fz * (maxZ - minZ + 2 * pad)));
        foreach (var (fx, fz) in new[] { (0.3f, 0.35f), (0.7f, 0.3f), (0.35f, 0.7f), (0.65f, 0.65f) })
            spots.Add(new Vector2(minX + fx * (maxX - minX), minZ + fz * (maxZ - minZ)));

        var chosen = new List<(OsmNode Node, Vector2 Pos)>();
        foreach (var spot in spots)
        {
            var pick = candidates.Where(c => !chosen.Any(m => m.Node == c.Node) && Vector2.Distance(c.Pos, spot) < 1.5f)
                .OrderBy(c => Vector2.Distance(c.Pos, spot))
                .FirstOrDefault(c => Geo.MarkerProblem([.. chosen.Select(m => m.Pos), c.Pos]) == null);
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
            var pick = candidates.Where(c => !chosen.Any(m => m.Node == c.Node) && !Inside(hull, c.Pos))
                .OrderBy(c => Vector2.Distance(c.Pos, far) + 0.5f * (Inside(hullOfCover, c.Pos) ? 1 : 0))
                .FirstOrDefault(c => Geo.MarkerProblem([.. chosen.Select(m => m.Pos), c.Pos]) == null);
            if (pick.Node == null)
            {
                report.Add($"survey markers: {outside.Count} walkway nodes lie outside the markers' triangles (no node of the data fits there)");
                break;
            }
            chosen.Add(pick);
        }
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

    private string Where(Vector2 p)
    {
        var (e, n) = (p.X * MetresPerUnit, p.Y * MetresPerUnit);
        var (lat, lon) = Projection.ToLatLon(e, n);
        return string.Create(CultureInfo.InvariantCulture, $"{lat:0.00000}, {lon:0.00000}");
    }

    private void ReportThinData()
    {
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
                    : $"unreachable: \"{p.Name}\" cannot be reached from the front gate");
            var metres = MetresToWalkway(p.Target);
            if (metres > FarFromWalkwayMetres)
                Report.Add(string.Create(CultureInfo.InvariantCulture, $"far: \"{p.Name}\" is {metres:0} m from the nearest walkway"));
            if (!p.Named) Report.Add($"no name: the {p.KindLabel.ToLowerInvariant()} near {Where(p.Pos)} is called \"{p.Name}\"");
        }
        var pictured = Places.Where(p => OsmContent.HasRecord(p.Kind)).ToList();
        if (pictured.Count > 0)
            Report.Add($"pictures missing: the data has none, so {pictured.Count} places show no picture: " +
                       string.Join(", ", pictured.Select(p => p.Name)));
    }
}
