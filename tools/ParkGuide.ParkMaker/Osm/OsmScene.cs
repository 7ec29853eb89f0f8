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
        var lookAt = new Vector2(Math.Clamp(gate.X, minX + 1, maxX - 1), Math.Clamp(gate.Y, minZ + 1, maxZ - 1));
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
        roots.Add(SceneParts.Walkways(nodes));
        roots.Add(Steps(park));
        roots.Add(FrontGate(gate));
        roots.Add(SceneParts.PathNodes(nodes, nodes[park.Gate]));
        roots.AddRange(SceneParts.Tracking(gate));
        roots.AddRange(Places(park));
        return roots;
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
        if (park.Outline != null && Footprint.Polygon(park.Ring(park.Outline)) is { } outline)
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
        foreach (var (way, look) in park.Areas)
        {
            if (Footprint.Polygon(park.Ring(way)) is not { } poly) continue;
            var name = $"{(look == "building" ? "Building" : PlaceTags.Words(look))} {way.Id.ToString(CultureInfo.InvariantCulture)}";
            if (look == "building")
            {
                var centre = Footprint.Centroid(poly);
                var b = buildings.Child(name, OnGround(centre));
                Raise(b, poly, centre, Metres(way) / (float)OsmPark.MetresPerUnit, "#d8cbb0", "#8e9aaf");
                continue;
            }
            var (color, y, sort) = Looks[look];
            var (v, t) = (new List<Vector3>(), new List<int>());
            Footprint.Top(poly, y, Vector2.Zero, v, t);
            root.Child(name, Vector3.Zero).Shape = Footprint.Mesh(color, v, t, sort);
        }
        root.Add(buildings);
        return root;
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

    /// <summary>Walls and a roof on a footprint, under an object standing at the footprint's centre.</summary>
    private static void Raise(SceneNode o, NetTopologySuite.Geometries.Polygon poly, Vector2 centre, float height, string wall, string roof)
    {
        var (v, t) = (new List<Vector3>(), new List<int>());
        Footprint.Walls(poly, 0, height, centre, v, t);
        o.Child("Walls", Vector3.Zero).Shape = Footprint.Mesh(wall, v, t);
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
        var groups = new (string Name, PlaceKind[] Kinds)[]
        {
            ("Rides", [PlaceKind.Ride]), ("Restaurants", [PlaceKind.Restaurant]), ("Games", [PlaceKind.Game]),
            ("Sights", [PlaceKind.PointOfInterest]), ("Attractions", [PlaceKind.Bathroom, PlaceKind.FirstAid]),
            ("Services", [PlaceKind.GuestRelations, PlaceKind.Store, PlaceKind.TicketBooth]),
        };
        var entrances = new SceneNode("Entrances");
        foreach (var (name, kinds) in groups)
        {
            var group = new SceneNode(name);
            foreach (var p in park.Places.Where(p => kinds.Contains(p.Kind)))
            {
                var o = new SceneNode(p.Name) { Position = OnGround(p.Pos) };
                var (center, size) = Look(o, p, park);
                o.WithCollider(center, size);
                var (labelSize, priority) = p.Kind switch
                {
                    PlaceKind.Ride => (17f, 4),
                    PlaceKind.Restaurant or PlaceKind.Game => (16f, 3),
                    PlaceKind.PointOfInterest => (16f, 2),
                    _ => (16f, 1),
                };
                o.WithLabel(p.Name, labelSize, priority, lift: center.Y + size.Y / 2 + 0.03f);
                var kind = PlaceKinds.Of(p.Kind);
                if (kind.NameField != null) o.Component(kind.Component.Name, (kind.NameField, p.Name), ("description", p.Description));
                else o.Component(kind.Component.Name);
                if (p.Entrance != null)
                {
                    var entrance = new SceneNode(p.Name + " Entrance") { Position = OnGround(p.EntrancePos) };
                    entrances.Add(entrance);
                    o.Component("NavigationTarget", ("navigationTarget", entrance.Name));
                }
                group.Add(o);
            }
            yield return group;
        }
        yield return entrances;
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
            var poly = w.IsClosed ? Footprint.Polygon(ring) : null;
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
            model.Scale = new Vector3(ModelScale);
            var (c, s) = Models.Build(model, new Place(p.Name, p.Kind, p.Model, p.Pos, "", p.Pos, ""));
            var half = new Vector2(s.X, s.Z) * ModelScale / 2;
            lo = Vector2.Min(lo, new Vector2(c.X, c.Z) * ModelScale - half);
            hi = Vector2.Max(hi, new Vector2(c.X, c.Z) * ModelScale + half);
            top = MathF.Max(top, (c.Y + s.Y / 2) * ModelScale);
        }
        if (lo.X > hi.X) (lo, hi) = (new Vector2(-0.03f), new Vector2(0.03f));
        // Small places keep a box big enough to tap.
        var size = Vector2.Max(hi - lo, new Vector2(0.06f));
        var mid = (lo + hi) / 2;
        return (new Vector3(mid.X, top / 2, mid.Y), new Vector3(size.X, MathF.Max(top, 0.02f), size.Y));
    }
}
