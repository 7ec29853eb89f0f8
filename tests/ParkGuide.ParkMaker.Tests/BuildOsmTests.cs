/*
 * Checks the build-osm command from two sides. Some tests run the built tool as a separate process
 * through Tool and judge it by exit code, printed report and error text; others call
 * OsmBuild.Build directly when they need the returned report or just the files. Output goes into
 * folders handed out by the shared BuiltParks fixture, so the committed park is read but not
 * written. Files and AssertSameFiles compare whole folders byte for byte, while the remaining
 * tests parse or search the scene, settings and park data that a build leaves behind.
 */
using System.Diagnostics;
using ParkGuide.ParkMaker.Osm;
using ParkGuide.TestHost;

namespace ParkGuide.ParkMaker.Tests;

/// <summary>The build-osm command: the committed park is what it builds, twice the same, and bad data is refused.</summary>
public sealed class BuildOsmTests(BuiltParks parks) : IClassFixture<BuiltParks>
{
    /// <summary>
    /// Names relative to the park folder that are left out of the comparison on both sides.
    /// README.md is not among them, so the build has to reproduce that file byte for byte too.
    /// </summary>
    private static readonly string[] KeptBesideTheBuild = ["familypark_neusiedlersee.json", "familypark-content.csv", "LICENCE-DATA.md"];

    /// <summary>
    /// Maps each file's path below the folder to its bytes. Backslashes become slashes, so the keys
    /// are the same on Windows and elsewhere and can be compared with plain names such as those in
    /// KeptBesideTheBuild.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    /// <summary>
    /// The key sets are compared first: an extra or missing file fails there, and the lookup by
    /// name in the loop cannot miss. The bytes are compared as spans under an own message, so a
    /// failure names the file instead of printing its contents.
    /// </summary>
    private static void AssertSameFiles(Dictionary<string, byte[]> expected, Dictionary<string, byte[]> actual)
    {
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        foreach (var (file, bytes) in expected) Assert.True(bytes.AsSpan().SequenceEqual(actual[file]), $"{file} differs");
    }

    /// <summary>
    /// The source and the content table are first copied into the output folder, because the
    /// documented command also reads them from the folder it writes to. The result is then held
    /// against the committed folder.
    /// </summary>
    [Fact]
    public void Rebuilding_Familypark_from_its_source_gives_the_committed_files()
    {
        var committed = Path.Combine(RepoPaths.Root, "parks", "familypark");
        var dir = parks.NewTemp("familypark");
        var source = Path.Combine(dir, "familypark_neusiedlersee.json");
        File.Copy(BuiltParks.FamilyparkSource, source);
        var content = Path.Combine(dir, "familypark-content.csv");
        File.Copy(Path.Combine(committed, "familypark-content.csv"), content);
        var run = Tool(["build-osm", source, "--out", dir, "--content", content]);
        Assert.Equal(0, run.Exit);
        var expected = Files(committed);
        var actual = Files(dir);
        // Remove does nothing for a key that is absent, so a name may exist on one side alone, as
        // a file that is committed but not produced by the build would.
        foreach (var kept in KeptBesideTheBuild)
        {
            expected.Remove(kept);
            actual.Remove(kept);
        }
        AssertSameFiles(expected, actual);
        // The README tells how to rebuild it and keeps the data's licence notice.
        var readme = File.ReadAllText(Path.Combine(committed, "README.md"));
        // The README must quote the command with the same options as the run above, with paths
        // counted from the repository root.
        Assert.Contains("build-osm parks/familypark/familypark_neusiedlersee.json --out parks/familypark --content parks/familypark/familypark-content.csv", readme);
        Assert.Contains("Open Database Licence (ODbL 1.0)", readme);
    }

