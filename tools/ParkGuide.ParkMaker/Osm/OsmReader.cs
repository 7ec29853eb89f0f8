using System.Globalization;
using System.Text.Json;
using System.Xml;

namespace ParkGuide.ParkMaker.Osm;

/// <summary>Reads an OpenStreetMap extract: Overpass JSON ("elements") or OSM XML (&lt;osm&gt;), told apart by content.</summary>
public static class OsmReader
{
    public static OsmData Read(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OsmFormatException($"{file} cannot be read: {e.Message}");
        }
        var start = text.AsSpan().TrimStart();
        if (start.StartsWith("{")) return ReadJson(file, text);
        if (start.StartsWith("<")) return ReadXml(file, text);
        throw new OsmFormatException($"{file} is not OpenStreetMap data: expected Overpass JSON or OSM XML");
    }

    private static OsmData ReadJson(string file, string text)
    {
        var nodes = new Dictionary<long, OsmNode>();
        var ways = new List<OsmWay>();
        var relations = new List<OsmRelation>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("elements", out var elements) || elements.ValueKind != JsonValueKind.Array)
                throw new OsmFormatException($"{file} is not OpenStreetMap data: a JSON document without an \"elements\" list");
            foreach (var e in elements.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type)) continue;
                var id = e.GetProperty("id").GetInt64();
                var tags = new Dictionary<string, string>(StringComparer.Ordinal);
                if (e.TryGetProperty("tags", out var t) && t.ValueKind == JsonValueKind.Object)
                    foreach (var p in t.EnumerateObject()) tags[p.Name] = p.Value.ToString();
                switch (type.GetString())
                {
                    case "node":
                        nodes[id] = new OsmNode(id, e.GetProperty("lat").GetDouble(), e.GetProperty("lon").GetDouble(), tags);
                        break;
                    case "way":
                        var refs = e.TryGetProperty("nodes", out var n) ? n.EnumerateArray().Select(x => x.GetInt64()).ToArray() : [];
                        ways.Add(new OsmWay(id, refs, tags));
                        break;
                    case "relation":
                        var members = e.TryGetProperty("members", out var m) && m.ValueKind == JsonValueKind.Array
                            ? m.EnumerateArray().Select(x => new OsmMember(x.GetProperty("type").GetString() ?? "",
                                x.GetProperty("ref").GetInt64(), x.TryGetProperty("role", out var role) ? role.GetString() ?? "" : "")).ToArray()
                            : [];
                        relations.Add(new OsmRelation(id, members, tags));
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new OsmFormatException($"{file} is not OpenStreetMap data: {e.Message}");
        }
        return new OsmData(nodes, ways, relations);
    }

    private static OsmData ReadXml(string file, string text)
    {
        var nodes = new Dictionary<long, OsmNode>();
        var ways = new List<OsmWay>();
        var relations = new List<OsmRelation>();
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit }))
                doc.Load(reader);
            if (doc.DocumentElement?.Name != "osm")
                throw new OsmFormatException($"{file} is not OpenStreetMap data: the XML document is not <osm>");
            foreach (XmlElement e in doc.DocumentElement.ChildNodes.OfType<XmlElement>())
            {
                var tags = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var t in e.ChildNodes.OfType<XmlElement>().Where(c => c.Name == "tag")) tags[t.GetAttribute("k")] = t.GetAttribute("v");
                if (e.Name == "node")
                {
                    var id = long.Parse(e.GetAttribute("id"), CultureInfo.InvariantCulture);
                    nodes[id] = new OsmNode(id, double.Parse(e.GetAttribute("lat"), CultureInfo.InvariantCulture),
                        double.Parse(e.GetAttribute("lon"), CultureInfo.InvariantCulture), tags);
                }
                else if (e.Name == "way")
                {
                    var refs = e.ChildNodes.OfType<XmlElement>().Where(c => c.Name == "nd")
                        .Select(c => long.Parse(c.GetAttribute("ref"), CultureInfo.InvariantCulture)).ToArray();
                    ways.Add(new OsmWay(long.Parse(e.GetAttribute("id"), CultureInfo.InvariantCulture), refs, tags));
                }
                else if (e.Name == "relation")
                {
                    var members = e.ChildNodes.OfType<XmlElement>().Where(c => c.Name == "member")
                        .Select(c => new OsmMember(c.GetAttribute("type"), long.Parse(c.GetAttribute("ref"), CultureInfo.InvariantCulture), c.GetAttribute("role"))).ToArray();
                    relations.Add(new OsmRelation(long.Parse(e.GetAttribute("id"), CultureInfo.InvariantCulture), members, tags));
                }
            }
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException)
        {
            throw new OsmFormatException($"{file} is not OpenStreetMap data: {e.Message}");
        }
        return new OsmData(nodes, ways, relations);
    }
}
