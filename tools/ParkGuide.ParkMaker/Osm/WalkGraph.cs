namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// The walkways of the data as a directed graph over its nodes: a connection both ways along
/// every way a person may walk on, one way only where walkers are bound to one direction. Ways
/// that cross without a shared node stay apart, as the data has them, until the park joins
/// small pieces to the main network.
/// </summary>
public sealed class WalkGraph
{
    public List<OsmNode> Nodes { get; } = new();
    public Dictionary<long, int> Index { get; } = new();
    public List<List<int>> Out { get; } = new();
    /// <summary>Node pairs joined by a flight of steps (both orders).</summary>
    public HashSet<(int, int)> Steps { get; } = new();
    /// <summary>Node pairs joined by a road (lower index first): drawn wider and grey.</summary>
    public HashSet<(int, int)> Roads { get; } = new();
    /// <summary>Drawn width of the widest walkway (not road) at each node, in metres; 0 where only roads meet.</summary>
    public List<double> WidthMetres { get; } = new();
    /// <summary>Drawn width of the widest road at each node, in metres; 0 where no road meets.</summary>
    public List<double> RoadMetres { get; } = new();
    /// <summary>The ways taken as walkways, counted by their highway (or man_made) tag.</summary>
    public SortedDictionary<string, int> WaysByTag { get; } = new(StringComparer.Ordinal);
    /// <summary>Ways with a highway tag that nobody may walk on, counted by why.</summary>
    public SortedDictionary<string, int> Refused { get; } = new(StringComparer.Ordinal);

    /// <summary>Roads and tracks a person may walk along (where nothing forbids it).</summary>
    private static readonly HashSet<string> WalkedHighways = new(StringComparer.Ordinal)
    {
        "footway", "path", "pedestrian", "steps", "living_street", "service", "residential", "unclassified", "track",
        "cycleway", "bridleway", "tertiary", "tertiary_link", "road", "corridor", "platform",
    };

    /// <summary>Of those, the ones drawn as roads (wider and grey).</summary>
    private static readonly HashSet<string> RoadHighways = new(StringComparer.Ordinal)
    {
        "living_street", "service", "residential", "unclassified", "tertiary", "tertiary_link", "secondary", "secondary_link",
        "primary", "primary_link", "road",
    };

    private static bool FootAllows(string? foot) => foot is "yes" or "designated" or "permissive";

    /// <summary>Why nobody may walk along the way, or null when a person may.</summary>
    public static string? NotWalkable(OsmWay w)
    {
        var highway = w.Tag("highway");
        var pier = highway == null && w.Tag("man_made") == "pier" && !w.IsClosed;
        if (highway == null && !pier) return "no highway";
        if (highway is "motorway" or "motorway_link" or "trunk" or "trunk_link") return $"highway={highway}";
        var foot = w.Tag("foot");
        if (foot == "no") return "foot=no";
        if (FootAllows(foot)) return null;
        if (w.Tag("access") is "no" or "private") return $"access={w.Tag("access")}";
        if (pier || WalkedHighways.Contains(highway!)) return null;
        return $"highway={highway}";
    }

    public static bool IsWalkway(OsmWay w) => NotWalkable(w) == null;

    private static bool IsRoad(OsmWay w) => w.Tag("highway") is { } h && RoadHighways.Contains(h);

    /// <summary>
    /// Which ways walkers may go along the way: a one-way street binds cars, not people; only a
    /// one-way for walkers (oneway:foot) or a footway or path marked one-way does.
    /// </summary>
    private static (bool Forward, bool Backward) Directions(OsmWay w)
    {
        var oneway = w.Tag("oneway:foot");
        if (oneway == null && w.Tag("highway") is "footway" or "path") oneway = w.Tag("oneway");
        return oneway switch
        {
            "yes" or "true" or "1" => (true, false),
            "-1" or "reverse" => (false, true),
            _ => (true, true),
        };
    }

    /// <summary>A guess at a walkway's width in metres by its kind, or its own width tag.</summary>
    private static double Width(OsmWay w)
    {
        if (double.TryParse(w.Tag("width")?.Replace(" m", ""), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var tagged) && tagged is > 0.5 and < 30)
            return tagged;
        return w.Tag("highway") switch
        {
            "pedestrian" or "living_street" => 5,
            "service" => 4,
            "residential" or "unclassified" or "road" => 6,
            "tertiary" or "tertiary_link" or "secondary" or "secondary_link" or "primary" or "primary_link" => 7,
            "steps" => 2.5,
            _ => 3,
        };
    }

