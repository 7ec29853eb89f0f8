using System.Globalization;

namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// Areas mapped as relations (multipolygons and boundaries): their outer ways joined end to end
/// into closed rings, each ring an area with the relation's tags and the inner rings inside it as
/// holes. A relation whose ways do not close is reported by its id and left out.
/// </summary>
public static class Multipolygon
{
    public static List<OsmWay> Areas(OsmData data, List<string> report)
    {
        var ways = new Dictionary<long, OsmWay>();
        foreach (var w in data.Ways) ways.TryAdd(w.Id, w);
        var areas = new List<OsmWay>();
        foreach (var r in data.Relations)
        {
            if (r.Tag("type") is not ("multipolygon" or "boundary")) continue;
            // An old-style multipolygon carries its tags on its outer way, which is drawn on its own.
            if (r.Tags.Keys.All(k => k is "type" or "source" or "note")) continue;
            var label = r.Tag("name") is { } n ? $"relation {r.Id.ToString(CultureInfo.InvariantCulture)} (\"{n}\")" : $"relation {r.Id.ToString(CultureInfo.InvariantCulture)}";
            var members = r.Members.Where(m => m.Type == "way").ToList();
            var missing = members.Where(m => !ways.ContainsKey(m.Ref)).Select(m => m.Ref).ToList();
            if (missing.Count > 0)
            {
                report.Add($"{label}: skipped, {missing.Count} of its ways are not in the extract (way {missing[0].ToString(CultureInfo.InvariantCulture)} first)");
                continue;
            }
            var outer = Rings(members.Where(m => m.Role is "outer" or "").Select(m => ways[m.Ref].NodeIds).ToList());
            var inner = Rings(members.Where(m => m.Role == "inner").Select(m => ways[m.Ref].NodeIds).ToList());
            if (outer == null || outer.Count == 0 || inner == null)
            {
                report.Add($"{label}: skipped, its {(outer == null || outer.Count == 0 ? "outer" : "inner")} ways do not close into rings");
                continue;
            }
            foreach (var ring in outer)
            {
                var poly = ring.Select(id => data.Nodes.GetValueOrDefault(id)).OfType<OsmNode>().ToList();
                var holes = inner.Where(h => h.Select(id => data.Nodes.GetValueOrDefault(id)).OfType<OsmNode>().FirstOrDefault() is { } first && Inside(poly, first))
                    .Select(h => (IReadOnlyList<long>)h).ToList();
                areas.Add(new OsmWay(r.Id, ring, r.Tags) { Holes = holes, OfRelation = true });
            }
        }
        return areas;
    }

    /// <summary>Ways joined end to end (either way round) into closed rings; null when one stays open.</summary>
    private static List<List<long>>? Rings(List<IReadOnlyList<long>> parts)
    {
        var left = parts.Where(p => p.Count >= 2).ToList();
        var rings = new List<List<long>>();
        while (left.Count > 0)
        {
            var ring = left[0].ToList();
            left.RemoveAt(0);
            while (ring[0] != ring[^1])
            {
                var k = left.FindIndex(p => p[0] == ring[^1] || p[^1] == ring[^1]);
                if (k < 0) return null;
                var next = left[k];
                left.RemoveAt(k);
                ring.AddRange((next[0] == ring[^1] ? next : next.Reverse()).Skip(1));
            }
            if (ring.Count < 4) return null;
            rings.Add(ring);
        }
        return rings;
    }

    /// <summary>Whether a node lies inside a ring (even-odd rule on latitude and longitude).</summary>
    private static bool Inside(List<OsmNode> ring, OsmNode p)
    {
        var inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var (a, b) = (ring[i], ring[j]);
            if ((a.Lat > p.Lat) != (b.Lat > p.Lat) && p.Lon < (b.Lon - a.Lon) * (p.Lat - a.Lat) / (b.Lat - a.Lat) + a.Lon) inside = !inside;
        }
        return inside;
    }
}
