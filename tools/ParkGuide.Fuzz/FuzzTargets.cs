/*
 * Builds the list of fuzz targets, each joining seed inputs, a delegate that feeds one input to a
 * reader, the exception types that reader may throw, and format tokens for the mutator. All reads
 * the park folder once and the delegates keep what they need from it. FuzzRunner then calls a
 * delegate with the seeds in order and with mutated inputs after them, on a worker thread. An
 * exception outside the target's list becomes a finding, so an empty list means the reader must
 * not throw at all. The helpers below All make the recordings and map extracts used as seeds and
 * walk parsed JSON values.
 */
using System.Globalization;
using System.Text;
using ParkGuide.Content;
using ParkGuide.Engine.Json;
using ParkGuide.Engine.SceneFile;
using ParkGuide.Engine.SceneGraph;
using ParkGuide.Engine.Services;
using ParkGuide.Engine.Storage;
using ParkGuide.Host.Location;
using ParkGuide.ParkMaker.Osm;
using ParkGuide.Server.Content;
using ParkGuide.Tracking;

namespace ParkGuide.Fuzz;

/// <summary>
/// Every reader of outside input, fed as the app feeds it: park data, notifications, the scene
/// file, the park settings, a JSON value read in every way, GPX and NMEA recordings, the GPS
/// daemon's report lines, pictures (header check and decoding), the park builder's map reader
/// (Overpass JSON and OSM XML) and the park server's two readers of park files (the place names
/// of a map, and a park file judged against them as validate does). Seeds come from the park
/// folder given (the demo park), recordings and map extracts are made around its front gate.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// The files are read here, before any target runs, so a missing seed file or folder fails this
    /// call and does not show up as a finding.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All(string parkDir)
    {
        var park = Path.GetFullPath(parkDir);
        // Within this method the local function hides the File class, which is why System.IO.File
        // is written out in full.
        byte[] File(string rel) => System.IO.File.ReadAllBytes(Path.Combine(park, rel));
        var settings = ParkSettings.Load(park);
        var (lat, lon) = (settings.frontGateCoords.X, settings.frontGateCoords.Y);
        // The order in which files are listed is not guaranteed, so they are sorted by ordinal
        // path before six are taken, which keeps the seeds the same from run to run. "content"
        // sorts before "textures", so textures are used only when there are fewer than six
        // pictures.
        var pictures = Directory.EnumerateFiles(Path.Combine(park, "content", "pictures"))
            .Concat(Directory.EnumerateFiles(Path.Combine(park, "textures")))
            .Order(StringComparer.Ordinal).Take(6).Select(System.IO.File.ReadAllBytes).ToList();
        var parkData = File("content/1/parkData.txt");
        var notifications = File("content/1/notifications.txt");
        // Taken from the unchanged scene file, so park data is judged against the same names
        // however far its own text has been mutated.
        var places = ParkPlaces.Names(Encoding.UTF8.GetString(File(ParkApp.SceneFileName)));
        string[] jsonTokens = ["\"name\":", "\"features\":", "\"scale\":", "\"notifications\":", "\"notificationId\":", "\"objects\":",
            "\"components\":", "\"children\":", "\"type\":", "\"latitude\":", "\"connected\":", "\"texture\":"];

        return
        [
            new("park-data", [parkData], input =>
            {
                // The reader collects problems instead of throwing.
                ParkDataReader.Read(Text(input), null, []);
            }, [], jsonTokens),
            new("notifications", [notifications], input =>
            {
                // A ParkJsonException from any step here counts as a proper refusal and ends the
                // input, so records after a refused one are not read.
                ParkFileCheck.CheckNotifications(Text(input));
                var records = NotificationsFile.Records(JsonValue.Parse(Text(input)));
                for (var i = 0; i < records.Count; i++)
                {
                    var id = NotificationsFile.Id(records[i]);
                    NotificationsFile.StartTime(records[i]);
                    // The texts are read as the pop-up reads them when it is shown.
                    var message = NotificationsFile.Content(records, i, id);
                    _ = message.header + message.body + message.targetName;
                }
            }, [typeof(ParkJsonException)], jsonTokens),
            new("scene", [File(ParkApp.SceneFileName)], input =>
            {
                // A new scene for each input keeps objects loaded from one mutant out of the next.
                // Building it falls within the time and memory measured for the input.
                var scene = new Scene(Platform.Create());
                SceneLoader.LoadText(scene, Text(input), park, typeof(ParkApp).Assembly);
            }, [typeof(SceneFileException)], jsonTokens),
            new("park-settings", [File(ParkSettings.FileName)], input => ParkSettings.Parse(Text(input)),
                [typeof(ParkJsonException)], ["\"PARK_ID\":", "\"PARK_SCALE\":", "\"frontGateCoords\":", "\"SHOW_METRES\":"]),
            new("json-value", [parkData, notifications, File(ParkSettings.FileName)], input => ReadEveryWay(JsonValue.Parse(Text(input)), 0),
                [typeof(ParkJsonException)], jsonTokens),
            new("gpx", [Encoding.UTF8.GetBytes(Gpx(lat, lon))], input => RecordedTrack.TryRead(Text(input), "walk.gpx", out _, out _),
                [], ["<trkpt lat=\"", "\" lon=\"", "<time>", "</time>", "<hdop>", "</hdop>", "<extensions><accuracy>", "</trkpt>", "<!DOCTYPE x [<!ENTITY a \"b\">]>"]),
            new("nmea", [Encoding.ASCII.GetBytes(Nmea(lat, lon))], input => RecordedTrack.TryRead(Text(input), "walk.nmea", out _, out _),
                [], ["$GPGGA,", "$GPRMC,", "*", ",N,", ",E,", ",S,", ",W,", ",A,", ",V,"]),
            new("gpsd", Gpsd(lat, lon).Select(Encoding.UTF8.GetBytes).ToList(),
                input => GpsdLocation.TryReadFix(Text(input), new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc), out _, out _),
                [], ["\"class\":\"TPV\"", "\"mode\":3", "\"eph\":", "\"epx\":", "\"lat\":", "\"lon\":", "\"time\":"]),
            new("osm-map", [Encoding.UTF8.GetBytes(OsmJson(lat, lon)), Encoding.UTF8.GetBytes(OsmXml(lat, lon))],
                input => OsmReader.Read("fuzz", input), [typeof(OsmFormatException)],
                ["{\"type\": \"node\", ", "\"lat\": ", "\"lon\": ", "\"nodes\": [", "\"tags\": {", "<node id=\"", "\" lat=\"", "\" lon=\"",
                 "<nd ref=\"", "<tag k=\"highway\" v=\"footway\"/>", "NaN", "1e309", "47,8", "<!DOCTYPE osm [<!ENTITY a \"b\">]>"]),
            new("server-place-names", [File(ParkApp.SceneFileName)], input => ParkPlaces.Names(Text(input)),
                [typeof(SceneFileException)], jsonTokens),
            new("server-validate", [parkData, notifications], input =>
            {
                // No refusals are listed for this target, so a ParkJsonException out of
                // CheckNotifications is a finding here, though the "notifications" target accepts
                // it. The park data check runs on every text, notifications included.
                var text = Text(input);
                // As validate judges a file with --park: against the places of the demo map.
                if (text.Contains("\"notifications\"", StringComparison.Ordinal)) ParkFileCheck.CheckNotifications(text);
                // A kind the map does not have answers false, as an unknown name does, instead of
                // throwing on the lookup.
                ParkFileCheck.CheckParkData(text, (kind, name) => places.TryGetValue(kind, out var set) && set.Contains(name));
            }, [], jsonTokens),
            new("picture", pictures, input =>
            {
                // The header's verdict is ignored on purpose: the decoder also gets the inputs
                // that the header check turns down.
                PictureHeader.TryRead(input, out _, out _);
                ImageCodec.TryDecode(input, out _, out _, out _, out _);
            }, [], ["IHDR", "IDAT", "IEND", "\u00FF\u00D8", "\u00FF\u00DA", "\u00FF\u00C0", "\u00FF\u00C2", "\u00FF\u00D9", "\u00FF\u00C4"]),
        ];
    }

    /// <summary>Bytes as the web layer turns them into text: UTF-8, a bad sequence becomes U+FFFD.</summary>
    private static string Text(byte[] input) => Encoding.UTF8.GetString(input);

    /// <summary>Reads a value in every way a reader may: each kind, each key, each item.</summary>
    private static void ReadEveryWay(JsonValue v, int depth)
    {
        // Each read has its own try, so a refusal as one kind does not keep the others from
        // running. Exceptions other than ParkJsonException pass through to the runner and become
        // findings.
        foreach (var read in new Action[] { () => v.AsBool(), () => v.AsReal(), () => v.AsInteger(), () => v.AsText(), () => v.AsReal(-90, 90) })
        {
            try { read(); }
            catch (ParkJsonException) { }
        }
        // Bounds the recursion, since a stack overflow in .NET cannot be caught and would end the
        // whole process. The root has depth 0, so values at depth 71 still get the reads above but
        // are not entered.
        if (depth > 70) return;
        if (v.Kind == System.Text.Json.JsonValueKind.Array)
            foreach (var item in v.AsArray()) ReadEveryWay(item, depth + 1);
        // Only these names are followed, and only where present, so values under other keys are
        // not visited.
        if (v.Kind == System.Text.Json.JsonValueKind.Object)
            foreach (var key in new[] { "name", "scale", "features", "rides", "notifications", "heading", "objects" })
                if (v.Has(key)) ReadEveryWay(v.Get(key), depth + 1);
        // Both are evaluated just to see whether they throw; the results are dropped.
        _ = v.Path;
        _ = v.ToString();
    }

    /// <summary>
    /// Makes a walk of four points, each 0.0001 degrees further in both directions and one second
    /// later. The invariant culture keeps the decimal point a point on machines that write a comma.
    /// </summary>
    private static string Gpx(double lat, double lon)
    {
        var gpx = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<gpx version=\"1.1\" creator=\"fuzz\" xmlns=\"http://www.topografix.com/GPX/1/1\">\n<trk><trkseg>\n");
        // The second is a single digit after a fixed 0, so the count must not go above ten.
        for (var i = 0; i < 4; i++)
            gpx.Append(CultureInfo.InvariantCulture, $"<trkpt lat=\"{lat + i * 0.0001:0.0000000}\" lon=\"{lon + i * 0.0001:0.0000000}\"><time>2026-06-01T10:00:0{i}Z</time><hdop>1.5</hdop></trkpt>\n");
        return gpx.Append("</trkseg></trk>\n</gpx>\n").ToString();
    }

    private static string Nmea(double lat, double lon)
    {
        // Frames a sentence as NMEA does: the checksum is the XOR of the characters between $ and
        // *, in two hex digits. For a body of "A," that is 41 xor 2C, giving 6D. With a correct
        // checksum the seeds can get past a check of it.
        static string Sentence(string body)
        {
            byte sum = 0;
            foreach (var c in body) sum ^= (byte)c;
            return string.Create(CultureInfo.InvariantCulture, $"${body}*{sum:X2}\r\n");
        }
        // Degrees padded to the given width, then minutes with four decimals: 50.1 at width 2
        // becomes 5006.0000, and 4.2 at width 3 becomes 00412.0000. The sign is dropped because
        // NMEA gives the hemisphere as a letter.
        static string Dm(double deg, int width) =>
            string.Create(CultureInfo.InvariantCulture, $"{Math.Floor(Math.Abs(deg)).ToString(new string('0', width), CultureInfo.InvariantCulture)}{(Math.Abs(deg) % 1 * 60):00.0000}");
        var log = new StringBuilder();
        for (var i = 0; i < 3; i++)
        {
            var la = Dm(lat + i * 0.0001, 2);
            var lo = Dm(lon + i * 0.0001, 3);
            // Both sentences of a pair carry the same time and position. GGA adds the fix quality
            // and dilution, RMC the date that GGA lacks.
            log.Append(Sentence($"GPGGA,10000{i}.00,{la},N,{lo},E,1,08,1.2,10.0,M,47.0,M,,"));
            log.Append(Sentence($"GPRMC,10000{i}.00,A,{la},N,{lo},E,0.5,90.0,010626,,,A"));
        }
        return log.ToString();
    }

    /// <summary>A small extract around a spot: a square of footway, a named ride and a toilet, in Overpass JSON.</summary>
    private static string OsmJson(double lat, double lon) => string.Create(CultureInfo.InvariantCulture, $$$"""
        {"elements": [
          {"type": "node", "id": 1, "lat": {{{lat}}}, "lon": {{{lon}}}},
          {"type": "node", "id": 2, "lat": {{{lat + 0.001}}}, "lon": {{{lon}}}},
          {"type": "node", "id": 3, "lat": {{{lat + 0.001}}}, "lon": {{{lon + 0.0015}}}, "tags": {"entrance": "main"}},
          {"type": "node", "id": 4, "lat": {{{lat}}}, "lon": {{{lon + 0.0015}}}, "tags": {"amenity": "toilets"}},
          {"type": "way", "id": 9, "nodes": [1, 2, 3, 4, 1], "tags": {"highway": "footway", "name": "Loop"}},
          {"type": "way", "id": 10, "nodes": [1, 2, 3, 1], "tags": {"attraction": "carousel", "name": "Carousel"}}
        ]}
        """);

    /// <summary>The same extract in OSM XML.</summary>
    private static string OsmXml(double lat, double lon) => string.Create(CultureInfo.InvariantCulture, $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <osm version="0.6">
          <node id="1" lat="{lat}" lon="{lon}"/>
          <node id="2" lat="{lat + 0.001}" lon="{lon}"/>
          <node id="3" lat="{lat + 0.001}" lon="{lon + 0.0015}"><tag k="entrance" v="main"/></node>
          <way id="9"><nd ref="1"/><nd ref="2"/><nd ref="3"/><nd ref="1"/><tag k="highway" v="footway"/></way>
        </osm>
        """);

    /// <summary>
    /// Each line is a seed of its own, as the reader takes one report at a time. The first two
    /// differ in what they carry: one has a time and a single error figure, the other has no time
    /// and separate figures for the two axes. The last two are reports of other classes, without a
    /// position.
    /// </summary>
    private static string[] Gpsd(double lat, double lon) =>
    [
        string.Create(CultureInfo.InvariantCulture, $$"""{"class":"TPV","device":"/dev/ttyUSB0","mode":3,"time":"2026-06-01T10:00:05.000Z","lat":{{lat}},"lon":{{lon}},"eph":7.5,"alt":12.0}"""),
        string.Create(CultureInfo.InvariantCulture, $$"""{"class":"TPV","mode":2,"lat":{{lat}},"lon":{{lon}},"epx":3.0,"epy":9.5}"""),
        """{"class":"VERSION","release":"3.22","proto_major":3,"proto_minor":14}""",
        """{"class":"SKY","satellites":[{"PRN":5,"el":31,"az":102,"ss":35,"used":true}]}""",
    ];
}