    /// <summary>
    /// Three builds of the same source differ in the country option: CH gives a warning that
    /// regions differ, DE gives the national holidays with a hint to name a region, and no option
    /// leaves the country to be found in the data, which gives AT.
    /// </summary>
    [Fact]
    public void The_country_comes_from_the_data_s_addresses_and_the_report_tells_whose_holidays_the_hours_follow()
    {
        var settings = ParkGuide.Content.ParkSettings.Load(parks.Dirs[BuiltParks.Prater]);
        Assert.Equal("AT", settings.COUNTRY);
        var dir = parks.NewTemp("prater-de");
        var park = OsmBuild.Build(BuiltParks.PraterSource, dir, null, "test", new OsmOptions { Country = "CH" });
        Assert.Contains(park.Report, l => l.StartsWith("public holidays: CH's differ from region to region", StringComparison.Ordinal));
        var german = OsmBuild.Build(BuiltParks.PraterSource, parks.NewTemp("prater-de"), null, "test", new OsmOptions { Country = "DE" });
        // Both conditions sit in one predicate, so a single report line has to carry the start and
        // the hint at its end.
        Assert.Contains(german.Report, l => l.StartsWith("public holidays: the hours follow DE's national ones", StringComparison.Ordinal) && l.EndsWith("(give --country DE-XX with the region)"));
        var at = OsmBuild.Build(BuiltParks.PraterSource, parks.NewTemp("prater-at"), null, "test");
        // Without a predicate a whole line must be equal. For AT the line therefore has to end
        // there, with no hint about regions after it.
        Assert.Contains("public holidays: the hours follow AT's", at.Report);
    }

    /// <summary>
    /// Both builds get the same source, name and last argument, so a difference in the bytes can
    /// come only from something that varies between runs, such as a clock reading or an unordered
    /// enumeration.
    /// </summary>
    [Fact]
    public void Building_twice_gives_the_same_bytes()
    {
        var a = parks.NewTemp("prater");
        var b = parks.NewTemp("prater");
        OsmBuild.Build(BuiltParks.PraterSource, a, "Prater", "again");
        OsmBuild.Build(BuiltParks.PraterSource, b, "Prater", "again");
        AssertSameFiles(Files(a), Files(b));
    }

    /// <summary>
    /// The first three cases fail while the data is being understood: plain text, JSON without the
    /// expected list, and a latitude that is no number. The last two are well formed but leave
    /// nothing to walk on: a primary road, and a service way tagged foot=no that has a single node.
    /// </summary>
    [Theory]
    [InlineData("not-osm.txt", "just some notes\n", "is not OpenStreetMap data")]
    [InlineData("other.json", "{\"type\": \"FeatureCollection\", \"features\": []}", "without an \"elements\" list")]
    [InlineData("broken.osm", "<osm><node id=\"1\" lat=\"x\" lon=\"2\"/></osm>", "node 1 has latitude x, not a latitude")]
    [InlineData("roads.osm", "<osm><node id=\"1\" lat=\"48\" lon=\"16\"/><node id=\"2\" lat=\"48.001\" lon=\"16\"/><way id=\"3\"><nd ref=\"1\"/><nd ref=\"2\"/><tag k=\"highway\" v=\"primary\"/></way></osm>", "has no walkway")]
    [InlineData("closed.json", "{\"elements\": [{\"type\": \"node\", \"id\": 1, \"lat\": 48, \"lon\": 16}, {\"type\": \"way\", \"id\": 2, \"nodes\": [1], \"tags\": {\"highway\": \"service\", \"foot\": \"no\"}}]}", "has no walkway")]
    public void Data_that_is_no_park_exits_2_with_one_clear_line(string name, string content, string says)
    {
        var dir = parks.NewTemp("bad");
        var file = Path.Combine(dir, name);
        File.WriteAllText(file, content);
        // The output folder is a subfolder that does not exist yet, so its absence afterwards
        // proves that the tool stopped before writing.
        var run = Tool(["build-osm", file, "--out", Path.Combine(dir, "park")]);
        Assert.Equal(2, run.Exit);
        // Exactly one non-empty line may reach the error stream; a stack trace below the message
        // would fail here.
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
        Assert.False(Directory.Exists(Path.Combine(dir, "park")), "nothing is written for data that is no park");
    }

