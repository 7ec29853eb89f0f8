using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using static ParkGuide.ParkMaker.Models;

namespace ParkGuide.ParkMaker.Osm;

/// <summary>Builds the map scene of a park read from map data.</summary>
public static class OsmScene
{
    private const float LandY = 0.0005f, LawnY = 0.0015f, AreaY = 0.0018f, PavingY = 0.002f, WalkY = 0.003f, TrackY = 0.004f;
    private const double DefaultBuildingMetres = 4, MetresPerLevel = 3;
    /// <summary>The park maker's models are drawn for the demo park's scale; here they keep their size in metres.</summary>
    private static float ModelScale => (float)(Geo.MetresPerUnit / OsmPark.MetresPerUnit);

    private static Vector3 OnGround(Vector2 p, float y = 0) => new(p.X, y, p.Y);

    public static List<SceneNode> Build(OsmPark park)
    {
        var (minX, maxX, minZ, maxZ) = park.Extent;
        var height = MathF.Min(2.4f, park.MaxHeight);
        var gate = park.NodePos[park.Gate];
        // The camera starts over the front gate, as far into the park as its bounds let it.
        var lookAt = new Vector2(Within(gate.X, minX, maxX), Within(gate.Y, minZ, maxZ));
        var roots = new List<SceneNode>
        {
            SceneParts.Camera(lookAt, height,
                ("minY", (double)OsmPark.MinY), ("maxY", (double)park.MaxHeight),
                ("minSeenX", (double)minX), ("maxSeenX", (double)maxX), ("minSeenZ", (double)minZ), ("maxSeenZ", (double)maxZ)),
            SceneParts.GestureDetector(),
        };

        var mapping = new SceneNode("GpsMapping").Component("GpsMapping");
        for (var i = 0; i < park.Markers.Count; i++)
        {
            var m = park.Markers[i];
            mapping.Add(new SceneNode($"Survey Marker {i + 1:00}") { Position = OnGround(park.ToMap(m)) }
                .Component("GpsMarker", ("latitude", Geo.Text(m.Lat)), ("longitude", Geo.Text(m.Lon))));
        }
        roots.Add(mapping);

        var nodes = WalkNodes(park);
        roots.Add(Ground(park));
        roots.Add(Areas(park));
        if (park.Walks.Roads.Count > 0) roots.Add(SceneParts.Walkways(Drawn(park, roads: true), "Roads", "#a9abad", WalkY - 0.0004f));
        roots.Add(SceneParts.Walkways(Drawn(park, roads: false)));
        roots.Add(Steps(park));
        roots.Add(FrontGate(gate));
        roots.Add(SceneParts.PathNodes(nodes, nodes[park.Gate]));
        // A fix 15 m from a walkway is still pulled onto it: about twice a phone's usual error.
        roots.AddRange(SceneParts.Tracking(gate, Math.Round(OsmPark.SnapReachMetres / OsmPark.MetresPerUnit, 4)));
        roots.AddRange(Places(park));
        return roots;
    }

    /// <summary>A spot at least a unit inside the extent, or its middle when the extent is narrower than that.</summary>
    private static float Within(float v, float min, float max) => max - min > 2 ? Math.Clamp(v, min + 1, max - 1) : (min + max) / 2;

    /// <summary>
    /// What is drawn of the network: the walkways (pale, their own widths) or the roads (wider and
    /// grey), each with only its own connections and the nodes where one of them meets.
    /// </summary>
    private static List<WalkNode> Drawn(OsmPark park, bool roads)
    {
        var g = park.Walks;
        var widths = roads ? g.RoadMetres : g.WidthMetres;
        var nodes = g.Nodes.Select((n, i) => new WalkNode(n.Id.ToString(CultureInfo.InvariantCulture), park.NodePos[i],
            (float)(widths[i] / OsmPark.MetresPerUnit))).ToList();
        for (var a = 0; a < nodes.Count; a++)
            foreach (var b in g.Out[a])
                if (g.Roads.Contains((Math.Min(a, b), Math.Max(a, b))) == roads && widths[a] > 0 && widths[b] > 0) nodes[a].Connected.Add(nodes[b]);
        return nodes.Where((n, i) => widths[i] > 0).ToList();
    }

