using System.Globalization;
using System.Text.Json;
using System.Xml;
using ParkGuide.Engine.Storage;

namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// Reads an OpenStreetMap extract: Overpass JSON ("elements") or OSM XML (&lt;osm&gt;), told apart by content.
/// Only a plain file up to <see cref="MaxInputBytes"/> is read (a pipe or a device is refused
/// unopened), and every node must stand on the globe: a coordinate that is no finite number in
/// range refuses the whole file, as nothing built from it could be shown.
/// </summary>
public static class OsmReader
{
    /// <summary>
    /// The largest extract read: a theme park's extract is well under 5 MB, and a map built from
    /// more would be past what the guide reads anyway.
    /// </summary>
    public const long MaxInputBytes = 64L * 1024 * 1024;

    public static OsmData Read(string file) => Read(file, ReadBytes(file));

    /// <summary>The extract's bytes, or why they cannot be read (not a plain file, too large, unreadable).</summary>
    public static byte[] ReadBytes(string file)
    {
        try { return RegularFile.ReadAllBytes(file, MaxInputBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OsmFormatException($"{file} cannot be read: {e.Message}");
        }
    }

    /// <summary>Reads extract bytes; <paramref name="file"/> names them in errors.</summary>
    public static OsmData Read(string file, byte[] bytes)
    {
        var body = bytes.AsMemory();
        if (body.Span.StartsWith("\uFEFF"u8)) body = body[3..];
        var start = body.Span.TrimStart(" \t\r\n"u8);
        if (start.StartsWith("{"u8)) return ReadJson(file, body);
        if (start.StartsWith("<"u8)) return ReadXml(file, body);
        throw new OsmFormatException($"{file} is not OpenStreetMap data: expected Overpass JSON or OSM XML");
    }

    private static OsmData ReadJson(string file, ReadOnlyMemory<byte> bytes)
    {
        var nodes = new Dictionary<long, OsmNode>();
        var ways = new List<OsmWay>();
        var relations = new List<OsmRelation>();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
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
                        nodes[id] = new OsmNode(id, JsonCoordinate(file, id, e, "lat"), JsonCoordinate(file, id, e, "lon"), tags);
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

    private static double JsonCoordinate(string file, long id, JsonElement node, string key)
    {
        var value = node.GetProperty(key);
        // A number too large for a double (1e309) reads as no number at all.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var v)) v = double.NaN;
        return Coordinate(file, id, key, v, value.GetRawText());
    }

    /// <summary>
    /// A coordinate as written: digits, a point and an exponent in the invariant form only. "47,8"
    /// is refused rather than read as 478, and "NaN" or "Infinity" are no coordinates.
    /// </summary>
    private static double XmlCoordinate(string file, long id, string key, string? text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) v = double.NaN;
        return Coordinate(file, id, key, v, text ?? "nothing");
    }

    private static double Coordinate(string file, long id, string key, double v, string written)
    {
        var (what, limit) = key == "lat" ? ("latitude", 90.0) : ("longitude", 180.0);
        if (double.IsFinite(v) && Math.Abs(v) <= limit) return v;
        var shown = written.Length > 40 ? written[..40] + "…" : written;
        throw new OsmFormatException(
            $"{file}: node {id.ToString(CultureInfo.InvariantCulture)} has {what} {Printable.Escape(shown)}, not a {what} " +
            $"(a number from {-limit:0} to {limit:0}, with a point for decimals)");
    }

    /// <summary>Reads the XML as a stream: no document tree is held beside the nodes and ways.</summary>
    private static OsmData ReadXml(string file, ReadOnlyMemory<byte> bytes)
    {
        var nodes = new Dictionary<long, OsmNode>();
        var ways = new List<OsmWay>();
        var relations = new List<OsmRelation>();
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true, IgnoreWhitespace = true };
            using var reader = XmlReader.Create(new MemoryStream(bytes.ToArray(), writable: false), settings);
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || reader.Name != "osm")
                throw new OsmFormatException($"{file} is not OpenStreetMap data: the XML document is not <osm>");
            if (reader.IsEmptyElement) return new OsmData(nodes, ways);
            reader.Read();
            while (!reader.EOF)
            {
                if (reader.NodeType != XmlNodeType.Element || reader.Depth != 1)
                {
                    reader.Read();
                    continue;
                }
                var name = reader.Name;
                if (name is not ("node" or "way" or "relation"))
                {
                    reader.Skip();
                    continue;
                }
                var id = long.Parse(reader.GetAttribute("id") ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
                var lat = name == "node" ? reader.GetAttribute("lat") : null;
                var lon = name == "node" ? reader.GetAttribute("lon") : null;
                var tags = new Dictionary<string, string>(StringComparer.Ordinal);
                var refs = new List<long>();
                var members = new List<OsmMember>();
                if (!reader.IsEmptyElement)
                {
                    using var inner = reader.ReadSubtree();
                    inner.Read();
                    while (inner.Read())
                    {
                        if (inner.NodeType != XmlNodeType.Element || inner.Depth != 1) continue;
                        if (inner.Name == "tag") tags[inner.GetAttribute("k") ?? ""] = inner.GetAttribute("v") ?? "";
                        else if (name == "way" && inner.Name == "nd")
                            refs.Add(long.Parse(inner.GetAttribute("ref") ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture));
                        else if (name == "relation" && inner.Name == "member")
                            members.Add(new OsmMember(inner.GetAttribute("type") ?? "",
                                long.Parse(inner.GetAttribute("ref") ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture), inner.GetAttribute("role") ?? ""));
                    }
                }
                if (name == "node") nodes[id] = new OsmNode(id, XmlCoordinate(file, id, "lat", lat), XmlCoordinate(file, id, "lon", lon), tags);
                else if (name == "way") ways.Add(new OsmWay(id, refs.ToArray(), tags));
                else relations.Add(new OsmRelation(id, members, tags));
                reader.Skip();
            }
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException)
        {
            throw new OsmFormatException($"{file} is not OpenStreetMap data: {e.Message}");
        }
        return new OsmData(nodes, ways, relations);
    }
}
