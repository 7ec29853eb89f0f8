using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ParkGuide.ParkMaker;

/// <summary>
/// Makes a bigger park out of one map data file, for measuring how the guide copes with size:
/// the park laid out N times on a square of tiles, each copy shifted east and north by the
/// extent of the park's walkways and places (plus a tenth as a gap), with the same tags, new
/// element numbers, and a footway joining each tile to its east and north neighbours. The
/// result is an Overpass JSON file that build-osm reads like any other.
/// </summary>
public static class TileCommand
{
    public const string Usage = "ParkGuide.ParkMaker tile <Overpass JSON file> --times <1, 4, 16, 64, ...> --out <JSON file>";

    /// <summary>Runs "tile FILE --times N --out FILE"; the exit code (0 written, 2 refused).</summary>
    public static int Run(string[] args)
    {
        string? file = null, output = null;
        var times = 0;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--times" or "--out")
            {
                if (i + 1 >= args.Length) return Refuse($"{a} needs a value.");
                var value = args[++i];
                if (a == "--out") output = value;
                else if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out times) || times < 1 || !IsSquare(times))
                    return Refuse($"--times: \"{value}\" is not a square number (1, 4, 16, 64, ...).");
            }
            else if (a.StartsWith('-')) return Refuse($"unknown argument \"{a}\".");
            else if (file != null) return Refuse("tile takes one data file.");
            else file = a;
        }
        if (file == null || output == null || times == 0) return Refuse("tile needs a data file, --times and --out.");
        if (!File.Exists(file)) return Fail($"no file at {file}.");
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(file))?.AsObject() ?? throw new JsonException("the file holds no JSON object");
            var (elements, joins) = Tile(root["elements"]?.AsArray() ?? throw new JsonException("the file has no \"elements\" list"), times);
            root["elements"] = elements;
            var folder = Path.GetDirectoryName(Path.GetFullPath(output));
            if (folder != null) Directory.CreateDirectory(folder);
            File.WriteAllText(output, root.ToJsonString());
            Console.WriteLine($"wrote {times} tiles of {file} into {output}: {elements.Count} elements, {joins} joining footways");
            return 0;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            return Fail($"{file}: {e.Message}");
        }
    }

    private static bool IsSquare(int n)
    {
        var side = (int)Math.Round(Math.Sqrt(n));
        return side * side == n;
    }

    /// <summary>The tiled elements and the number of joining footways.</summary>
    public static (JsonArray Elements, int Joins) Tile(JsonArray elements, int times)
    {
        var side = (int)Math.Round(Math.Sqrt(times));
        var nodes = new Dictionary<long, (double Lat, double Lon)>();
        long maxId = 0;
        foreach (var e in elements)
        {
            var id = e!["id"]!.GetValue<long>();
            maxId = Math.Max(maxId, id);
            if (Type(e) == "node") nodes[id] = (e["lat"]!.GetValue<double>(), e["lon"]!.GetValue<double>());
        }

        // The park's own extent: the nodes of its walkways and places, not a railway or road that runs far off.
        var core = new List<long>();
        var walkNodes = new List<long>();
        foreach (var e in elements)
        {
            if (Type(e) != "way" || e!["tags"] is not JsonObject tags) continue;
            var walk = tags["highway"]?.GetValue<string>() is "pedestrian" or "footway" or "path" or "service" or "steps";
            var place = tags.ContainsKey("attraction") || tags.ContainsKey("amenity") || tags.ContainsKey("tourism") || tags.ContainsKey("leisure");
            if (!walk && !place) continue;
            foreach (var n in e["nodes"]!.AsArray())
            {
                var id = n!.GetValue<long>();
                if (!nodes.ContainsKey(id)) continue;
                core.Add(id);
                if (walk) walkNodes.Add(id);
            }
        }
        if (walkNodes.Count == 0) throw new InvalidOperationException("the data has no walkways to join the tiles by");
        var (minLat, maxLat) = (core.Min(id => nodes[id].Lat), core.Max(id => nodes[id].Lat));
        var (minLon, maxLon) = (core.Min(id => nodes[id].Lon), core.Max(id => nodes[id].Lon));
        var (stepLat, stepLon) = ((maxLat - minLat) * 1.1, (maxLon - minLon) * 1.1);
        // Where a tile is joined to its neighbours: its easternmost, westernmost, northernmost and southernmost walkway nodes.
        var east = walkNodes.MaxBy(id => nodes[id].Lon);
        var west = walkNodes.MinBy(id => nodes[id].Lon);
        var north = walkNodes.MaxBy(id => nodes[id].Lat);
        var south = walkNodes.MinBy(id => nodes[id].Lat);

        var stride = maxId + 1;
        var result = new JsonArray();
        for (var tile = 0; tile < times; tile++)
        {
            var (dLat, dLon) = (tile / side * stepLat, tile % side * stepLon);
            var offset = tile * stride;
            foreach (var e in elements)
            {
                var copy = e!.DeepClone().AsObject();
                copy["id"] = copy["id"]!.GetValue<long>() + offset;
                switch (Type(e))
                {
                    case "node":
                        copy["lat"] = Math.Round(copy["lat"]!.GetValue<double>() + dLat, 7);
                        copy["lon"] = Math.Round(copy["lon"]!.GetValue<double>() + dLon, 7);
                        break;
                    case "way":
                        var ids = new JsonArray();
                        foreach (var n in copy["nodes"]!.AsArray()) ids.Add(n!.GetValue<long>() + offset);
                        copy["nodes"] = ids;
                        break;
                    case "relation":
                        foreach (var m in copy["members"]?.AsArray() ?? new JsonArray())
                            if (m?["ref"] is { } r) m["ref"] = r.GetValue<long>() + offset;
                        break;
                }
                result.Add(copy);
            }
        }
        var joins = 0;
        var nextWay = times * stride;
        for (var tile = 0; tile < times; tile++)
        {
            var (row, column) = (tile / side, tile % side);
            if (column + 1 < side) result.Add(Join(nextWay + joins++, east + tile * stride, west + (tile + 1) * stride));
            if (row + 1 < side) result.Add(Join(nextWay + joins++, north + tile * stride, south + (tile + side) * stride));
        }
        return (result, joins);
    }

    private static JsonObject Join(long id, long from, long to) => new()
    {
        ["type"] = "way",
        ["id"] = id,
        ["nodes"] = new JsonArray(from, to),
        ["tags"] = new JsonObject { ["highway"] = "footway" },
    };

    private static string? Type(JsonNode? e) => e?["type"]?.GetValue<string>();

    private static int Fail(string problem)
    {
        Console.Error.WriteLine($"ParkGuide.ParkMaker: {problem}");
        return 2;
    }

    private static int Refuse(string problem)
    {
        Console.Error.WriteLine($"ParkGuide.ParkMaker: {problem}");
        Console.Error.WriteLine("usage: " + Usage);
        return 2;
    }
}
