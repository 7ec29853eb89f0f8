using System.Numerics;

namespace ParkGuide.ParkMaker;

/// <summary>
/// The Tellwharf layout on the map: a strip of harbour front between the town (north) and the
/// river (south). Three walkways run east–west (the north walk, the middle avenue and the quay
/// promenade), joined by cross walks; three piers reach into the water. Every place has a short
/// spur from its walkway to its door.
/// </summary>
public static class Layout
{
    public const float NorthZ = 0.35f, MiddleZ = -0.65f, PromenadeZ = -1.65f, QuayEdgeZ = -1.95f;
    public const float WalkWidth = 0.07f, PromenadeWidth = 0.11f, SpurWidth = 0.04f;

    public static readonly Vector2 FrontGate = new(0.12f, MiddleZ);

    public static readonly float[] Piers = [2.1f, 4.5f, 7.5f];
    public const float PierEndZ = -2.55f;

    private static Vector2 P(float x, float z) => new(x, z);

    public static readonly Place[] Places =
    [
        // rides
        new("Carousel of the Deep", PlaceKind.Ride, "carousel", P(1.2f, -0.15f), "M", P(1.2f, -0.45f), "carousel-of-the-deep"),
        new("Harbour Wheel", PlaceKind.Ride, "wheel", P(2.7f, -0.12f), "M", P(2.7f, -0.47f), "harbour-wheel", Redirect: true),
        new("Kraken Coaster", PlaceKind.Ride, "coaster", P(4.2f, -0.15f), "M", P(3.6f, -0.47f), "kraken-coaster", Redirect: true),
        new("Tidal Twister", PlaceKind.Ride, "twister", P(5.7f, -0.15f), "M", P(5.7f, -0.45f), "tidal-twister"),
        new("Anchor Swing", PlaceKind.Ride, "swing", P(6.9f, -0.15f), "N", P(6.9f, 0.12f), "anchor-swing"),
        new("Lighthouse Drop", PlaceKind.Ride, "drop", P(7.8f, -0.15f), "M", P(7.8f, -0.45f), "lighthouse-drop"),
        new("Dockside Dodgems", PlaceKind.Ride, "dodgems", P(3.25f, -1.15f), "M", P(3.25f, -0.86f), "dockside-dodgems"),
        new("Wave Runner Flume", PlaceKind.Ride, "flume", P(5.4f, -1.15f), "P", P(5.0f, -1.45f), "wave-runner-flume", Redirect: true),
        new("Seagull Flyer", PlaceKind.Ride, "flyer", P(7.75f, -1.15f), "P", P(7.75f, -1.45f), "seagull-flyer"),
        new("Crow's Nest Tower", PlaceKind.Ride, "tower", P(5.1f, 0.6f), "N", P(5.1f, 0.5f), "crows-nest-tower"),
        new("Pirate Galleon", PlaceKind.Ride, "galleon", P(1.6f, -2.3f), "Pier1", P(2.02f, -2.3f), "pirate-galleon", Redirect: true),
        new("Lobster Bumper Boats", PlaceKind.Ride, "boats", P(3.9f, -2.32f), "Pier2", P(4.42f, -2.3f), "lobster-bumper-boats"),
        // restaurants
        new("Salt & Anchor Grill", PlaceKind.Restaurant, "grill", P(1.12f, -1.15f), "M", P(1.12f, -0.9f), "salt-and-anchor-grill", Redirect: true),
        new("Galley Cafe", PlaceKind.Restaurant, "cafe", P(4.05f, -1.15f), "P", P(4.05f, -1.4f), "galley-cafe"),
        new("Fishmonger's Chippy", PlaceKind.Restaurant, "chippy", P(6.65f, -1.15f), "P", P(6.65f, -1.42f), "fishmongers-chippy"),
        new("Lighthouse Ice Cream Parlour", PlaceKind.Restaurant, "icecream", P(6.15f, 0.6f), "N", P(6.15f, 0.48f), "ice-cream-parlour"),
        // games
        new("Ring Toss Wharf", PlaceKind.Game, "tent", P(2.6f, 0.6f), "N", P(2.6f, 0.48f), "ring-toss-wharf"),
        new("Fisher's Fair", PlaceKind.Game, "tent", P(2.1f, -1.15f), "M", P(2.1f, -0.9f), "fishers-fair"),
        new("Cannonball Gallery", PlaceKind.Game, "gallery", P(7.2f, -1.15f), "M", P(7.2f, -0.9f), "cannonball-gallery"),
        // points of interest
        new("Old Customs House", PlaceKind.PointOfInterest, "customs", P(3.85f, 0.6f), "N", P(3.85f, 0.45f), "old-customs-house", Redirect: true),
        new("Harbour Bandstand", PlaceKind.PointOfInterest, "bandstand", P(7.15f, 0.6f), "N", P(7.15f, 0.5f), "harbour-bandstand"),
        new("Tellwharf Lighthouse", PlaceKind.PointOfInterest, "lighthouse", P(7.5f, -2.62f), "Pier3", P(7.5f, -2.55f), "tellwharf-lighthouse", Redirect: true),
        new("Mariners' Memorial", PlaceKind.PointOfInterest, "memorial", P(5.75f, -1.84f), "P", P(5.75f, -1.72f), "mariners-memorial"),
        // facilities (under "Attractions")
        new("Restrooms North", PlaceKind.Bathroom, "restroom", P(1.7f, 0.6f), "N", P(1.7f, 0.5f), "restrooms-north"),
        new("Restrooms Quay", PlaceKind.Bathroom, "restroom", P(3.3f, -1.85f), "P", P(3.3f, -1.75f), "restrooms-quay"),
        new("Restrooms East", PlaceKind.Bathroom, "restroom", P(8.3f, -1.15f), "M", P(8.3f, -0.9f), "restrooms-east"),
        new("Restrooms Front Gate", PlaceKind.Bathroom, "restroom", P(0.36f, -0.3f), "M", P(0.36f, -0.55f), "restrooms-front-gate"),
        new("First Aid West", PlaceKind.FirstAid, "firstaid", P(0.5f, 0.6f), "N", P(0.5f, 0.5f), "first-aid-west"),
        new("First Aid Pier", PlaceKind.FirstAid, "firstaid", P(6.6f, -1.85f), "P", P(6.6f, -1.75f), "first-aid-pier"),
        // services
        new("Guest Relations", PlaceKind.GuestRelations, "kiosk", P(0.6f, -1.1f), "M", P(0.6f, -0.85f), "guest-relations"),
        new("Harbour Gift Shop", PlaceKind.Store, "shop", P(1.1f, 0.6f), "N", P(1.1f, 0.48f), "harbour-gift-shop"),
        new("Ticket Booth", PlaceKind.TicketBooth, "booth", P(0.72f, -0.3f), "M", P(0.72f, -0.55f), "ticket-booth"),
    ];

