namespace ParkGuide.ParkMaker.Osm;

/// <summary>A node of the map data: an exact spot with its tags.</summary>
public sealed record OsmNode(long Id, double Lat, double Lon, IReadOnlyDictionary<string, string> Tags);

/// <summary>A way of the map data: its nodes in order (a closed way repeats the first at the end) and its tags.</summary>
public sealed record OsmWay(long Id, IReadOnlyList<long> NodeIds, IReadOnlyDictionary<string, string> Tags)
{
    public bool IsClosed => NodeIds.Count >= 4 && NodeIds[0] == NodeIds[^1];

    /// <summary>The inner rings (node ids, closed) of an outer ring of a multipolygon relation.</summary>
    public IReadOnlyList<IReadOnlyList<long>> Holes { get; init; } = [];

    /// <summary>True for an outer ring of a relation, which carries the relation's id and tags.</summary>
    public bool OfRelation { get; init; }

    public string? Tag(string key) => Tags.TryGetValue(key, out var v) ? v : null;
}

/// <summary>A member of a relation: its type ("node", "way", "relation"), id and role.</summary>
public sealed record OsmMember(string Type, long Ref, string Role);

/// <summary>A relation of the map data: its members in order and its tags.</summary>
public sealed record OsmRelation(long Id, IReadOnlyList<OsmMember> Members, IReadOnlyDictionary<string, string> Tags)
{
    public string? Tag(string key) => Tags.TryGetValue(key, out var v) ? v : null;
}

/// <summary>The nodes, ways and relations of one OpenStreetMap extract, in file order.</summary>
public sealed class OsmData
{
    public OsmData(IReadOnlyDictionary<long, OsmNode> nodes, IReadOnlyList<OsmWay> ways, IReadOnlyList<OsmRelation>? relations = null)
    {
        Nodes = nodes;
        Ways = ways;
        Relations = relations ?? [];
    }

    public IReadOnlyDictionary<long, OsmNode> Nodes { get; }
    public IReadOnlyList<OsmWay> Ways { get; }
    public IReadOnlyList<OsmRelation> Relations { get; }

    /// <summary>The way's nodes that the extract holds, in order.</summary>
    public IEnumerable<OsmNode> NodesOf(OsmWay w)
    {
        foreach (var id in w.NodeIds)
            if (Nodes.TryGetValue(id, out var n)) yield return n;
    }
}
