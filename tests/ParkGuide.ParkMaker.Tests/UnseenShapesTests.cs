using ParkGuide.ParkMaker.Osm;

namespace ParkGuide.ParkMaker.Tests;

/// <summary>
/// Maps the builder has never seen: random walkways, places, areas and relations (broken ones
/// among them). Each one builds or is refused with a message; none ends in another exception.
/// </summary>
public sealed class UnseenShapesTests(BuiltParks parks) : IClassFixture<BuiltParks>
{
    private static readonly (string K, string V)[][] WayTags =
    [
        [("highway", "footway")], [("highway", "residential"), ("oneway", "yes")], [("highway", "service"), ("access", "private")],
        [("highway", "path"), ("oneway:foot", "yes")], [("highway", "steps")], [("highway", "primary")], [("highway", "track"), ("foot", "no")],
        [("man_made", "pier")], [("waterway", "stream")], [("barrier", "fence")],
    ];

    private static readonly (string K, string V)[][] AreaTags =
    [
        [("building", "yes")], [("natural", "water")], [("leisure", "park"), ("name", "Random Park")], [("tourism", "theme_park")],
        [("attraction", "carousel"), ("name", "Spin")], [("tourism", "zoo")], [("amenity", "restaurant")], [("landuse", "grass")],
    ];

    private static readonly (string K, string V)[][] NodeTags =
    [
        [("amenity", "toilets")], [("attraction", "animal"), ("name", "Goats")], [("tourism", "viewpoint")], [("entrance", "main")],
        [("amenity", "cafe"), ("name", "Café"), ("opening_hours", "Mo-Su 09:00-18:00; PH off")], [("shop", "gift")], [],
    ];

    [Fact]
    public void Random_maps_build_or_are_refused_with_a_message_and_most_places_are_walkable()
    {
        var dir = parks.NewTemp("unseen");
        int built = 0, refused = 0, places = 0, reachable = 0;
        for (var seed = 1; seed <= 120; seed++)
        {
            var rng = new Random(seed);
            var s = new OsmSketch(rng.Next(-60, 60) + rng.NextDouble(), rng.Next(-170, 170) + rng.NextDouble());
            var spread = rng.Next(3) switch { 0 => 30.0, 1 => 300.0, _ => 1500.0 };
            (double, double) Spot() => (rng.NextDouble() * spread, rng.NextDouble() * spread * (rng.Next(4) == 0 ? 0.05 : 1));
            var ways = new List<long>();
            for (var w = rng.Next(0, 12); w > 0; w--)
                ways.Add(s.Way(Enumerable.Range(0, rng.Next(1, 6)).Select(_ => Spot()).ToArray(), WayTags[rng.Next(WayTags.Length)]));
            for (var a = rng.Next(0, 5); a > 0; a--)
            {
                var (e, n) = Spot();
                var size = rng.NextDouble() * spread / 4 + 1;
                ways.Add(s.Area([(e, n), (e + size, n), (e + size, n + size), (e, n + size)], AreaTags[rng.Next(AreaTags.Length)]));
            }
            for (var p = rng.Next(0, 8); p > 0; p--)
            {
                var (e, n) = Spot();
                s.Node(e, n, NodeTags[rng.Next(NodeTags.Length)]);
            }
            if (ways.Count > 0 && rng.Next(2) == 0)
                s.Relation([.. ways.Take(rng.Next(1, 3)).Select(w => ("way", w, rng.Next(3) == 0 ? "inner" : "outer")), ("way", 424242L, "outer")],
                    ("type", "multipolygon"), ("natural", "water"));
            var file = s.Save(dir, $"map-{seed}.osm");
            try
            {
                var park = OsmBuild.Build(file, Path.Combine(dir, $"park-{seed}"), null, "test");
                built++;
                places += park.Places.Count;
                reachable += park.Places.Count - park.Unreachable().Count;
            }
            catch (OsmFormatException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                Assert.DoesNotContain('\n', e.Message);
                refused++;
            }
        }
        Assert.True(built >= 40, $"only {built} of 120 random maps built ({refused} refused)");
        Assert.True(places > 0);
        // Random walkways are no park, yet the joins and the gate keep most places walkable (no place
        // made up by the builder counts).
        Assert.True(reachable * 10 >= places * 6, $"{reachable} of {places} places walkable from the gate and back");
    }
}
