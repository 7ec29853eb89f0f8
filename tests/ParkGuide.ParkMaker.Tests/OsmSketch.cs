using System.Globalization;
using System.Security;
using System.Text;
using ParkGuide.ParkMaker.Osm;

namespace ParkGuide.ParkMaker.Tests;

/// <summary>
/// A small map drawn in metres east and north of a spot, written out as OSM XML: the shapes real
/// data comes in, each in a few lines of a test.
/// </summary>
public sealed class OsmSketch(double lat = 47.8, double lon = 16.6)
{
    private readonly StringBuilder _nodes = new();
    private readonly StringBuilder _ways = new();
    private readonly StringBuilder _relations = new();
    private long _nextNode = 1, _nextWay = 1000;

    public long Node(double east, double north, params (string K, string V)[] tags)
    {
        var id = _nextNode++;
        var la = lat + north / 111_132.0;
        var lo = lon + east / (111_320.0 * Math.Cos(lat * Math.PI / 180));
        if (lo > 180) lo -= 360;
        _nodes.Append(CultureInfo.InvariantCulture, $"  <node id=\"{id}\" lat=\"{la:0.0000000}\" lon=\"{lo:0.0000000}\"").Append(Tags(tags, "node")).Append('\n');
        return id;
    }

    /// <summary>A way through new nodes at the given spots (east, north).</summary>
    public long Way((double E, double N)[] spots, params (string K, string V)[] tags) =>
        WayOf(spots.Select(s => Node(s.E, s.N)).ToArray(), tags);

    /// <summary>A closed way through new nodes at the given corners.</summary>
    public long Area((double E, double N)[] corners, params (string K, string V)[] tags)
    {
        var ids = corners.Select(s => Node(s.E, s.N)).ToList();
        ids.Add(ids[0]);
        return WayOf(ids.ToArray(), tags);
    }

    public long WayOf(long[] nodes, params (string K, string V)[] tags)
    {
        var id = _nextWay++;
        _ways.Append(CultureInfo.InvariantCulture, $"  <way id=\"{id}\">");
        foreach (var n in nodes) _ways.Append(CultureInfo.InvariantCulture, $"<nd ref=\"{n}\"/>");
        _ways.Append(Tags(tags, null)).Append("</way>\n");
        return id;
    }

    public long Relation((string Type, long Ref, string Role)[] members, params (string K, string V)[] tags)
    {
        var id = _nextWay++;
        _relations.Append(CultureInfo.InvariantCulture, $"  <relation id=\"{id}\">");
        foreach (var (type, r, role) in members) _relations.Append(CultureInfo.InvariantCulture, $"<member type=\"{type}\" ref=\"{r}\" role=\"{role}\"/>");
        _relations.Append(Tags(tags, null)).Append("</relation>\n");
        return id;
    }

    private static string Tags((string K, string V)[] tags, string? selfClosing)
    {
        var t = string.Concat(tags.Select(x => $"<tag k=\"{SecurityElement.Escape(x.K)}\" v=\"{SecurityElement.Escape(x.V)}\"/>"));
        return selfClosing == null ? t : tags.Length == 0 ? "/>" : $">{t}</{selfClosing}>";
    }

    public string Xml => $"<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\">\n{_nodes}{_ways}{_relations}</osm>\n";

    public string Save(string dir, string name = "sketch.osm")
    {
        var file = Path.Combine(dir, name);
        File.WriteAllText(file, Xml);
        return file;
    }

    /// <summary>The park the builder reads from the sketch.</summary>
    public OsmPark Read(string dir, string? name = null, string? lang = null) => OsmPark.From(OsmReader.Read(Save(dir)), name, "sketch.osm", lang);
}
