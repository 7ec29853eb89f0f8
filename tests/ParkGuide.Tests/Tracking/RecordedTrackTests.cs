/*
 * Checks how recorded GPX and NMEA files become track points, how unreadable files are refused,
 * and how a track is played back as a location service. The reading tests write their text to a
 * temporary folder with Write and read it with RecordedTrack.TryLoad, mostly through Load. A point
 * holds latitude, longitude, accuracy and its offset in seconds from the first point. The replay
 * test builds its track in memory and drives ReplayLocation with its own clock values, so it needs
 * neither a file nor real waiting.
 */
using ParkGuide.Host.Location;
using ParkGuide.TestHost;
using ParkGuide.Tracking;

namespace ParkGuide.Tests.Tracking;

public class RecordedTrackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder and file names may repeat between cases. Dispose removes the folder with whatever was
    /// written to it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("parkguide-track-tests-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        var file = Path.Combine(_dir, name);
        File.WriteAllText(file, text);
        // The full path is returned because a refusal has to start with it.
        return file;
    }

    private static RecordedTrack Load(string file)
    {
        // The reader's problem text is passed as the assertion message, so a failed load shows its
        // cause in the test output.
        Assert.True(RecordedTrack.TryLoad(file, out var track, out var problem), problem);
        return track!;
    }

    [Fact]
    public void Gpx_points_keep_their_gaps_and_take_accuracy_from_the_extension_or_hdop()
    {
        // The closing quotes set how much indentation is stripped from this literal. The XML
        // declaration has to be the very first thing in the file, so keep the two aligned.
        var track = Load(Write("walk.gpx", """
            <?xml version="1.0" encoding="UTF-8"?>
            <gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1">
              <trk><trkseg>
                <trkpt lat="50.1" lon="4.2"><time>2019-05-04T10:00:00Z</time><hdop>1.5</hdop></trkpt>
                <trkpt lat="50.1001" lon="4.2002"><time>2019-05-04T10:00:03Z</time>
                  <extensions><accuracy>6.5</accuracy></extensions></trkpt>
                <trkpt lat="-33.5" lon="-70.25"><time>2019-05-04T10:00:04.5Z</time></trkpt>
                <trkpt lat="-33.5001" lon="-70.25"/>
              </trkseg></trk>
            </gpx>
            """));
        // Offsets count from the first time: 10:00:03 gives 3 and 10:00:04.5 gives 4.5. The last
        // point has no time and is placed 1 s after the one before, at 5.5. An hdop is multiplied
        // by Uere, an accuracy from the extension is taken as it is, and a point with neither gets
        // UnstatedAccuracy.
        Assert.Equal(
            [
                new TrackPoint(50.1, 4.2, 1.5f * RecordedTrack.Uere, 0),
                new TrackPoint(50.1001, 4.2002, 6.5f, 3),
                new TrackPoint(-33.5, -70.25, RecordedTrack.UnstatedAccuracy, 4.5),
                new TrackPoint(-33.5001, -70.25, RecordedTrack.UnstatedAccuracy, 5.5),
            ],
            track.Points);
    }

    [Fact]
    public void Nmea_sentences_of_one_moment_make_one_fix_with_accuracy_from_hdop()
    {
        // Two seconds before midnight, so the four fixes fall at 23:59:58, 23:59:59, 00:00:00 and
        // 00:00:01. The offsets must still run 0, 1, 2, 3 although the time of day starts again.
        var start = new DateTime(2019, 5, 4, 23, 59, 58, DateTimeKind.Utc);
        var walk = NmeaWalk.Straight(50.1, -4.2, 4, start, hdop: 2.0);
        var track = Load(Write("walk.nmea", NmeaWalk.Log(walk)));
        Assert.Equal(4, track.Points.Count);
        for (var i = 0; i < 4; i++)
        {
            // NMEA writes degrees and minutes as rounded text, so positions are compared to six
            // decimals. The negative longitude also checks that the west letter is turned back
            // into a sign.
            Assert.Equal(walk[i].Latitude, track.Points[i].Latitude, 6);
            Assert.Equal(walk[i].Longitude, track.Points[i].Longitude, 6);
            // An HDOP of 2.0 comes out as an accuracy of 10, which is 5 for each unit of HDOP.
            Assert.Equal(10f, track.Points[i].Accuracy);
            Assert.Equal(i, track.Points[i].Offset, 3);   // also across midnight
        }
    }

    [Fact]
    public void Rmc_alone_plays_with_the_accuracy_of_an_unstated_fix()
    {
        var walk = NmeaWalk.Straight(50.1, 4.2, 3, new DateTime(2019, 5, 4, 10, 0, 0, DateTimeKind.Utc));
        // RMC sentences have no HDOP field, so there is nothing to work an accuracy out from.
        var track = Load(Write("rmc.nmea", NmeaWalk.Log(walk, withGga: false)));
        Assert.Equal(3, track.Points.Count);
        Assert.All(track.Points, p => Assert.Equal(RecordedTrack.UnstatedAccuracy, p.Accuracy));
    }

    public static TheoryData<string, string, string> BadFiles() => new()
    {
        { "bad.gpx", "<gpx>\n<trk><trkseg>\n<trkpt lat=\"50.1\" lon=\"east\"/>\n</trkseg></trk></gpx>", "line 3: trkpt lon \"east\"" },
        { "far.gpx", "<gpx>\n<trk><trkseg><trkpt lat=\"95\" lon=\"4\"/></trkseg></trk></gpx>", "line 2: trkpt lat \"95\"" },
        { "time.gpx", "<gpx><trk><trkseg>\n<trkpt lat=\"50\" lon=\"4\">\n<time>noon</time></trkpt></trkseg></trk></gpx>", "line 3: time \"noon\"" },
        { "broken.gpx", "<gpx>\n<trk>\n<trkseg></trk></gpx>", "line 3" },
        { "empty.gpx", "<gpx><trk/></gpx>", "no track point" },
        { "hdop.gpx", "<gpx><trk><trkseg>\n<trkpt lat=\"50\" lon=\"4\">\n<hdop>6.8e37</hdop></trkpt></trkseg></trk></gpx>", "line 3: hdop \"6.8e37\" is not a number from 0 to 20000" },
        { "minus.gpx", "<gpx><trk><trkseg><trkpt lat=\"50\" lon=\"4\"><extensions><accuracy>-3</accuracy></extensions></trkpt></trkseg></trk></gpx>", "line 1: accuracy \"-3\"" },
        { "hdop.nmea", NmeaWalk.Sentence("GPGGA,100000.00,5006.0000,N,00412.0000,E,1,08,6.8e37,10.0,M,47.0,M,,"), "line 1: the HDOP \"6.8e37\" is not a number from 0 to 20000" },
        {
            "sum.nmea",
            NmeaWalk.Sentence("GPGGA,100000.00,5006.0000,N,00412.0000,E,1,08,1.2,10.0,M,47.0,M,,") + "\n" +
            "$GPGGA,100001.00,5006.0000,N,00412.0000,E,1,08,1.2,10.0,M,47.0,M,,*00\n",
            "line 2: the checksum says 00"
        },
        { "nosum.nmea", "$GPGGA,100000.00,5006.0000,N,00412.0000,E,1,08,1.2,10.0,M,47.0,M,,\n", "line 1: the sentence has no checksum" },
        { "lat.nmea", NmeaWalk.Sentence("GPGGA,100000.00,50x6.0000,N,00412.0000,E,1,08,1.2,10.0,M,47.0,M,,"), "line 1: the latitude" },
        { "text.nmea", "hello\n", "line 1: not an NMEA sentence" },
        { "nofix.nmea", NmeaWalk.Sentence("GPGGA,100000.00,,,,,0,00,,,M,,M,,"), "no GGA or RMC sentence with a fix" },
    };

    [Fact]
    public void Nested_elements_are_read_in_one_pass_and_a_point_takes_what_lies_inside_it()
    {
        // Deep nesting around and inside the points: each point keeps its own time and hdop.
        const int depth = 20000;
        // With 20000 levels around the points, a reader that called itself for each element would
        // risk running out of stack, and one that searched the subtree again at each level would
        // slow down sharply.
        var wrap = string.Concat(Enumerable.Repeat("<x>", depth));
        var unwrap = string.Concat(Enumerable.Repeat("</x>", depth));
        // The second point lies inside the first, after the first one's time and hdop. It must not
        // inherit the hdop of 2, and its later time must not replace the outer one, so the offsets
        // are 0 and 7.
        var track = Load(Write("deep.gpx",
            $"<gpx><trk><trkseg>{wrap}<trkpt lat=\"50\" lon=\"4\">{wrap}<time>2019-05-04T10:00:00Z</time><hdop>2</hdop>{unwrap}" +
            $"<trkpt lat=\"51\" lon=\"5\"><time>2019-05-04T10:00:07Z</time></trkpt></trkpt>{unwrap}</trkseg></trk></gpx>"));
        Assert.Equal(
            [new TrackPoint(50, 4, 2 * RecordedTrack.Uere, 0), new TrackPoint(51, 5, RecordedTrack.UnstatedAccuracy, 7)],
            track.Points);
    }

    [Theory, MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_read_is_refused_with_its_line_and_what_was_wrong(string name, string text, string expected)
    {
        var file = Write(name, text);
        Assert.False(RecordedTrack.TryLoad(file, out var track, out var problem));
        Assert.Null(track);
        Assert.Contains(expected, problem);
        // The operator sees which file was refused, since the problem starts with the full path as
        // it was passed in.
        Assert.StartsWith(file, problem);
    }

    [Fact]
    public void A_missing_file_is_refused_by_the_factory_with_its_name()
    {
        var missing = Path.Combine(_dir, "nowhere.gpx");
        // The part after "replay:" is the path. A file that cannot be opened comes back as false
        // with an error text, not as an exception.
        Assert.False(LocationProviderFactory.TryCreate("replay:" + missing, new DebugLog(), out var service, out var error));
        Assert.Null(service);
        Assert.Contains("nowhere.gpx", error);
    }

    [Fact]
    public void A_replay_plays_at_the_recordings_pace_and_stamps_each_fix_when_it_is_delivered()
    {
        var track = new RecordedTrack([new(50.1, 4.2, 4, 0), new(50.2, 4.3, 8, 2.5), new(50.3, 4.4, 45, 3)]);
        var replay = new ReplayLocation(track, new DebugLog());
        replay.Start(0.1f, 0.1f);
        // Start alone delivers nothing; the service counts as running only once it has been
        // ticked.
        Assert.Equal(LocationStatus.Initializing, replay.Status);
        const double now = 1_900_000_000.25; // an old recording played today
        var seen = new List<(double At, LocationFix Fix)>();
        // The track ends at 3 s but the ticks go on to almost 5 s, so the count of three also
        // shows that the last fix stays and the track does not start over in that time.
        for (var t = 0.0; t < 5; t += 0.1)
        {
            replay.Tick(now + t);
            // A fix is listed with the time of the tick that first showed it. Stamping an
            // unchanged point again would make it differ and add an entry.
            if (seen.Count == 0 || seen[^1].Fix != replay.LastData) seen.Add((t, replay.LastData));
        }
        Assert.Equal(LocationStatus.Running, replay.Status);
        Assert.Equal(3, seen.Count);
        // Adding 0.1 repeatedly leaves small rounding errors in t, hence the rounding to one
        // decimal.
        Assert.Equal([0, 2.5, 3], seen.Select(s => Math.Round(s.At, 1)));
        Assert.Equal([50.2f, 8f], [seen[1].Fix.Latitude, seen[1].Fix.HorizontalAccuracy]);
        // Stamps are whole seconds, rounded down: the second fix arrives at 1,900,000,002.75 and
        // is stamped 1,900,000,002.
        Assert.All(seen, s => Assert.Equal(Math.Floor(now + s.At), s.Fix.Timestamp, 3));
    }
}