    private static List<WalkNode> WalkNodes(OsmPark park)
    {
        var g = park.Walks;
        var nodes = g.Nodes.Select((n, i) => new WalkNode($"Walk {n.Id.ToString(CultureInfo.InvariantCulture)}", park.NodePos[i],
            (float)(g.WidthMetres[i] / OsmPark.MetresPerUnit))).ToList();
        for (var a = 0; a < nodes.Count; a++)
            foreach (var b in g.Out[a])
            {
                nodes[a].Connected.Add(nodes[b]);
                if (g.Steps.Contains((a, b))) nodes[a].Steps.Add(nodes[b]);
            }
        return nodes;
    }

    private static SceneNode Ground(OsmPark park)
    {
        var (minX, maxX, minZ, maxZ) = park.Extent;
        var centre = new Vector2((minX + maxX) / 2, (minZ + maxZ) / 2);
        // One huge thin box catches every ray of the map camera, whatever it looks at.
        var g = new SceneNode("Ground") { Position = OnGround(centre, -0.005f) };
        g.WithCollider(Vector3.Zero, new Vector3(200, 0.01f, 200));
        Part(g, "Land", "plane", new Vector3(0, 0.005f + LandY, 0), new Vector3(200, 1, 200), "#b7b09c", sort: 1);
        if (park.Outline != null && park.Shape(park.Outline) is { } outline)
        {
            var lawn = g.Child("Park Lawn", new Vector3(-centre.X, 0.005f, -centre.Y));
            var (v, t) = (new List<Vector3>(), new List<int>());
            Footprint.Top(outline, LawnY, Vector2.Zero, v, t);
            lawn.Shape = Footprint.Mesh("#8fbf6a", v, t, sort: 3);
        }
        return g;
    }

    private static readonly Dictionary<string, (string Color, float Y, int Sort)> Looks = new()
    {
        ["water"] = (Palette.Sea, AreaY, 4),
        ["grass"] = ("#7fb35c", AreaY, 4),
        ["wood"] = ("#4f8a45", AreaY, 4),
        ["sand"] = ("#e9d8a6", AreaY, 4),
        ["plaza"] = ("#d9c9a8", PavingY, 5),
    };