    public static WalkGraph Build(OsmData data)
    {
        var g = new WalkGraph();
        foreach (var w in data.Ways)
        {
            if (NotWalkable(w) is { } why)
            {
                if (why != "no highway") g.Refused[why] = g.Refused.GetValueOrDefault(why) + 1;
                continue;
            }
            var tag = w.Tag("highway") ?? "man_made=pier";
            g.WaysByTag[tag] = g.WaysByTag.GetValueOrDefault(tag) + 1;
            var (forward, backward) = Directions(w);
            var steps = w.Tag("highway") == "steps";
            var road = IsRoad(w);
            var width = Width(w);
            var prev = -1;
            foreach (var n in data.NodesOf(w))
            {
                var i = g.Add(n, road ? 0 : width, road ? width : 0);
                if (prev >= 0 && prev != i)
                {
                    if (forward) g.Link(prev, i);
                    if (backward) g.Link(i, prev);
                    if (steps)
                    {
                        g.Steps.Add((prev, i));
                        g.Steps.Add((i, prev));
                    }
                    (road ? g.Roads : g.WalkwayPairs).Add((Math.Min(prev, i), Math.Max(prev, i)));
                }
                prev = i;
            }
        }
        // A pair that is both road and walkway (a footway along a lane) is drawn as the walkway.
        g.Roads.RemoveWhere(r => g.WalkwayPairs.Contains(r));
        return g;
    }

    /// <summary>Node pairs joined by a way that is no road, lower index first.</summary>
    private HashSet<(int, int)> WalkwayPairs { get; } = new();

    private int Add(OsmNode n, double width, double roadWidth)
    {
        if (!Index.TryGetValue(n.Id, out var i))
        {
            i = Nodes.Count;
            Index[n.Id] = i;
            Nodes.Add(n);
            Out.Add(new List<int>());
            WidthMetres.Add(width);
            RoadMetres.Add(roadWidth);
        }
        else
        {
            WidthMetres[i] = Math.Max(WidthMetres[i], width);
            RoadMetres[i] = Math.Max(RoadMetres[i], roadWidth);
        }
        return i;
    }

    private void Link(int a, int b)
    {
        if (!Out[a].Contains(b)) Out[a].Add(b);
    }

    /// <summary>Adds a node the data does not have (where a link meets a walkway between two of its nodes).</summary>
    public int AddNode(OsmNode n, double width) => Add(n, width, 0);

    /// <summary>A straight link walked both ways, drawn as a walkway.</summary>
    public void Join(int a, int b)
    {
        Link(a, b);
        Link(b, a);
        WalkwayPairs.Add((Math.Min(a, b), Math.Max(a, b)));
    }

    /// <summary>Puts node m between a and b on their connections (each direction that existed) and carries the pair's look over.</summary>
    public void Split(int a, int b, int m)
    {
        foreach (var (x, y) in new[] { (a, b), (b, a) })
        {
            var k = Out[x].IndexOf(y);
            if (k < 0) continue;
            Out[x][k] = m;
            Link(m, y);
        }
        var pair = (Math.Min(a, b), Math.Max(a, b));
        if (Roads.Remove(pair))
        {
            Roads.Add((Math.Min(a, m), Math.Max(a, m)));
            Roads.Add((Math.Min(m, b), Math.Max(m, b)));
            RoadMetres[m] = Math.Max(RoadMetres[a], RoadMetres[b]);
        }
        if (Steps.Remove((a, b)) | Steps.Remove((b, a)))
            foreach (var (x, y) in new[] { (a, m), (m, b) })
            {
                Steps.Add((x, y));
                Steps.Add((y, x));
            }
        if (!Roads.Contains((Math.Min(a, m), Math.Max(a, m))))
            WidthMetres[m] = Math.Max(WidthMetres[m], Math.Min(WidthMetres[a] > 0 ? WidthMetres[a] : 3, WidthMetres[b] > 0 ? WidthMetres[b] : 3));
    }

    /// <summary>Nodes reached from a start along the connections' directions.</summary>
    public bool[] Reachable(int start, bool backwards = false)
    {
        var incoming = backwards ? Incoming() : null;
        var seen = new bool[Nodes.Count];
        var queue = new Queue<int>();
        seen[start] = true;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            foreach (var b in incoming?[a] ?? Out[a])
                if (!seen[b])
                {
                    seen[b] = true;
                    queue.Enqueue(b);
                }
        }
        return seen;
    }

    private List<int>[] Incoming()
    {
        var incoming = Enumerable.Range(0, Nodes.Count).Select(_ => new List<int>()).ToArray();
        for (var a = 0; a < Nodes.Count; a++)
            foreach (var b in Out[a]) incoming[b].Add(a);
        return incoming;
    }

    /// <summary>Groups of nodes joined by walkways whichever way they run.</summary>
    public List<List<int>> Pieces()
    {
        var neighbours = Enumerable.Range(0, Nodes.Count).Select(_ => new List<int>()).ToArray();
        for (var a = 0; a < Nodes.Count; a++)
            foreach (var b in Out[a])
            {
                neighbours[a].Add(b);
                neighbours[b].Add(a);
            }
        var piece = new int[Nodes.Count];
        Array.Fill(piece, -1);
        var pieces = new List<List<int>>();
        for (var s = 0; s < Nodes.Count; s++)
        {
            if (piece[s] >= 0) continue;
            var members = new List<int> { s };
            piece[s] = pieces.Count;
            for (var k = 0; k < members.Count; k++)
                foreach (var b in neighbours[members[k]])
                    if (piece[b] < 0)
                    {
                        piece[b] = pieces.Count;
                        members.Add(b);
                    }
            pieces.Add(members);
        }
        return pieces;
    }
}
