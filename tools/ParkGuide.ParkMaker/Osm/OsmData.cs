namespace ParkGuide.ParkMaker.Osm;

/// <summary>A node of the map data: an exact spot with its tags.</summary>
public sealed record OsmNode(long Id, double Lat, double Lon, IReadOnlyDictionary<string, string> Tags);

/// <summary>A way of the map data: its nodes in order (a closed way repeats the first at the end) and its tags.</summary>
public sealed record OsmWay(long Id, IReadOnlyList<long> NodeIds, IReadOnlyDictionary<string, string> Tags)
{
    public bool IsClosed => NodeIds.Count >= 4 && NodeIds[0] == NodeIds[^1];

    public string? Tag(string key) => Tags.TryGetValue(key, out var v) ? v : null;
}

/// <summary>The nodes and ways of one OpenStreetMap extract, in file order; relations are not read.</summary>
public sealed class OsmData
{
    public OsmData(IReadOnlyDictionary<long, OsmNode> nodes, IReadOnlyList<OsmWay> ways)
    {
        Nodes = nodes;
        Ways = ways;
    }

    public IReadOnlyDictionary<long, OsmNode> Nodes { get; }
    public IReadOnlyList<OsmWay> Ways { get; }

    /// <summary>The way's nodes that the extract holds, in order.</summary>
    public IEnumerable<OsmNode> NodesOf(OsmWay w)
    {
        foreach (var id in w.NodeIds)
            if (Nodes.TryGetValue(id, out var n)) yield return n;
    }
}