    /// <summary>
    /// The small fixture map has gaps on purpose of the checks below: nodes cut off from the gate,
    /// toilets far from a walkway, toilets without a name and a place without a picture. The build
    /// still succeeds and names them in its report.
    /// </summary>
    [Fact]
    public void Osm_xml_is_read_and_what_could_not_be_placed_is_reported()
    {
        var dir = parks.NewTemp("thin");
        var run = Tool(["build-osm", Path.Combine(AppContext.BaseDirectory, "Fixtures", "thin.osm"), "--out", dir, "--name", "Thin Park"]);
        Assert.Equal(0, run.Exit);
        var report = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(report, l => l.StartsWith("wrote Thin Park into", StringComparison.Ordinal) && l.Contains("6 walkway nodes"));
        Assert.Contains(report, l => l.StartsWith("walkway: 2 nodes near 48.0020", StringComparison.Ordinal) && l.EndsWith("cannot be reached from the front gate"));
        Assert.Contains(report, l => l.StartsWith("far: \"Toilets by the Pony Ring\" is ", StringComparison.Ordinal));
        Assert.Contains(report, l => l.StartsWith("no name: the toilets near", StringComparison.Ordinal));
        Assert.Contains(report, l => l == "pictures: the data has none, so 1 places show one drawn of their kind");
        // The ride itself must not be reported. The pattern asks for the name directly after a
        // colon and an opening quote, so the line about "Toilets by the Pony Ring" does not match
        // it.
        Assert.DoesNotContain(report, l => l.Contains(": \"Pony Ring\"", StringComparison.Ordinal));

        var data = File.ReadAllText(Path.Combine(dir, "content", "1", "parkData.txt"));
        // The description is put together from the kind of the place and its height limit. The
        // text is searched raw, so the space after the JSON colon is part of what is checked, here
        // and in the scene below.
        Assert.Contains("\"description\": \"Carousel. Minimum height: 100 cm.\"", data);
        // Its picture is drawn of its kind and served from the content folder.
        Assert.Contains("\"imageUrl\": \"https://content.thin-park.example/pictures/01-pony-ring.jpg\"", data);
        // The file name equals the last segment of the address above; the two have to change
        // together or the app would ask for a picture that is not there.
        Assert.True(File.Exists(Path.Combine(dir, "content", "pictures", "01-pony-ring.jpg")));
        var scene = File.ReadAllText(Path.Combine(dir, "scene.json"));
        // The one-way walk back leads from 3 to 4 and 4 to 1 only; the steps are marked on their pair.
        Assert.Contains("\"name\": \"Walk 4\"", scene);
        Assert.Contains("\"steps\": [\"Walk 6\"]", scene);
    }

