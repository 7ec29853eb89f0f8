using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace ParkGuide.ParkMaker;

/// <summary>
/// A shape's mesh as the scene file holds it: the points' numbers in flat lists (not one small
/// array a point), and a flat mesh's points that stand on the same spot written once. The
/// builder keeps meshes as lists of points while it works; only the file's text is compact.
/// </summary>
public static class MeshText
{
    /// <summary>A copy of the shape with its mesh (if any) in the compact form.</summary>
    public static JsonObject Compact(JsonObject shape)
    {
        var copy = (JsonObject)shape.DeepClone();
        if (copy["mesh"] is not JsonObject mesh || mesh["vertices"] is not JsonArray vertices ||
            vertices.Count == 0 || vertices[0] is not JsonArray) return copy;
        var points = vertices.Select(v => Rounded(v!.AsArray())).ToList();
        var uv = mesh["uv"] is JsonArray u && u.Count == points.Count ? u.Select(p => Rounded(p!.AsArray())).ToList() : null;
        var triangles = mesh["triangles"] is JsonArray t ? t.Select(i => (int)i!).ToList() : new List<int>();
        if (uv == null && FacesOneWayOnALevel(points, triangles)) (points, triangles) = Shared(points, triangles);
        var compact = new JsonObject { ["vertices"] = Flat(points) };
        if (uv != null) compact["uv"] = Flat(uv);
        compact["triangles"] = new JsonArray(triangles.Select(i => (JsonNode)i).ToArray());
        copy["mesh"] = compact;
        return copy;
    }

    /// <summary>The numbers as the file writes them (4 decimals), so points equal in the file are equal here.</summary>
    private static double[] Rounded(JsonArray a) => a.Select(x => double.Parse(JsonText.Real((double)x!), CultureInfo.InvariantCulture)).ToArray();

    private static JsonArray Flat(List<double[]> points) =>
        new(points.SelectMany(p => p).Select(x => (JsonNode)x).ToArray());

    /// <summary>
    /// Whether every point lies on one level and every triangle faces the same way (up or down):
    /// then each point's normal is straight up or down however many triangles share it, and
    /// joining points on one spot changes nothing drawn.
    /// </summary>
    private static bool FacesOneWayOnALevel(List<double[]> points, List<int> triangles)
    {
        if (points.Any(p => p.Length != 3 || p[1] != points[0][1])) return false;
        var sign = 0;
        for (var k = 0; k + 2 < triangles.Count; k += 3)
        {
            var (a, b, c) = (Point(points, triangles[k]), Point(points, triangles[k + 1]), Point(points, triangles[k + 2]));
            if (a == null || b == null || c == null) return false;
            var up = Vector3.Cross(b.Value - a.Value, c.Value - a.Value).Y;
            if (up == 0) continue;
            var s = Math.Sign(up);
            if (sign != 0 && s != sign) return false;
            sign = s;
        }
        return true;
    }

    private static Vector3? Point(List<double[]> points, int i) =>
        i >= 0 && i < points.Count ? new Vector3((float)points[i][0], (float)points[i][1], (float)points[i][2]) : null;

    /// <summary>The points with each spot once, in the order first met, and the triangles pointing at them.</summary>
    private static (List<double[]>, List<int>) Shared(List<double[]> points, List<int> triangles)
    {
        var index = new Dictionary<(double, double, double), int>();
        var kept = new List<double[]>();
        var moved = new int[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var key = (points[i][0], points[i][1], points[i][2]);
            if (!index.TryGetValue(key, out var at))
            {
                index[key] = at = kept.Count;
                kept.Add(points[i]);
            }
            moved[i] = at;
        }
        return (kept, triangles.Select(i => moved[i]).ToList());
    }
}
