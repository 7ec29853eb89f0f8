using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ParkGuide.ParkMaker;

/// <summary>
/// Writes JSON the way people read it: objects indented one key a line, short arrays of plain
/// values on one line, reals always with a decimal point. The same tree gives the same text.
/// </summary>
public static class JsonText
{
    public static string Write(JsonNode node)
    {
        var sb = new StringBuilder();
        WriteNode(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>Appends one value as it stands <paramref name="indent"/> spaces deep in a larger document.</summary>
    public static void Append(StringBuilder sb, JsonNode node, int indent) => WriteNode(sb, node, indent);

    /// <summary>
    /// Appends one value on one line: keys and texts spaced as in the indented form, lists of
    /// numbers without spaces (a mesh's points are most of a large map's file).
    /// </summary>
    public static void AppendInline(StringBuilder sb, JsonNode? node)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                break;
            case JsonObject obj:
                sb.Append('{');
                var i = 0;
                foreach (var (key, value) in obj)
                {
                    if (i++ > 0) sb.Append(", ");
                    sb.Append(Quote(key)).Append(": ");
                    AppendInline(sb, value);
                }
                sb.Append('}');
                break;
            case JsonArray arr:
                var separator = arr.All(IsNumber) ? "," : ", ";
                sb.Append('[');
                for (var k = 0; k < arr.Count; k++)
                {
                    if (k > 0) sb.Append(separator);
                    AppendInline(sb, arr[k]);
                }
                sb.Append(']');
                break;
            case JsonValue v:
                sb.Append(Scalar(v));
                break;
        }
    }

    private static bool IsNumber(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number;

    private static void WriteNode(StringBuilder sb, JsonNode? node, int indent)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                break;
            case JsonObject obj:
                if (obj.Count == 0) { sb.Append("{}"); break; }
                sb.Append("{\n");
                var i = 0;
                foreach (var (key, value) in obj)
                {
                    sb.Append(' ', indent + 2).Append(Quote(key)).Append(": ");
                    WriteNode(sb, value, indent + 2);
                    sb.Append(++i < obj.Count ? ",\n" : "\n");
                }
                sb.Append(' ', indent).Append('}');
                break;
            case JsonArray arr:
                if (arr.Count == 0) { sb.Append("[]"); break; }
                if (IsFlat(arr))
                {
                    sb.Append('[');
                    for (var k = 0; k < arr.Count; k++)
                    {
                        if (k > 0) sb.Append(", ");
                        WriteNode(sb, arr[k], indent);
                    }
                    sb.Append(']');
                    break;
                }
                sb.Append("[\n");
                for (var k = 0; k < arr.Count; k++)
                {
                    sb.Append(' ', indent + 2);
                    WriteNode(sb, arr[k], indent + 2);
                    sb.Append(k + 1 < arr.Count ? ",\n" : "\n");
                }
                sb.Append(' ', indent).Append(']');
                break;
            case JsonValue v:
                sb.Append(Scalar(v));
                break;
        }
    }

    /// <summary>Arrays of plain values stay on one line; lists of vectors get one vector a line.</summary>
    private static bool IsFlat(JsonArray arr) => arr.All(x => x is JsonValue);

    private static string Scalar(JsonValue v)
    {
        if (v.TryGetValue<int>(out var i)) return i.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue<long>(out var l)) return l.ToString(CultureInfo.InvariantCulture);
        // Decimals carry coordinates in degrees, written with all their places.
        if (v.TryGetValue<decimal>(out var m)) return m.ToString("0.0######", CultureInfo.InvariantCulture);
        if (v.TryGetValue<double>(out var d)) return Real(d);
        if (v.TryGetValue<float>(out var f)) return Real(f);
        return v.ToJsonString(Options);
    }

    private static readonly JsonSerializerOptions Options =
        new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A real rounded to 4 decimals, always with a decimal point (137.0, not 137).</summary>
    public static string Real(double d)
    {
        var s = Math.Round(d, 4).ToString("0.0###", CultureInfo.InvariantCulture);
        return s == "-0.0" ? "0.0" : s;
    }

    private static string Quote(string s) =>
        JsonSerializer.Serialize(s, Options);
}
