using System.Numerics;
using System.Text.Json.Nodes;

namespace ParkGuide.ParkMaker;

/// <summary>
/// The objects every park scene has alike: the map camera, the gesture detector, the walkway
/// network and its mesh, the route ribbon, the GPS receiver, the visitor's marker and the target
/// marker.
/// </summary>
public static class SceneParts
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    private static Vector3 OnGround(Vector2 p, float y = 0) => new(p.X, y, p.Y);

    public const float RouteY = 0.006f, WalkY = 0.003f;
    public const int RouteSort = 50, BouncingSort = 100, DotSort = 101;

    /// <summary>The main camera looking at a map point from a height, with the map camera's own fields.</summary>
    public static SceneNode Camera(Vector2 lookAt, float height, params (string Field, JsonNode? Value)[] mapCamera)
    {
        const float pitch = 75;
        var camera = new SceneNode("Main Camera")
        {
            Tag = "MainCamera", Rotation = V(pitch, 0, 0),
            Position = V(lookAt.X, height, lookAt.Y - height / MathF.Tan(pitch * MathF.PI / 180)),
        };
        camera.Component("Camera", ("FieldOfView", 55.0));
        camera.Component("MapCamera", [("gestureDetector", "GestureDetector"), .. mapCamera]);
        return camera;
    }

    public static SceneNode GestureDetector() => new SceneNode("GestureDetector").Component("GestureDetector");

    /// <summary>The route ribbon, the GPS receiver, the visitor's marker (at the gate) and the target marker.</summary>
    public static IEnumerable<SceneNode> Tracking(Vector2 gate, double? snapReach = null)
    {
        var path = new SceneNode("Path") { Position = V(0, RouteY, 0) };
        path.Shape = new JsonObject
        {
            ["kind"] = "mesh", ["color"] = "#ff7a1a", ["texture"] = "textures/route.png", ["unlit"] = true, ["sort"] = RouteSort,
        };
        path.Component("Path", ("gpsReceiver", "GpsReceiver"), ("mapCamera", "Main Camera"), ("bouncingDot", "BouncingDot"));
        yield return path;

        yield return snapReach is { } reach
            ? new SceneNode("GpsReceiver").Component("GpsReceiver", ("youAreHere", "YouAreHere"), ("path", "Path"), ("snapReach", reach))
            : new SceneNode("GpsReceiver").Component("GpsReceiver", ("youAreHere", "YouAreHere"), ("path", "Path"));
        yield return YouAreHere(gate);

        // The target marker throbs at about 0.09: a flat disc on the place, and a pin floating
        // above it so that a tall ride does not hide it.
        var bouncing = new SceneNode("BouncingDot") { Position = V(1000, -1, 1000), Scale = V(0.08f, 0.08f, 0.08f) };
        bouncing.WithShape("disc", "#ff3b30", unlit: true, sort: BouncingSort);
        bouncing.Component("BouncingDot");
        bouncing.Add(new SceneNode("Pin") { Position = V(0, 4.2f, 0), Rotation = V(180, 0, 0), Scale = V(1.1f, 2.1f, 1.1f) }
            .WithShape("cone", "#ff3b30", unlit: true, sort: BouncingSort));
        bouncing.Add(new SceneNode("Pin Head") { Position = V(0, 4.55f, 0), Scale = V(1.2f, 0.55f, 1.2f) }
            .WithShape("cylinder", "#ffffff", unlit: true, sort: BouncingSort));
        yield return bouncing;
    }

    private static JsonArray Names(IEnumerable<WalkNode> nodes) => new(nodes.Select(c => (JsonNode)c.Name).ToArray());

    public static SceneNode Walkways(IReadOnlyList<WalkNode> nodes, string name = "Walkways", string color = "#eadfc8", float y = WalkY)
    {
        // All walkways as one flat mesh: a strip per connection and an octagon at every node.
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var done = new HashSet<(WalkNode, WalkNode)>();
        foreach (var a in nodes)
            foreach (var b in a.Connected)
            {
                if (done.Contains((b, a)) || !done.Add((a, b))) continue;
                var w = MathF.Min(a.Width, b.Width) / 2;
                var ang = MathF.Atan2(b.Pos.Y - a.Pos.Y, b.Pos.X - a.Pos.X);
                var r = new Vector2(MathF.Cos(ang - MathF.PI / 2), MathF.Sin(ang - MathF.PI / 2)) * w;
                var baseIndex = verts.Count;
                foreach (var p in new[] { a.Pos + r, a.Pos - r, b.Pos + r, b.Pos - r }) verts.Add(new Vector3(p.X, 0, p.Y));
                // Clockwise seen from above, so the strip faces up.
                tris.AddRange([baseIndex, baseIndex + 1, baseIndex + 3, baseIndex, baseIndex + 3, baseIndex + 2]);
            }
        foreach (var n in nodes)
        {
            var c = verts.Count;
            verts.Add(new Vector3(n.Pos.X, 0, n.Pos.Y));
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.Tau / 8;
                verts.Add(new Vector3(n.Pos.X + MathF.Cos(a) * n.Width / 2, 0, n.Pos.Y + MathF.Sin(a) * n.Width / 2));
            }
            for (var i = 0; i < 8; i++) tris.AddRange([c, c + 1 + (i + 1) % 8, c + 1 + i]);
        }
        var walk = new SceneNode(name) { Position = V(0, y, 0) };
        if (verts.Count <= PieceVertices)
        {
            walk.Shape = WalkShape(color, verts, tris);
            return walk;
        }
        // A large park's walkways in pieces of a region each: the guide draws (and first uploads)
        // only the pieces in view, where one mesh of the whole park went to the GPU whole.
        var across = (int)MathF.Ceiling(MathF.Sqrt(verts.Count / (float)PieceVertices));
        var (minX, maxX) = (verts.Min(v => v.X), verts.Max(v => v.X));
        var (minZ, maxZ) = (verts.Min(v => v.Z), verts.Max(v => v.Z));
        var pieces = new SortedDictionary<(int Z, int X), (List<Vector3> Verts, List<int> Tris, Dictionary<int, int> Moved)>();
        for (var t = 0; t + 2 < tris.Count; t += 3)
        {
            var mid = (verts[tris[t]] + verts[tris[t + 1]] + verts[tris[t + 2]]) / 3;
            var key = (Cell(mid.Z, minZ, maxZ, across), Cell(mid.X, minX, maxX, across));
            if (!pieces.TryGetValue(key, out var piece)) pieces[key] = piece = (new List<Vector3>(), new List<int>(), new Dictionary<int, int>());
            for (var k = 0; k < 3; k++)
            {
                var i = tris[t + k];
                if (!piece.Moved.TryGetValue(i, out var at))
                {
                    piece.Moved[i] = at = piece.Verts.Count;
                    piece.Verts.Add(verts[i]);
                }
                piece.Tris.Add(at);
            }
        }
        foreach (var ((z, x), piece) in pieces)
            walk.Add(new SceneNode($"Piece {x + 1}-{z + 1}") { Shape = WalkShape(color, piece.Verts, piece.Tris) });
        return walk;
    }

    /// <summary>The most points of one walkway mesh; more are cut into pieces by region.</summary>
    private const int PieceVertices = 20_000;

    private static int Cell(float v, float min, float max, int count) =>
        Math.Clamp((int)((v - min) / MathF.Max(max - min, 1e-6f) * count), 0, count - 1);

    private static JsonObject WalkShape(string color, List<Vector3> verts, List<int> tris) => new()
    {
        ["kind"] = "mesh", ["color"] = color, ["sort"] = 5,
        ["mesh"] = new JsonObject
        {
            ["vertices"] = new JsonArray(verts.Select(v => (JsonNode)SceneNode.V(v)).ToArray()),
            ["triangles"] = new JsonArray(tris.Select(i => (JsonNode)i).ToArray()),
        },
    };

    /// <summary>A place's object with its look drawn, and what the guide needs of it: its tap box, and its own entrance if it has one.</summary>
    public sealed record MarkedPlace(SceneNode Object, PlaceKind Kind, string Description, Vector3 TapCentre, Vector3 TapSize, Vector2? Entrance)
    {
        /// <summary>False for a place drawn and labelled on the map that no route can reach: it gets no tap box, kind or entrance.</summary>
        public bool Routable { get; init; } = true;
    }

    /// <summary>The scene's groups of places, in order, with the kinds each holds.</summary>
    private static readonly (string Name, PlaceKind[] Kinds)[] Groups =
    [
        ("Rides", [PlaceKind.Ride]), ("Restaurants", [PlaceKind.Restaurant]), ("Games", [PlaceKind.Game]),
        ("Sights", [PlaceKind.PointOfInterest]), ("Attractions", [PlaceKind.Bathroom, PlaceKind.FirstAid]),
        ("Services", [PlaceKind.GuestRelations, PlaceKind.Store, PlaceKind.TicketBooth]),
    ];

    /// <summary>
    /// The places under their group objects, then the "Entrances" object. Each place gets its tap
    /// box, its label (rides first when labels crowd), its kind's component with its name and
    /// description, and where it has an entrance of its own, that entrance as its navigation target.
    /// </summary>
    public static IEnumerable<SceneNode> PlaceGroups(IReadOnlyList<MarkedPlace> places)
    {
        var entrances = new SceneNode("Entrances");
        foreach (var (name, kinds) in Groups)
        {
            var group = new SceneNode(name);
            foreach (var p in places.Where(p => kinds.Contains(p.Kind)))
            {
                var o = p.Object;
                var (labelSize, priority) = p.Kind switch
                {
                    PlaceKind.Ride => (17f, 4),
                    PlaceKind.Restaurant or PlaceKind.Game => (16f, 3),
                    PlaceKind.PointOfInterest => (16f, 2),
                    _ => (16f, 1),
                };
                o.WithLabel(o.Name, labelSize, priority, lift: p.TapCentre.Y + p.TapSize.Y / 2 + 0.03f);
                if (!p.Routable)
                {
                    group.Add(o);
                    continue;
                }
                o.WithCollider(p.TapCentre, p.TapSize);
                var kind = PlaceKinds.Of(p.Kind);
                if (kind.NameField != null) o.Component(kind.Component.Name, (kind.NameField, o.Name), ("description", p.Description));
                else o.Component(kind.Component.Name);
                if (p.Entrance is { } door)
                {
                    var entrance = new SceneNode(o.Name + " Entrance") { Position = OnGround(door) };
                    entrances.Add(entrance);
                    o.Component("NavigationTarget", ("navigationTarget", entrance.Name));
                }
                group.Add(o);
            }
            yield return group;
        }
        yield return entrances;
    }

    /// <summary>The walkway nodes; the gate's is tagged "Path", where the guide starts reading the network.</summary>
    public static SceneNode PathNodes(IReadOnlyList<WalkNode> nodes, WalkNode gate)
    {
        var root = new SceneNode("Path Nodes");
        foreach (var n in nodes)
        {
            var node = new SceneNode(n.Name) { Position = OnGround(n.Pos) };
            if (n == gate) node.Tag = "Path";
            if (n.Steps.Count == 0) node.Component("PathNode", ("connected", Names(n.Connected)));
            else node.Component("PathNode", ("connected", Names(n.Connected)), ("steps", Names(n.Steps)));
            root.Add(node);
        }
        return root;
    }

    private static SceneNode YouAreHere(Vector2 gate)
    {
        var you = new SceneNode("YouAreHere") { Position = OnGround(gate, 0.05f) };
        you.Component("YouAreHereDot", ("blueDot", "textures/blue-dot.png"), ("grayDot", "textures/gray-dot.png"));
        // The accuracy ring is scaled in its own x and y: a disc in its x/y plane, turned to lie flat.
        var ring = new SceneNode("AccuracyRing") { Rotation = V(90, 0, 0), Scale = V(0.25f, 0.25f, 1) };
        ring.Shape = new JsonObject
        {
            ["kind"] = "mesh", ["color"] = "#4a90e24d", ["texture"] = "textures/accuracy-ring.png", ["unlit"] = true, ["sort"] = DotSort,
            ["mesh"] = Disc(1, 32, standing: true),
        };
        you.Add(new SceneNode("Dot") { Position = V(0, 0.003f, 0) }
            .WithShape("mesh", "#ffffff", unlit: true, sort: DotSort + 3, texture: "textures/gray-dot.png"));
        you.Add(new SceneNode("Ring1") { Position = V(0, 0.002f, 0), Scale = V(0.95f, 0.95f, 0.95f) }
            .WithShape("mesh", "#4a90e2ff", unlit: true, sort: DotSort + 2, texture: "textures/ring.png"));
        you.Add(new SceneNode("Ring2") { Position = V(0, 0.001f, 0), Scale = V(0.95f, 0.95f, 0.95f) }
            .WithShape("mesh", "#4a90e2ff", unlit: true, sort: DotSort + 1, texture: "textures/ring.png"));
        foreach (var r in you.Children) r.Shape!["mesh"] = Disc(r.Name == "Dot" ? 0.075f : 0.09f, 24);
        you.Add(ring);
        return you;
    }

    /// <summary>A textured disc: lying in the x/z plane facing up, or standing in its x/y plane.</summary>
    private static JsonObject Disc(float diameter, int sides, bool standing = false)
    {
        var verts = new List<JsonNode> { SceneNode.V(Vector3.Zero) };
        var uv = new List<JsonNode> { SceneNode.V(new Vector2(0.5f, 0.5f)) };
        var tris = new List<JsonNode>();
        for (var i = 0; i < sides; i++)
        {
            var a = i * MathF.Tau / sides;
            var (x, y) = (diameter / 2 * MathF.Cos(a), diameter / 2 * MathF.Sin(a));
            verts.Add(SceneNode.V(standing ? V(x, y, 0) : V(x, 0, y)));
            uv.Add(SceneNode.V(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f - 0.5f * MathF.Sin(a))));
        }
        for (var i = 0; i < sides; i++)
        {
            tris.Add(0);
            tris.Add(1 + (i + 1) % sides);
            tris.Add(1 + i);
        }
        return new JsonObject { ["vertices"] = new JsonArray(verts.ToArray()), ["uv"] = new JsonArray(uv.ToArray()), ["triangles"] = new JsonArray(tris.ToArray()) };
    }

}
