/*
 * Feeds the map builder input it has to refuse and checks the wording of the refusal and that no
 * park folder appears. Coordinates, extent and walkway count are tested by calling OsmBuild
 * directly and reading the exception; unreadable files go through the tool, where the exit code
 * and the single error line count. Square and SquareXml make small valid maps in which one
 * coordinate can be spoiled. The scene limit is tested on both sides, in the builder and in the
 * guide's loader, since the two must agree.
 */
using System.Globalization;
using System.Text;
using ParkGuide.Engine.SceneFile;
using ParkGuide.Engine.SceneGraph;
using ParkGuide.Engine.Services;
using ParkGuide.ParkMaker.Osm;

namespace ParkGuide.ParkMaker.Tests;

/// <summary>build-osm on map data and input files that cannot make a park: one line, exit 2, nothing written.</summary>
public sealed class BuildOsmInputTests(BuiltParks parks) : IClassFixture<BuiltParks>
{
    /// <summary>A square of footway around a spot, about 110 m a side; the first node's coordinates as written.</summary>
    private static string Square(string lat = "48.0", string lon = "16.0") =>
        "{\"elements\": [" +
        $"{{\"type\": \"node\", \"id\": 1, \"lat\": {lat}, \"lon\": {lon}}}," +
        "{\"type\": \"node\", \"id\": 2, \"lat\": 48.001, \"lon\": 16.0}," +
        "{\"type\": \"node\", \"id\": 3, \"lat\": 48.001, \"lon\": 16.0015}," +
        "{\"type\": \"node\", \"id\": 4, \"lat\": 48.0, \"lon\": 16.0015}," +
        "{\"type\": \"way\", \"id\": 9, \"nodes\": [1, 2, 3, 4, 1], \"tags\": {\"highway\": \"footway\"}}]}";

    /// <summary>
    /// The latitude goes in exactly as given, so text that is no number can be tried. The way joins
    /// three nodes and is left open, which is enough for a walkway.
    /// </summary>
    private static string SquareXml(string lat) =>
        $"<osm><node id=\"1\" lat=\"{lat}\" lon=\"16\"/><node id=\"2\" lat=\"48.001\" lon=\"16\"/>" +
        "<node id=\"3\" lat=\"48.001\" lon=\"16.0015\"/><way id=\"9\"><nd ref=\"1\"/><nd ref=\"2\"/><nd ref=\"3\"/><tag k=\"highway\" v=\"footway\"/></way></osm>";

    /// <summary>
    /// Each entry holds a file name, its content and the message expected after "node 1 ". 1e308
    /// still fits a double while 1e309 overflows it, and "4,700" would read as 4700 if group
    /// separators were accepted. In the JSON cases a coordinate given as a string is quoted back
    /// with its quotes.
    /// </summary>
    public static TheoryData<string, string, string> BadCoordinates => new()
    {
        { "nan.json", Square(lat: "\"NaN\""), "has latitude \"NaN\", not a latitude" },
        { "infinite.json", Square(lon: "\"-Infinity\""), "has longitude \"-Infinity\", not a longitude" },
        { "e308.json", Square(lat: "1e308"), "has latitude 1e308, not a latitude" },
        { "e309.json", Square(lon: "1e309"), "has longitude 1e309, not a longitude" },
        { "north.json", Square(lat: "95"), "has latitude 95, not a latitude" },
        { "far.json", Square(lat: "1000"), "has latitude 1000, not a latitude" },
        { "east.json", Square(lon: "200"), "has longitude 200, not a longitude" },
        { "comma.osm", SquareXml("47,8"), "has latitude 47,8, not a latitude (a number from -90 to 90, with a point for decimals)" },
        { "nan.osm", SquareXml("NaN"), "has latitude NaN, not a latitude" },
        { "grouped.osm", SquareXml("4,700"), "has latitude 4,700, not a latitude" },
    };