    private static SceneNode Areas(OsmPark park)
    {
        var root = new SceneNode("Areas");
        var buildings = new SceneNode("Buildings");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (way, look) in park.Areas)
        {
            if (park.Shape(way) is not { } poly) continue;
            // A relation's rings carry its id, marked apart from the ways' ids: "Water r42", "Water r42 2".
            var id = (way.OfRelation ? "r" : "") + way.Id.ToString(CultureInfo.InvariantCulture);
            var name = $"{(look == "building" ? "Building" : PlaceTags.Words(look))} {id}";
            for (var k = 2; !names.Add(name); k++) name = $"{(look == "building" ? "Building" : PlaceTags.Words(look))} {id} {k}";
            if (look == "building")
            {
                var centre = Footprint.Centroid(poly);
                var b = buildings.Child(name, OnGround(centre));
                var (wall, roof) = BuildingColours(way, poly.Area * OsmPark.MetresPerUnit * OsmPark.MetresPerUnit);
                // A roof on posts (a shelter, a covered queue) is drawn as its roof alone.
                Raise(b, poly, centre, Metres(way) / (float)OsmPark.MetresPerUnit, way.Tag("building") == "roof" ? null : wall, roof);
                continue;
            }
            var (color, y, sort) = Looks[look];
            var (v, t) = (new List<Vector3>(), new List<int>());
            Footprint.Top(poly, y, Vector2.Zero, v, t);
            root.Child(name, Vector3.Zero).Shape = Footprint.Mesh(color, v, t, sort);
        }
        // Rivers, canals and streams mapped as lines are drawn as strips of water of their kind's width.
        var (wv, wt) = (new List<Vector3>(), new List<int>());
        foreach (var w in park.Data.Ways.Where(w => !w.IsClosed && w.Tag("tunnel") == null))
        {
            var metres = w.Tag("waterway") switch { "river" => 10.0, "canal" => 6, "stream" => 2.5, "ditch" or "drain" => 1.2, _ => 0 };
            if (metres > 0) Footprint.Strip(park.Ring(w), (float)(metres / OsmPark.MetresPerUnit), AreaY, Vector2.Zero, wv, wt);
        }
        if (wv.Count > 0) root.Child("Waterways", Vector3.Zero).Shape = Footprint.Mesh(Palette.Sea, wv, wt, sort: 4);
        root.Add(buildings);
        return root;
    }

    private static readonly string[] Walls = ["#e8dcc2", "#d8cbb0", "#efe6d8", "#d9cdb8"];
    private static readonly string[] TileRoofs = ["#a0522d", "#8b3a2e", "#7d6b5d", "#9c6b4e", "#6e7b85"];
    private static readonly string[] HallRoofs = ["#7d858c", "#8a8f93", "#6e7b85", "#767f7a"];
    /// <summary>A footprint larger than this (square metres) is a hall, with a flat grey roof.</summary>
    private const double HallSquareMetres = 500;
    private static readonly Dictionary<string, string> NamedColours = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "#a83a2c", ["darkred"] = "#7a2a22", ["brown"] = "#7a5236", ["orange"] = "#c8743a", ["yellow"] = "#d9b84a",
        ["gold"] = "#c9a227", ["green"] = "#4f7a4a", ["darkgreen"] = "#3a5a36", ["blue"] = "#3d6a99", ["grey"] = "#7f868c",
        ["gray"] = "#7f868c", ["darkgrey"] = "#555b60", ["darkgray"] = "#555b60", ["lightgrey"] = "#b9bec2",
        ["lightgray"] = "#b9bec2", ["silver"] = "#b8c4cc", ["black"] = "#3a3d40", ["white"] = "#eeeeea", ["beige"] = "#e3d6b8",
    };

    /// <summary>
    /// Wall and roof colours of a building that is no place: the data's own colours where it has
    /// them, else tile shades for small buildings and greys for halls, picked by the building's
    /// id, so neighbours differ and a rebuild gives the same.
    /// </summary>
    private static (string Wall, string Roof) BuildingColours(OsmWay w, double squareMetres)
    {
        var pick = (int)(w.Id % 997);
        var roofs = squareMetres > HallSquareMetres ? HallRoofs : TileRoofs;
        return (Colour(w.Tag("building:colour")) ?? Walls[pick % Walls.Length], Colour(w.Tag("roof:colour")) ?? roofs[pick % roofs.Length]);
    }

    /// <summary>A colour as the data gives it ("#rrggbb", "#rgb" or a common name), or null.</summary>
    private static string? Colour(string? value)
    {
        if (value == null) return null;
        var v = value.Trim();
        if (System.Text.RegularExpressions.Regex.IsMatch(v, "^#([0-9a-fA-F]{6})$")) return v.ToLowerInvariant();
        if (System.Text.RegularExpressions.Regex.IsMatch(v, "^#([0-9a-fA-F]{3})$"))
            return ("#" + string.Concat(v[1..].Select(c => $"{c}{c}"))).ToLowerInvariant();
        return NamedColours.GetValueOrDefault(v);
    }

    /// <summary>Height of a building: its own, else its levels, else a default.</summary>
    private static float Metres(OsmWay w)
    {
        if (double.TryParse(w.Tag("height")?.Replace(" m", ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h > 0)
            return (float)h;
        if (double.TryParse(w.Tag("building:levels"), NumberStyles.Float, CultureInfo.InvariantCulture, out var l) && l > 0)
            return (float)(l * MetresPerLevel);
        return (float)DefaultBuildingMetres;
    }

    /// <summary>Walls (unless none are given) and a roof on a footprint, under an object standing at the footprint's centre.</summary>
    private static void Raise(SceneNode o, NetTopologySuite.Geometries.Polygon poly, Vector2 centre, float height, string? wall, string roof)
    {
        var (v, t) = (new List<Vector3>(), new List<int>());
        if (wall != null)
        {
            Footprint.Walls(poly, 0, height, centre, v, t);
            o.Child("Walls", Vector3.Zero).Shape = Footprint.Mesh(wall, v, t);
        }
        (v, t) = (new List<Vector3>(), new List<int>());
        Footprint.Top(poly, height, centre, v, t);
        o.Child("Roof", Vector3.Zero).Shape = Footprint.Mesh(roof, v, t);
    }

    private static SceneNode Steps(OsmPark park)
    {
        // Flights of steps are drawn darker over the walkways.
        var (v, t) = (new List<Vector3>(), new List<int>());
        foreach (var (a, b) in park.Walks.Steps.Where(s => s.Item1 < s.Item2).OrderBy(s => s))
            Footprint.Strip([park.NodePos[a], park.NodePos[b]], (float)(2 / OsmPark.MetresPerUnit), 0, Vector2.Zero, v, t);
        var steps = new SceneNode("Steps") { Position = new Vector3(0, WalkY + 0.0005f, 0) };
        steps.Shape = Footprint.Mesh("#9c8f7a", v, t, sort: 6);
        return steps;
    }

    private static SceneNode FrontGate(Vector2 gate)
    {
        var g = new SceneNode("Front Gate") { Position = OnGround(gate) };
        g.WithLabel("Front Gate", 16, priority: 5, lift: 0.16f);
        foreach (var side in new[] { -1, 1 })
        {
            Part(g, side < 0 ? "West Tower" : "East Tower", "box", new Vector3(side * 0.05f, 0.05f, 0), new Vector3(0.025f, 0.1f, 0.025f), Palette.Navy);
            Part(g, side < 0 ? "West Cap" : "East Cap", "cone", new Vector3(side * 0.05f, 0.1f, 0), new Vector3(0.035f, 0.04f, 0.035f), Palette.Teal);
        }
        Part(g, "Arch", "box", new Vector3(0, 0.095f, 0), new Vector3(0.12f, 0.02f, 0.02f), Palette.Sand);
        return g;
    }

    private static readonly Dictionary<PlaceKind, (string Wall, string Roof)> KindColours = new()
    {
        [PlaceKind.Ride] = (Palette.Coral, Palette.Navy),
        [PlaceKind.Restaurant] = (Palette.Cream, Palette.Roof),
        [PlaceKind.Bathroom] = (Palette.Teal, "#1565c0"),
        [PlaceKind.FirstAid] = (Palette.Foam, Palette.Red),
        [PlaceKind.Store] = (Palette.Sand, Palette.Teal),
        [PlaceKind.TicketBooth] = (Palette.Coral, Palette.Foam),
        [PlaceKind.GuestRelations] = (Palette.Navy, Palette.Sand),
        [PlaceKind.Game] = (Palette.Red, Palette.Foam),
        [PlaceKind.PointOfInterest] = (Palette.Stone, Palette.Slate),
    };

    private static IEnumerable<SceneNode> Places(OsmPark park)
    {
        var unreachable = park.CutOff();
        return SceneParts.PlaceGroups(park.Places.Select(p =>
        {
            var o = new SceneNode(p.Name) { Position = OnGround(p.Pos) };
            var (center, size) = Look(o, p, park);
            return new SceneParts.MarkedPlace(o, p.Kind, p.Description, center, size, p.Entrance != null ? p.EntrancePos : null)
            {
                // A place no walkway from the gate reaches stays on the map but is offered as no destination.
                Routable = !unreachable.Contains(p),
            };
        }).ToList());
    }

    /// <summary>Share of its own size a model keeps: it fills the place's outline, and without one stays modest.</summary>
    private const float MinFit = 0.4f, FitWithoutOutline = 0.7f;

    /// <summary>
    /// How much of its size a model keeps so that it stands within the place's own ground (its
    /// largest outline, with a little room), long side against long side: a carousel of 11 m gets
    /// a model of 10 m, not the demo park's 20 m, and a wheel's thin outline still holds a whole
    /// wheel. Never so small that it cannot be seen; at most its full size.
    /// </summary>
    private static float ModelFit(OsmPlace p, OsmPark park, Vector2 model)
    {
        var outline = p.Ways.Where(w => w.IsClosed).Select(w => Footprint.Polygon(park.Ring(w)))
            .OfType<NetTopologySuite.Geometries.Polygon>().MaxBy(o => o.Area);
        if (outline == null) return FitWithoutOutline;
        var box = outline.EnvelopeInternal;
        float roomLong = 0.9f * (float)Math.Max(box.Width, box.Height), roomShort = 0.9f * (float)Math.Min(box.Width, box.Height);
        float modelLong = MathF.Max(model.X, model.Y), modelShort = MathF.Min(model.X, model.Y);
        return Math.Clamp(MathF.Min(roomLong / modelLong, roomShort / modelShort), MinFit, 1f);
    }

    /// <summary>
    /// Draws a place: its building raised on its footprint, or else its area flat on the ground
    /// with a model of its kind on it; tracks as strips. Returns the tap box (centre, size).
    /// </summary>
    private static (Vector3 Center, Vector3 Size) Look(SceneNode o, OsmPlace p, OsmPark park)
    {
        var (wall, roof) = KindColours[p.Kind];
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        var top = 0f;
        var built = false;
        var (av, at) = (new List<Vector3>(), new List<int>());
        var (tv, tt) = (new List<Vector3>(), new List<int>());
        var n = 0;
        foreach (var w in p.Ways)
        {
            var ring = park.Ring(w);
            foreach (var q in ring)
            {
                lo = Vector2.Min(lo, q - p.Pos);
                hi = Vector2.Max(hi, q - p.Pos);
            }
            var poly = w.IsClosed ? park.Shape(w) : null;
            if (poly != null && w.Tag("building") != null)
            {
                var h = Metres(w) / (float)OsmPark.MetresPerUnit;
                var part = o.Child($"Building {++n}", Vector3.Zero);
                Raise(part, poly, p.Pos, h, wall, roof);
                top = MathF.Max(top, h);
                built = true;
            }
            else if (poly != null) Footprint.Top(poly, AreaY + 0.0004f, p.Pos, av, at);
            else Footprint.Strip(ring, (float)(2 / OsmPark.MetresPerUnit), TrackY, p.Pos, tv, tt);
        }
        if (av.Count > 0) o.Child("Area", Vector3.Zero).Shape = Footprint.Mesh(wall + "80", av, at, sort: 4);
        if (tv.Count > 0) o.Child("Track", Vector3.Zero).Shape = Footprint.Mesh(roof, tv, tt, sort: 4);
        if (!built)
        {
            var model = o.Child("Model", Vector3.Zero);
            var (c, s) = Models.Build(model, new Place(p.Name, p.Kind, p.Model, p.Pos, "", p.Pos, ""));
            var scale = ModelScale * ModelFit(p, park, new Vector2(s.X, s.Z) * ModelScale);
            model.Scale = new Vector3(scale);
            var half = new Vector2(s.X, s.Z) * scale / 2;
            lo = Vector2.Min(lo, new Vector2(c.X, c.Z) * scale - half);
            hi = Vector2.Max(hi, new Vector2(c.X, c.Z) * scale + half);
            top = MathF.Max(top, (c.Y + s.Y / 2) * scale);
        }
        if (lo.X > hi.X) (lo, hi) = (new Vector2(-0.03f), new Vector2(0.03f));
        // Small places keep a box big enough to tap.
        var size = Vector2.Max(hi - lo, new Vector2(0.06f));
        var mid = (lo + hi) / 2;
        return (new Vector3(mid.X, top / 2, mid.Y), new Vector3(size.X, MathF.Max(top, 0.02f), size.Y));
    }
}