    [Fact]
    public void Without_a_font_the_park_builds_and_the_report_says_its_pictures_have_no_names()
    {
        var dir = parks.NewTemp("nofont");
        // fontconfig with no font folders finds no font at all.
        var config = Path.Combine(dir, "fonts.conf");
        // The empty configuration reaches the child process through its environment alone, so
        // tests in this process keep their fonts.
        File.WriteAllText(config, "<?xml version=\"1.0\"?>\n<fontconfig></fontconfig>\n");
        var run = Tool(["build-osm", Path.Combine(AppContext.BaseDirectory, "Fixtures", "thin.osm"), "--out", Path.Combine(dir, "park")],
            new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config });
        Assert.Equal(0, run.Exit);
        // A missing font is a line in the report and not a failure: the exit code stays 0 and the
        // picture is still written.
        Assert.Contains("pictures: no font for the names on the pictures (fontconfig finds no \"DejaVu Sans:bold\"", run.Out);
        Assert.True(File.Exists(Path.Combine(dir, "park", "content", "pictures", "01-pony-ring.jpg")));
    }

    /// <summary>
    /// One row matches a place by its name and the other points to an id that the map lacks, so the
    /// matched and the unmatched path are both taken in a single run.
    /// </summary>
    [Fact]
    public void The_park_s_own_content_gives_descriptions_dishes_hours_pictures_and_texts_and_unmatched_rows_are_reported()
    {
        var dir = parks.NewTemp("own");
        // A tiny picture is enough, since the test compares its bytes with the delivered file. It
        // lies beside content.json, which names it without a folder.
        File.WriteAllBytes(Path.Combine(dir, "pony.png"), new Raster(8, 5).Png());
        var content = Path.Combine(dir, "content.json");
        File.WriteAllText(content, """
            {"places": [
              {"name": "Pony Ring", "description": "Ponies for the little ones.", "picture": "pony.png", "hours": "Sa,Su 10:00-17:00"},
              {"id": "node/99999", "name": "Nowhere", "description": "no such place"}
             ],
             "texts": {"welcomeMessage": "Servus!", "infoButton1Name": "Prices", "infoText1": "Children under three ride free."}}
            """);
        var run = Tool(["build-osm", Path.Combine(AppContext.BaseDirectory, "Fixtures", "thin.osm"), "--out", Path.Combine(dir, "park"), "--content", content]);
        // The error text serves as the failure message, so a failed run shows why it failed.
        Assert.True(run.Exit == 0, run.Err);
        var report = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The count of 3 is the number of entries under "texts". Rows are counted from 1 in the
        // next line, which makes the unmatched second entry row 2.
        Assert.Contains("content: 1 of 2 rows matched places, 3 info texts", report);
        Assert.Contains("content: row 2 (\"Nowhere\") matches no place of the map", report);
        Assert.Contains("pictures: 1 of the park's own, 0 drawn of their kind", report);

        using var data = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "park", "content", "1", "parkData.txt")));
        var pony = Assert.Single(data.RootElement.GetProperty("rides").EnumerateArray());
        // The park's own description replaces the one built from the tags, and the hours follow as
        // a sentence: "Sa,Su 10:00-17:00" becomes "Saturday and Sunday 10:00–17:00", with an en
        // dash.
        Assert.Equal("Ponies for the little ones. Opening hours: Saturday and Sunday 10:00–17:00.", pony.GetProperty("description").GetString());
        var url = pony.GetProperty("imageUrl").GetString()!;
        Assert.EndsWith("/pictures/01-pony-ring.png", url);
        // Equal bytes show that the picture was passed on unchanged. It also keeps its .png
        // ending, where a drawn picture gets .jpg.
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "pony.png")), File.ReadAllBytes(Path.Combine(dir, "park", "content", "pictures", "01-pony-ring.png")));
        Assert.Equal("Servus!", data.RootElement.GetProperty("welcomeMessage").GetString());
        Assert.Equal("Prices", data.RootElement.GetProperty("infoButton1Name").GetString());
        // Giving infoText1 also has to switch on the matching feature flag.
        Assert.True(data.RootElement.GetProperty("features").GetProperty("showInfoText1").GetBoolean());
    }

    /// <summary>
    /// With no flags the park shows metres, has no sign-up and, as this map yields none, no
    /// country. The other rows change these one by one or together.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, false, null)]
    [InlineData(new[] { "--units", "imperial" }, false, false, null)]
    [InlineData(new[] { "--sign-up", "--units", "metric", "--country", "AT" }, true, true, "AT")]
    [InlineData(new[] { "--country", "DE-BY" }, true, false, "DE-BY")]
    public void Units_sign_up_and_country_are_the_builder_s_choice(string[] flags, bool metres, bool signUp, string? country)
    {
        var dir = parks.NewTemp("choices");
        var run = Tool(["build-osm", Path.Combine(AppContext.BaseDirectory, "Fixtures", "thin.osm"), "--out", dir, .. flags]);
        Assert.True(run.Exit == 0, run.Err);
        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "park.json")));
        Assert.Equal(metres, settings.RootElement.GetProperty("SHOW_METRES").GetBoolean());
        Assert.Equal(country, ParkGuide.Content.ParkSettings.Load(dir).COUNTRY);
        using var data = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "content", "1", "parkData.txt")));
        var features = data.RootElement.GetProperty("features");
        Assert.Equal(signUp, features.GetProperty("collectEmails").GetBoolean());
        // Without sign-up the text must be missing altogether, so its presence is tested and not
        // its value.
        Assert.Equal(signUp, features.TryGetProperty("emailCollectionText", out _));
        // Whatever the choices, the written data must still pass the app's own check against the
        // places in the scene.
        Assert.Empty(ParkGuide.Content.ParkFileCheck.CheckParkData(File.ReadAllText(Path.Combine(dir, "content", "1", "parkData.txt")), ParkGuide.Server.Content.ParkPlaces.Load(dir)));
    }

    /// <summary>
    /// The map is a good one, so the refusal can come only from the flag. For --country the cases
    /// are lower-case letters and a region longer than a short code.
    /// </summary>
    [Theory]
    [InlineData("--units", "feet", "--units is metric or imperial")]
    [InlineData("--lang", "Deutsch", "--lang takes a language code")]
    [InlineData("--country", "at", "--country takes a country's two capital letters")]
    [InlineData("--country", "DE-Bayern", "--country takes a country's two capital letters")]
    public void A_bad_choice_is_refused_before_anything_is_read(string flag, string value, string says)
    {
        var dir = parks.NewTemp("bad-choice");
        var run = Tool(["build-osm", Path.Combine(AppContext.BaseDirectory, "Fixtures", "thin.osm"), "--out", Path.Combine(dir, "park"), flag, value]);
        Assert.Equal(2, run.Exit);
        Assert.Contains(says, run.Err);
        Assert.False(Directory.Exists(Path.Combine(dir, "park")));
    }

    [Fact]
    public void Buildings_take_their_colours_and_heights_from_the_tags_and_a_ride_model_fits_its_ground()
    {
        var dir = parks.NewTemp("thin");
        OsmBuild.Build(Path.Combine(AppContext.BaseDirectory, "Fixtures", "thin.osm"), dir, "Thin Park", "test");
        using var scene = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "scene.json")));
        // The scene nests objects, so the tree is flattened once and the helpers below can look in
        // one list.
        var objects = scene.RootElement.GetProperty("objects").EnumerateArray().SelectMany(Tree).ToList();
        // Fails unless exactly one object has the name, so a duplicated building is caught as well
        // as a missing one.
        System.Text.Json.JsonElement Named(string name) => Assert.Single(objects, o => o.GetProperty("name").GetString() == name);
        string Colour(System.Text.Json.JsonElement o, string part) =>
            o.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == part).GetProperty("shape").GetProperty("color").GetString()!;
        static IEnumerable<string> Parts(System.Text.Json.JsonElement o) => o.GetProperty("children").EnumerateArray().Select(c => c.GetProperty("name").GetString()!);
        // The mesh lists its vertices as x, y, z in a row, so index modulo 3 equal to 1 picks the
        // heights. The largest is the top of the roof in scene units.
        float Top(System.Text.Json.JsonElement o) => o.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Roof")
            .GetProperty("shape").GetProperty("mesh").GetProperty("vertices").EnumerateArray().Where((_, i) => i % 3 == 1).Max(y => (float)y.GetDouble());
        // Heights in the scene are in units while the tags speak of metres, so expected metres are
        // divided by this.
        var unit = (float)OsmPark.MetresPerUnit;

        // Its own roof colour and three levels of 3 m.
        var coloured = Named("Building 105");
        Assert.Equal("#336699", Colour(coloured, "Roof"));
        Assert.Equal(9 / unit, Top(coloured), 3);
        // A shelter is a roof on posts: no walls, at the default height.
        var shelter = Named("Building 106");
        Assert.Equal(["Roof"], Parts(shelter));
        Assert.Equal(4 / unit, Top(shelter), 3);
        // A roof colour by its name.
        Assert.Equal("#c9a227", Colour(Named("Building 107"), "Roof"));

        // The carousel model shrinks towards its small outline (about 7 m by 6 m), far below the demo park's 20 m.
        var model = Assert.Single(Named("Pony Ring").GetProperty("children").EnumerateArray(), c => c.GetProperty("name").GetString() == "Model");
        var scale = (float)model.GetProperty("scale")[0].GetDouble();
        // The first component of the scale, times 0.48 and the metres per unit, has to land
        // between 6 and 9.
        Assert.InRange(scale * 0.48f * unit, 6, 9);
    }

    /// <summary>
    /// Gives the object itself and then its descendants, depth first. An object without a
    /// "children" property gives just itself.
    /// </summary>
    private static IEnumerable<System.Text.Json.JsonElement> Tree(System.Text.Json.JsonElement o) =>
        o.TryGetProperty("children", out var children) ? children.EnumerateArray().SelectMany(Tree).Prepend(o) : [o];

    /// <summary>
    /// Runs the tool as a user would, from the library beside the test assembly, and returns its
    /// exit code and both streams. The given variables are added to the inherited environment.
    /// </summary>
    internal static (int Exit, string Out, string Err) Tool(string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) start.Environment[k] = v;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ParkGuide.ParkMaker.dll"));
        // Arguments go in one at a time, so a path or a name with a space, such as "Thin Park",
        // needs no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read while the process runs. Waiting first could hang: once a pipe is
        // full the child stops until somebody reads it.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the park maker did not finish");
        // The process has ended by now, so the two reads finish at the end of their streams.
        return (p.ExitCode, output.Result, error.Result);
    }
}
