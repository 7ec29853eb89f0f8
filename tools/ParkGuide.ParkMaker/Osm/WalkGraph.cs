namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// The walkways of the data as a directed graph over its nodes: a connection both ways along
/// every way, one way where the way is one-way. Ways that cross without a shared node stay
/// apart, as the data has them.
/// </summary>
public sealed class WalkGraph
{
    public List<OsmNode> Nodes { get; } = new();
    public Dictionary<long, int> Index { get; } = new();
    public List<List<int>> Out { get; } = new();
    /// <summary>Node pairs joined by a flight of steps (both orders).</summary>
    public HashSet<(int, int)> Steps { get; } = new();
    /// <summary>Drawn width of the widest walkway at each node, in metres.</summary>
    public List<double> WidthMetres { get; } = new();

    public static bool IsWalkway(OsmWay w)
    {
        var highway = w.Tag("highway");
        if (highway is "footway" or "path" or "pedestrian" or "steps" or "living_street") return w.Tag("foot") != "no";
        return highway == "service" && w.Tag("foot") != "no";
    }

    /// <summary>A guess at a walkway's width in metres by its kind, or its own width tag.</summary>
    private static double Width(OsmWay w)
    {
        if (double.TryParse(w.Tag("width")?.Replace(" m", ""), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var tagged) && tagged is > 0.5 and < 30)
            return tagged;
        return w.Tag("highway") switch { "pedestrian" or "living_street" => 5, "service" => 4, "steps" => 2.5, _ => 3 };
    }

    public static WalkGraph Build(OsmData data)
    {
        var g = new WalkGraph();
        foreach (var w in data.Ways.Where(IsWalkway))
        {
            var oneway = w.Tag("oneway");
            var reversed = oneway == "-1";
            var forward = !reversed;
            var backward = reversed || oneway is not ("yes" or "true" or "1");
            var steps = w.Tag("highway") == "steps";
            var width = Width(w);
            var prev = -1;
            foreach (var n in data.NodesOf(w))
            {
                var i = g.Add(n, width);
                if (prev >= 0 && prev != i)
                {
                    if (forward) g.Link(prev, i);
                    if (backward) g.Link(i, prev);
                    if (steps)
                    {
                        g.Steps.Add((prev, i));
                        g.Steps.Add((i, prev));
                    }
                }
                prev = i;
            }
        }
        return g;
    }

    private int Add(OsmNode n, double width)
    {
        if (!Index.TryGetValue(n.Id, out var i))
        {
            i = Nodes.Count;
            Index[n.Id] = i;
            Nodes.Add(n);
            Out.Add(new List<int>());
            WidthMetres.Add(width);
        }
        else WidthMetres[i] = Math.Max(WidthMetres[i], width);
        return i;
    }

    private void Link(int a, int b)
    {
        if (!Out[a].Contains(b)) Out[a].Add(b);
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
