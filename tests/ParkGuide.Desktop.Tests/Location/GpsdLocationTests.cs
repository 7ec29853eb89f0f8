/*
 * Checks how GpsdLocation reads fixes from a gpsd daemon, and how LocationProviderFactory turns a
 * --gps choice into a provider. The connection tests run the real client against a GpsFake or a
 * bare TCP listener on the loopback address and poll its counters, status and log through WaitFor,
 * as the client works in the background after Start. The other tests need no socket: they pass
 * single report lines to TryReadFix or choice strings to the factory. Log lines are matched by
 * their wording, so rewording a message in the client breaks these tests.
 */
using ParkGuide.Host.Location;
using ParkGuide.TestHost;

namespace ParkGuide.Desktop.Tests.Location;

public class GpsdLocationTests : IDisposable
{
    private readonly string _dir = Repo.TempFolder();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Polls every 50 ms until the condition holds. The condition is tested before the deadline, so
    /// one that turns true during the last sleep still passes; otherwise a TimeoutException names
    /// what was awaited.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what, int seconds = 40)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen within {seconds} s");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// The tolerance of 2e-5 degrees is about 2 m of latitude. It leaves room for coordinates
    /// rounded in the log or held as floats, whose steps near 70 degrees are about 8e-6.
    /// </summary>
    private static bool Near(LocationFix fix, List<WalkPoint> walk) =>
        walk.Any(p => Math.Abs(p.Latitude - fix.Latitude) < 2e-5 && Math.Abs(p.Longitude - fix.Longitude) < 2e-5);

    [Fact]
    public void Fixes_come_from_the_daemon_and_come_again_after_the_daemon_restarts()
    {
        // Both daemons use this one port, because the client keeps trying the address it was built
        // with.
        var port = GpsFake.FreePort();
        var now = DateTime.UtcNow;
        var first = NmeaWalk.Straight(50.1, 4.2, 60, now);
        // The second walk lies on another continent, so a fix near it cannot be a leftover from
        // the first.
        var second = NmeaWalk.Straight(-33.4, -70.6, 60, now.AddSeconds(60));
        var firstLog = Path.Combine(_dir, "first.nmea");
        var secondLog = Path.Combine(_dir, "second.nmea");
        File.WriteAllText(firstLog, NmeaWalk.Log(first));
        File.WriteAllText(secondLog, NmeaWalk.Log(second));

        var log = new DebugLog();
        using var gpsd = new GpsdLocation("127.0.0.1", port, log);
        // Leaving this block disposes the first daemon while the client keeps running; that is the
        // loss the next wait looks for.
        using (new GpsFake(firstLog, port))
        {
            gpsd.Start(0.1f, 0.1f);
            WaitFor(() => gpsd.FixCount >= 3, "three fixes from the first walk");
            Assert.Equal(LocationStatus.Running, gpsd.Status);
            var fix = gpsd.LastData;
            Assert.True(Near(fix, first), $"{fix} is not a point of the first walk");
            Assert.InRange(fix.HorizontalAccuracy, 0.1f, 100f);
            Assert.InRange(fix.Timestamp, (now - DateTime.UnixEpoch).TotalSeconds - 1, (now - DateTime.UnixEpoch).TotalSeconds + 120);
        }
        // The end of a daemon may be logged in either of two ways, so both count. Waiting here
        // makes sure the loss is noticed before the second daemon starts.
        WaitFor(() => log.Lines.Any(l => l.StartsWith("gpsd: the daemon closed") || l.StartsWith("gpsd: lost")), "noticing the daemon is gone");
        using (new GpsFake(secondLog, port))
        {
            // LastData can still hold a fix of the first walk after reconnecting, so the position
            // is checked along with the connection count.
            WaitFor(() => gpsd.Connections >= 2 && Near(gpsd.LastData, second), "a fix from the restarted daemon");
        }
        Assert.Contains(log.Lines, l => l == "gpsd: trying again in 1 s");
        Assert.Equal(LocationStatus.Running, gpsd.Status);
    }

