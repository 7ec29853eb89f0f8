using System.Text.Json.Nodes;

namespace ParkGuide.ParkMaker.Tests;

public sealed class TileCommandTests
{
    // A walkway from west to east with a ride beside it, and a railway that runs far off (not the park's extent).
    private const string Park = """
        {"elements":[
          {"type":"node","id":1,"lat":48.0,"lon":16.0},
          {"type":"node","id":2,"lat":48.001,"lon":16.002},
          {"type":"node","id":3,"lat":48.002,"lon":16.001},
          {"type":"node","id":4,"lat":48.5,"lon":17.0},
          {"type":"way","id":10,"nodes":[1,2],"tags":{"highway":"footway"}},
          {"type":"way","id":11,"nodes":[3],"tags":{"attraction":"carousel","name":"Wheel"}},
          {"type":"way","id":12,"nodes":[2,4],"tags":{"railway":"miniature"}}
        ]}
        """;

    [Fact]
    public void Tiles_are_shifted_copies_with_their_own_numbers_joined_by_footways_to_their_neighbours()
    {
        var elements = JsonNode.Parse(Park)!["elements"]!.AsArray();
        var (tiled, joins) = TileCommand.Tile(elements, 4);

        Assert.Equal(4, joins); // 2 × 2: two joins east, two north
        Assert.Equal(4 * elements.Count + joins, tiled.Count);
        var ids = tiled.Select(e => (e!["type"]!.GetValue<string>(), e["id"]!.GetValue<long>())).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        var nodes = tiled.Where(e => e!["type"]!.GetValue<string>() == "node")
            .ToDictionary(e => e!["id"]!.GetValue<long>(), e => (Lat: e!["lat"]!.GetValue<double>(), Lon: e["lon"]!.GetValue<double>()));
        var ways = tiled.Where(e => e!["type"]!.GetValue<string>() == "way").ToList();
        Assert.All(ways, w => Assert.All(w!["nodes"]!.AsArray(), n => Assert.True(nodes.ContainsKey(n!.GetValue<long>()))));
        Assert.Equal(4, ways.Count(w => w!["tags"]!["name"]?.GetValue<string>() == "Wheel"));

        // The last tile lies one park's extent and a tenth (of the walkway and the ride, not the railway) north-east.
        var stride = 13; // the highest number, 12, and one
        var last = nodes[1 + 3 * stride];
        Assert.Equal(48.0 + 0.002 * 1.1, last.Lat, 7);
        Assert.Equal(16.0 + 0.002 * 1.1, last.Lon, 7);

        // The first join leads from the first tile's easternmost walkway node to the second tile's westernmost.
        var join = ways.First(w => w!["tags"]!["highway"]?.GetValue<string>() == "footway" && w["id"]!.GetValue<long>() >= 4 * stride);
        Assert.Equal([2L, 1L + stride], join!["nodes"]!.AsArray().Select(n => n!.GetValue<long>()));
    }
}