    /// <summary>Survey markers (x, z): over the whole box and beyond the walkways, in a loose ring plus two inside.</summary>
    public static readonly Vector2[] Markers =
    [
        P(-0.17f, 0.79f), P(3.07f, 0.83f), P(6.21f, 0.74f), P(8.56f, 0.81f),
        P(8.52f, -2.66f), P(5.13f, -2.69f), P(1.42f, -2.61f), P(-0.14f, -2.2f),
        P(2.36f, -0.93f), P(6.48f, -1.37f),
    ];

    /// <summary>Columns of the walkway grid and where the cross walks run.</summary>
    public static float Column(int k) => 0.3f + 0.6f * k;

    /// <summary>The park's west edge, where the fence and the front gate stand; the town lies beyond.</summary>
    public const float WestEdge = 0.12f;
    public const int Columns = 14;
    public static readonly int[] NorthCross = [0, 3, 5, 8, 10, 12, 13];
    public static readonly int[] QuayCross = [0, 2, 4, 7, 10, 13];

    public sealed record Network(List<WalkNode> Nodes, Dictionary<Place, WalkNode> Doors, WalkNode Gate);

    /// <summary>Builds the walkway graph. The first node is the front gate's.</summary>
    public static Network BuildNetwork()
    {
        var nodes = new List<WalkNode>();
        var gate = new WalkNode("Front Gate Walk", FrontGate, WalkWidth);
        nodes.Add(gate);

        // Rows: grid columns plus a junction wherever a spur or a pier joins.
        var rows = new Dictionary<string, (float Z, float Width, List<WalkNode> Nodes)>
        {
            ["N"] = (NorthZ, WalkWidth, new()),
            ["M"] = (MiddleZ, WalkWidth, new()),
            ["P"] = (PromenadeZ, PromenadeWidth, new()),
        };
        var rowNames = new Dictionary<string, string> { ["N"] = "North Walk", ["M"] = "Middle Avenue", ["P"] = "Promenade" };
        var xs = new Dictionary<string, List<float>>();
        foreach (var key in rows.Keys) xs[key] = Enumerable.Range(0, Columns).Select(Column).ToList();
        xs["P"].AddRange(Piers);
        foreach (var p in Places.Where(p => rows.ContainsKey(p.Walk))) xs[p.Walk].Add(DoorOf(p).X);
        xs["M"].Add(KrakenExit.X);
        foreach (var (key, row) in rows)
        {
            var merged = new List<float>();
            foreach (var x in xs[key].Order())
                if (merged.Count == 0 || x - merged[^1] > 0.12f) merged.Add(x);
            for (var i = 0; i < merged.Count; i++)
            {
                var n = new WalkNode($"{rowNames[key]} {i + 1:00}", new Vector2(merged[i], row.Z), row.Width);
                row.Nodes.Add(n);
                nodes.Add(n);
                if (i > 0) TwoWay(row.Nodes[i - 1], n);
            }
        }
        TwoWay(gate, rows["M"].Nodes[0]);

        WalkNode At(string row, float x) => rows[row].Nodes.MinBy(n => MathF.Abs(n.Pos.X - x))!;

        foreach (var k in NorthCross) TwoWay(At("N", Column(k)), At("M", Column(k)));
        foreach (var k in QuayCross) TwoWay(At("M", Column(k)), At("P", Column(k)));

        // Piers: two nodes each, out into the water.
        var piers = new Dictionary<string, List<WalkNode>>();
        for (var i = 0; i < Piers.Length; i++)
        {
            var x = Piers[i];
            var a = new WalkNode($"Pier {i + 1} Middle", new Vector2(x, -2.2f), WalkWidth);
            var b = new WalkNode($"Pier {i + 1} End", new Vector2(x, PierEndZ), WalkWidth);
            nodes.Add(a);
            nodes.Add(b);
            TwoWay(At("P", x), a);
            TwoWay(a, b);
            piers[$"Pier{i + 1}"] = [a, b];
        }

        // Spurs from each walkway to each place's door.
        var doors = new Dictionary<Place, WalkNode>();
        foreach (var p in Places)
        {
            var door = new WalkNode(p.Name + " Walk", DoorOf(p), SpurWidth);
            nodes.Add(door);
            var join = rows.ContainsKey(p.Walk) ? At(p.Walk, p.Door.X) : piers[p.Walk].MinBy(n => Vector2.Distance(n.Pos, p.Door))!;
            TwoWay(join, door);
            doors[p] = door;
        }

        // The coaster's exit lane runs one way only: riders leave by it, nobody walks in.
        var krakenDoor = doors[Places.First(p => p.Name == "Kraken Coaster")];
        var exit = new WalkNode("Kraken Coaster Exit Walk", KrakenExit, SpurWidth);
        nodes.Add(exit);
        krakenDoor.Connected.Add(exit);
        exit.Connected.Add(At("M", KrakenExit.X));
        return new Network(nodes, doors, gate);
    }

