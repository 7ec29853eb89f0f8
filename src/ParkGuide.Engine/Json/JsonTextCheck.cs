using System.Globalization;
using System.Text.Json;

namespace ParkGuide.Engine.Json;

/// <summary>
/// Finds texts of a parsed JSON document that hold no valid Unicode: the parser accepts a lone
/// surrogate escape ("\ud800") but reading such a text (a value or a key) throws. Every reader
/// runs this once after parsing, so the rest of its code can read texts without a guard.
/// </summary>
public static class JsonTextCheck
{
    /// <summary>
    /// The path ("rides[2].name", "" for the root) of the first text that cannot be read, with
    /// "(a key)" when it is a key; null when every text is sound.
    /// </summary>
    public static string? FindBrokenText(JsonElement root) => Find(root, "");

    /// <summary>The problem text the readers report for a broken text.</summary>
    public const string Problem = "holds a lone surrogate escape (\\ud800 to \\udfff without its pair), which is not a character";

    private static string? Find(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(e) ? null : path;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (Find(item, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]") is { } bad) return bad;
                    i++;
                }
                return null;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return (path.Length == 0 ? "" : path + " ") + "(a key)"; }
                    if (Find(p.Value, path.Length == 0 ? name : path + "." + name) is { } bad) return bad;
                }
                return null;
            default:
                return null;
        }
    }

    private static bool Readable(JsonElement e)
    {
        // Only a text with an escape can hold a lone surrogate; the parser has checked the UTF-8 already.
        if (!e.GetRawText().Contains('\\')) return true;
        try
        {
            _ = e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