    [Fact]
    public void A_daemon_that_cannot_be_reached_at_start_fails_the_service()
    {
        var log = new DebugLog();
        using var gpsd = new GpsdLocation("127.0.0.1", GpsFake.FreePort(), log);
        gpsd.Start(0.1f, 0.1f);
        WaitFor(() => gpsd.Status == LocationStatus.Failed, "the failed status", 10);
        Assert.Contains(log.Lines, l => l.StartsWith("gpsd: cannot reach the GPS daemon at 127.0.0.1:"));
        // The next try after the pause is still told as not reaching it: nothing was ever lost.
        WaitFor(() => log.Lines.Count(l => l.StartsWith("gpsd: cannot reach the GPS daemon at 127.0.0.1:")) >= 2, "a second try", 10);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("gpsd: lost"));
        // A failed connection does not take the position source away: the service keeps trying and
        // still reports having one.
        Assert.True(gpsd.HasPositionSource);
    }

    [Fact]
    public async Task A_report_line_without_end_drops_the_connection_and_the_next_one_gives_fixes()
    {
        // A daemon that first sends a line that never ends, then, on the next connection, a fix.
        using var daemon = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which can be read from LocalEndpoint only
        // after Start.
        daemon.Start();
        var port = ((System.Net.IPEndPoint)daemon.LocalEndpoint).Port;
        var served = Task.Run(async () =>
        {
            using (var first = await daemon.AcceptTcpClientAsync())
            {
                // Blocks of 64 KiB without a line break, sent up to 320 times, make 20 MiB, so the
                // client has to give up by its line limit rather than by finding an end.
                var endless = System.Text.Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
                try
                {
                    for (var i = 0; i < 320; i++) await first.GetStream().WriteAsync(endless);
                }
                catch (IOException) { } // the client hung up, as it should
            }
            using var second = await daemon.AcceptTcpClientAsync();
            // The line break completes the report. It has no time, which TryReadFix accepts by
            // using the moment of arrival.
            var tpv = """{"class":"TPV","mode":3,"lat":50.5,"lon":-4.25,"eph":4}""" + "\r\n";
            await second.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(tpv));
            // Keeps the second connection open while the assertions run; closing it at once could
            // bring a third connection and break the count of exactly 2.
            await Task.Delay(3000);
        });
        var log = new DebugLog();
        using var gpsd = new GpsdLocation("127.0.0.1", port, log);
        gpsd.Start(0.1f, 0.1f);
        WaitFor(() => gpsd.FixCount >= 1, "a fix after the reconnect", 20);
        Assert.Contains(log.Lines, l => l.StartsWith("gpsd: lost the GPS daemon") && l.Contains($"a report of more than {GpsdLocation.MaxLineChars} characters"));
        Assert.Equal(2, gpsd.Connections);
        // Awaiting the daemon's task brings out any exception it met, and the limit keeps a stuck
        // one from hanging the test.
        await served.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Each row pairs a report with the fix expected from it, or null where it must be refused.
    /// Modes 2 and 3 give a fix, mode 1 does not. Without eph the accuracy comes from epx and epy:
    /// 3.0 and 9.5 give 9.5. An eph of 1e39 is valid JSON but beyond the largest float, about
    /// 3.4e38.
    /// </summary>
    public static TheoryData<string, LocationFix?> Reports() => new()
    {
        { """{"class":"TPV","mode":3,"time":"2026-06-01T10:00:05.000Z","lat":50.5,"lon":-4.25,"eph":7.5}""",
            new LocationFix(50.5f, -4.25f, 7.5f, 1780308005) },
        { """{"class":"TPV","mode":2,"time":"2026-06-01T10:00:05Z","lat":50.5,"lon":-4.25,"epx":3.0,"epy":9.5}""",
            new LocationFix(50.5f, -4.25f, 9.5f, 1780308005) },
        // no time: stamped with the moment it arrived
        { """{"class":"TPV","mode":3,"lat":50.5,"lon":-4.25,"eph":4}""", new LocationFix(50.5f, -4.25f, 4f, 1780308000) },
        { """{"class":"TPV","mode":1,"lat":50.5,"lon":-4.25}""", null },
        { """{"class":"TPV","mode":3}""", null },
        { """{"class":"TPV","mode":3,"lat":95,"lon":-4.25}""", null },
        { """{"class":"SKY","mode":3,"lat":50.5,"lon":-4.25}""", null },
        { """{"class":"TPV","mode":3,"lat":50.5,""", null },
        // numbers no receiver reports, and a text that is no Unicode: no fix
        { """{"class":"TPV","mode":3,"lat":50.5,"lon":-4.25,"eph":-17.1}""", null },
        { """{"class":"TPV","mode":3,"lat":50.5,"lon":-4.25,"eph":1e39}""", null },
        { """{"class":"TPV","mode":3,"lat":50.5,"lon":-4.25,"epx":-1,"epy":-2}""", null },
        { """{"class":"TPV","mode":3,"lat":50.5,"lon":-4.25,"eph":4,"device":"\ud800"}""", null },
        { """{"class":"TPV","mode":3,"lat":50.5,"lon":-4.25,"eph":4,"\udc00":1}""", null },
    };

    [Theory]
    [InlineData("""{"class":"TPV","mode":3,"lat":50.5,"lon":-4.25,"eph":-17.1}""", "-17.1 m")]
    [InlineData("""{"class":"TPV","mode":3,"lat":50.5,"lon":-4.25,"eph":1e39}""", "1E+39 m")]
    public void A_fix_with_an_accuracy_that_cannot_be_is_refused_with_the_reason(string line, string claimed)
    {
        // This overload also hands out the reason for a refusal, which must quote the claimed
        // accuracy in culture-neutral form, such as 1E+39 m.
        Assert.False(GpsdLocation.TryReadFix(line, DateTime.UtcNow, out _, out var refusal));
        Assert.Contains("accuracy of " + claimed, refusal);
        Assert.Contains("counted as no fix", refusal);
    }

    [Theory, MemberData(nameof(Reports))]
    public void A_tpv_report_with_a_fix_becomes_a_location(string line, LocationFix? expected)
    {
        // This is 1780308000 in Unix seconds. Reports with their own time say five seconds later,
        // 1780308005, so the two sources of the timestamp can be told apart.
        var received = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
        Assert.Equal(expected != null, GpsdLocation.TryReadFix(line, received, out var fix));
        if (expected != null) Assert.Equal(expected.Value, fix);
    }

    /// <summary>
    /// Port 2947 is used where the choice names none, and the host falls back to 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("gpsd", "127.0.0.1", 2947)]
    [InlineData("gpsd:gps.local", "gps.local", 2947)]
    [InlineData("gpsd:10.0.0.7:3000", "10.0.0.7", 3000)]
    public void The_daemon_is_named_by_host_and_port(string choice, string host, int port)
    {
        Assert.True(LocationProviderFactory.TryCreate(choice, new DebugLog(), out var service, out _));
        var gpsd = Assert.IsType<GpsdLocation>(service);
        Assert.Equal((host, port), (gpsd.Host, gpsd.Port));
    }

    /// <summary>
    /// Covers ports outside 1 to 65535, an empty host, too many colons, a missing or unknown
    /// argument and an unknown provider.
    /// </summary>
    [Theory]
    [InlineData("gpsd:host:0")]
    [InlineData("gpsd:host:99999")]
    [InlineData("gpsd::2947")]
    [InlineData("gpsd:")]
    [InlineData("gpsd:a:b:c")]
    [InlineData("replay:")]
    [InlineData("sim:fast")]
    [InlineData("none:x")]
    [InlineData("satellite")]
    public void A_bad_provider_is_refused_with_a_message(string choice)
    {
        Assert.False(LocationProviderFactory.TryCreate(choice, new DebugLog(), out var service, out var error));
        Assert.Null(service);
        // The message opens with the option's name, so the user sees which argument was wrong.
        Assert.StartsWith("--gps", error);
    }
}