    /// <summary>Where the coaster's riders come out: the east end of its south side.</summary>
    public static Vector2 KrakenExit => DoorOf(Places.First(p => p.Name == "Kraken Coaster")) with { X = 4.85f };

    private static float RowZ(string walk) => walk switch { "N" => NorthZ, "M" => MiddleZ, "P" => PromenadeZ, _ => float.NaN };

    /// <summary>A place on a walkway row turns its front (its local −z side) towards the row.</summary>
    public static float TurnOf(Place p) => RowZ(p.Walk) > p.Pos.Y ? 180 : 0;

    /// <summary>
    /// The door of a place: on the side of its footprint that faces its walkway, at the x its
    /// layout gives (kept inside the footprint). Places on the piers keep their given door.
    /// </summary>
    public static Vector2 DoorOf(Place p)
    {
        var rowZ = RowZ(p.Walk);
        if (float.IsNaN(rowZ)) return p.Door;
        var (center, size) = Models.Build(new SceneNode("footprint"), p);
        var turned = TurnOf(p) == 180;
        var cz = p.Pos.Y + (turned ? -center.Z : center.Z);
        var side = MathF.Sign(rowZ - p.Pos.Y);
        var x = Math.Clamp(p.Door.X, p.Pos.X - size.X / 2 + 0.02f, p.Pos.X + size.X / 2 - 0.02f);
        return new Vector2(x, cz + side * (size.Z / 2 + 0.03f));
    }

    private static void TwoWay(WalkNode a, WalkNode b)
    {
        if (a == b) return;
        if (!a.Connected.Contains(b)) a.Connected.Add(b);
        if (!b.Connected.Contains(a)) b.Connected.Add(a);
    }
}