    [Theory]
    [MemberData(nameof(BadCoordinates))]
    public void A_coordinate_that_is_no_place_on_the_globe_refuses_the_data(string name, string content, string says)
    {
        var dir = parks.NewTemp("coords");
        var file = Path.Combine(dir, name);
        File.WriteAllText(file, content);
        var e = Assert.Throws<OsmFormatException>(() => OsmBuild.Build(file, Path.Combine(dir, "park"), null, "test"));
        Assert.Contains("node 1 " + says, e.Message);
        // Nothing beside the data: no park folder, no half-built one.
        Assert.Equal([name], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        // The parent is listed too, in case a working folder was left there. This relies on
        // NewTemp giving each call a parent of its own.
        Assert.Equal(["coords"], Directory.GetFileSystemEntries(Path.GetDirectoryName(dir)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_park_spanning_the_globe_is_refused_and_a_walkway_past_the_cap_before_any_costly_work()
    {
        var dir = parks.NewTemp("wide");
        var poles = Path.Combine(dir, "poles.json");
        // The walkways are a small square; one of its toilets stands near the south pole.
        File.WriteAllText(poles, Square().Replace("]}", ", {\"type\": \"node\", \"id\": 7, \"lat\": -89, \"lon\": 16, \"tags\": {\"amenity\": \"toilets\", \"name\": \"Far WC\"}}]}", StringComparison.Ordinal));
        var e = Assert.Throws<OsmFormatException>(() => OsmBuild.Build(poles, Path.Combine(dir, "park"), null, "test"));
        // From latitude 48 to -89 is 137 degrees, at about 111 km each some 15,200 km. Only the
        // leading digits are checked.
        Assert.Contains("poles.json spans 15,2", e.Message);
        Assert.Contains("more than the 50 km a park's map may", e.Message);

        var count = OsmBuild.MaxWalkwayNodes + 1;
        var json = new StringBuilder("{\"elements\": [");
        // The nodes fill a tight grid, 100 to a column: node 250 lies at 48.0005, 16.00002. The
        // whole grid spans a few hundred metres, so the 50 km limit cannot refuse the file before
        // the node cap does. The invariant culture keeps a point in the decimals.
        for (var i = 1; i <= count; i++)
            json.Append(CultureInfo.InvariantCulture, $"{{\"type\": \"node\", \"id\": {i}, \"lat\": {48 + i % 100 * 1e-5}, \"lon\": {16 + i / 100 * 1e-5}}},");
        // Each node entry ended with a comma, so the way can follow directly and close the array.
        json.Append("{\"type\": \"way\", \"id\": 1, \"nodes\": [").AppendJoin(',', Enumerable.Range(1, count)).Append("], \"tags\": {\"highway\": \"footway\"}}]}");
        var longWay = Path.Combine(dir, "long.json");
        File.WriteAllText(longWay, json.ToString());
        e = Assert.Throws<OsmFormatException>(() => OsmBuild.Build(longWay, Path.Combine(dir, "park"), null, "test"));
        Assert.Equal("long.json has more than 40,000 walkway nodes, more than one park's map holds; cut the extract to the park", e.Message);
        Assert.False(Directory.Exists(Path.Combine(dir, "park")));
    }

    [Fact]
    public void A_map_scene_at_the_guide_s_limit_opens_in_the_guide_and_one_object_more_is_refused_by_both()
    {
        // The root counts as an object, so the loop starts at 1 and adds one child fewer than
        // asked for: 120,000 objects are the root and 119,999 walks.
        static List<SceneNode> Scene(int objects)
        {
            var root = new SceneNode("Path Nodes");
            for (var i = 1; i < objects; i++) root.Child($"Walk {i}", new System.Numerics.Vector3(i % 100, 0, i / 100));
            return [root];
        }
        var dir = parks.NewTemp("limits");
        var file = Path.Combine(dir, "scene.json");
        File.WriteAllBytes(file, OsmBuild.SceneBytes(Scene(ParkLimits.MaxSceneObjects), "big.json"));
        var opened = new Scene(Platform.Create(cacheFolder: dir));
        SceneLoader.Load(opened, file);
        // Loading without an exception shows the limit itself is allowed; the count shows that no
        // child was dropped.
        Assert.Equal(ParkLimits.MaxSceneObjects - 1, opened.FindPath("Path Nodes")!.Children.Count);

        var more = Scene(ParkLimits.MaxSceneObjects + 1);
        var e = Assert.Throws<OsmFormatException>(() => OsmBuild.SceneBytes(more, "bigger.json"));
        Assert.Equal("bigger.json makes a map scene of 120,001 objects, more than the 120,000 the guide opens; cut the extract to the park", e.Message);
        // SceneText writes the scene without the builder's limit, which is the only way to hand
        // the loader a scene that SceneBytes has just refused.
        var text = ParkGenerator.SceneText(more);
        var refused = Assert.Throws<SceneFileException>(() => SceneLoader.LoadText(new Scene(Platform.Create(cacheFolder: dir)), text, dir));
        Assert.Equal("the scene has more than 120,000 objects, more than the guide opens", refused.Message);
    }

    [Fact]
    public void An_input_that_is_no_plain_file_of_a_sane_size_is_refused_unopened_in_one_line()
    {
        var dir = parks.NewTemp("inputs");
        // Opening a pipe that has no writer blocks, and /dev/zero never ends, so a tool that
        // opened either before checking its kind would hang here instead of failing.
        var fifo = Path.Combine(dir, "pipe.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        var zero = Path.Combine(dir, "zero.json");
        File.CreateSymbolicLink(zero, "/dev/zero");
        var huge = Path.Combine(dir, "huge.json");
        // Setting the length makes a file one byte over the limit without writing its contents.
        using (var f = File.Create(huge)) f.SetLength(OsmReader.MaxInputBytes + 1);
        var cases = new (string File, string Says)[]
        {
            (fifo, "pipe.json cannot be read: " + fifo + " is a named pipe, not a regular file"),
            (zero, "zero.json cannot be read: " + zero + " is a character device, not a regular file"),
            (huge, "huge.json cannot be read: " + huge + " is too large"),
            (dir, "inputs is a folder, not a data file."),
        };
        // The same park folder is named in each run, so the check after the loop covers all four
        // refusals.
        foreach (var (file, says) in cases)
        {
            var run = BuildOsmTests.Tool(["build-osm", file, "--out", Path.Combine(dir, "park")]);
            Assert.Equal(2, run.Exit);
            Assert.Contains(says, Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        Assert.False(Directory.Exists(Path.Combine(dir, "park")));
    }
}
