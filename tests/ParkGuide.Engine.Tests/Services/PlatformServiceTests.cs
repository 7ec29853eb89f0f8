/*
 * Checks the services around the scene: opening web addresses, the debug log, work posted to the
 * main thread, the frame and device clocks, input state and screen orientation names. Each test
 * creates the objects it needs, so no state passes between tests. Outside effects are replaced by
 * delegates, such as a launcher that fills a list or a function that returns a fixed time. Tests
 * that depend on frames use a TestWorld and advance it by hand.
 */
using ParkGuide.Engine.Tests.Support;

namespace ParkGuide.Engine.Tests.Services;

public sealed class PlatformServiceTests
{
    [Theory]
    [InlineData("https://tellwharf.example/tickets", true)]
    [InlineData("http://tellwharf.example/a?b=c d", true)]
    [InlineData("HTTPS://Tellwharf.Example/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("mailto:info@tellwharf.example", false)]
    [InlineData("ftp://tellwharf.example/x", false)]
    [InlineData("tellwharf.example", false)]
    [InlineData("", false)]
    [InlineData("--help", false)]
    public void Browser_hands_on_only_http_and_https_addresses(string url, bool opened)
    {
        var log = new DebugLog();
        var launched = new List<string>();
        // The launcher is the list's Add method, so a test run starts no real browser and the
        // handed-on text can be inspected.
        var browser = new Browser(log, launched.Add);
        Assert.Equal(opened, browser.Open(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
        Assert.Equal(launched, browser.Opened);
        if (opened) Assert.StartsWith("http", launched[0]);
        else Assert.Contains(log.Lines, l => l.Contains("not opening"));
    }

    [Fact]
    public void Browser_logs_a_launcher_that_fails()
    {
        var log = new DebugLog();
        var browser = new Browser(log, _ => throw new InvalidOperationException("no browser installed"));
        // The launcher's exception does not reach the caller: it becomes a false result and a log
        // line.
        Assert.False(browser.Open("https://tellwharf.example/"));
        Assert.Contains(log.Lines, l => l.Contains("no browser installed"));
    }

    [Fact]
    public void DebugLog_gives_every_line_to_every_sink_in_order_and_keeps_them()
    {
        var log = new DebugLog();
        var a = new List<string>();
        var b = new List<string>();
        // Lines written before a sink is added are kept in Lines but are not replayed to that
        // sink.
        log.Write("before the sinks");
        log.AddSink(a.Add);
        log.AddSink(b.Add);
        log.Write("one");
        log.Write("two");
        Assert.Equal(["one", "two"], a);
        Assert.Equal(["one", "two"], b);
        Assert.Equal(["before the sinks", "one", "two"], log.Lines);
    }

    [Fact]
    public void DebugLog_goes_on_when_a_sink_fails()
    {
        var log = new DebugLog();
        var kept = new List<string>();
        // The failing sink is added first, so the line can reach the second one only if delivery
        // goes on after the exception.
        log.AddSink(_ => throw new IOException("disk full"));
        log.AddSink(kept.Add);
        log.Write("park data loaded");
        Assert.Equal(["park data loaded"], kept);
    }

    [Fact]
    public void DebugLog_keeps_a_bounded_tail_from_many_threads()
    {
        var log = new DebugLog();
        // Four runs of 5000 make 20000 lines, twice the most that may be kept.
        Parallel.For(0, 4, t =>
        {
            for (var i = 0; i < 5000; i++) log.Write($"{t}:{i}");
        });
        var lines = log.Lines;
        Assert.InRange(lines.Count, 5000, 10000);
        Assert.Contains(lines, l => l.EndsWith(":4999", StringComparison.Ordinal));
    }

    [Fact]
    public void DebugLog_keeps_the_newest_lines_exactly_as_written_after_going_round_many_times()
    {
        var log = new DebugLog();
        // Goes past the kept number three times and stops 17 lines further on, so the oldest kept
        // line is not the first of a round. Every seventh line is empty and the rest vary in
        // length, up to 299 x's after the number. The exact comparison also needs the kept lines
        // to fit within KeptChars.
        var written = Enumerable.Range(0, 3 * DebugLog.KeptLines + 17)
            .Select(i => i % 7 == 0 ? "" : i + new string('x', i % 300)).ToList();
        foreach (var line in written) log.Write(line);
        Assert.Equal(written.TakeLast(DebugLog.KeptLines), log.Lines);
    }

    [Fact]
    public void DebugLog_keeps_a_tail_bounded_in_characters_and_cuts_a_huge_line_for_itself_only()
    {
        var log = new DebugLog();
        var whole = new List<int>();
        // Records lengths only, so the test does not itself hold on to some fifty million
        // characters.
        log.AddSink(l => whole.Add(l.Length));
        var page = new string('g', 1024 * 1024);
        for (var i = 0; i < 50; i++) log.Write(i + page);
        log.Write("last");
        var lines = log.Lines;
        Assert.InRange(lines.Sum(l => (long)l.Length), 1, DebugLog.KeptChars);
        Assert.Equal("last", lines[^1]);
        Assert.StartsWith("49ggg", lines[^2]);
        Assert.EndsWith($"({page.Length + 2} characters in all)", lines[^2]);
        Assert.Equal(page.Length + 2, whole[^2]);
    }

    [Fact]
    public void Posted_work_runs_at_the_next_frame_in_order_and_a_failure_stays_alone()
    {
        using var w = new TestWorld();
        var ran = new List<int>();
        w.MainThread.Post(() => ran.Add(1));
        // Placed between two good actions to show that the second still runs in the same drain.
        w.MainThread.Post(() => throw new InvalidOperationException("bad answer"));
        w.MainThread.Post(() =>
        {
            ran.Add(2);
            w.MainThread.Post(() => ran.Add(3)); // posted during the drain: next frame
        });
        // Post merely queues; nothing runs on the spot.
        Assert.Empty(ran);
        w.Frames(1);
        Assert.Equal([1, 2], ran);
        Assert.Contains(w.Log.Lines, l => l.Contains("bad answer"));
        w.Frames(1);
        Assert.Equal([1, 2, 3], ran);
    }

    [Fact]
    public void The_frame_clock_counts_seconds_since_start_and_the_last_frames_length()
    {
        using var w = new TestWorld();
        Assert.Equal(0f, w.Platform.Clock.Time);
        w.Scene.Frame(0.5f);
        w.Scene.Frame(0.25f);
        Assert.Equal(0.75f, w.Platform.Clock.Time);
        Assert.Equal(0.25f, w.Platform.Clock.DeltaTime);
        // A frame of length zero is accepted and leaves the time as it was; negative and NaN
        // lengths are refused.
        w.Scene.Frame(0f);
        Assert.Equal(0.75f, w.Platform.Clock.Time);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Scene.Frame(-0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Scene.Frame(float.NaN));
        // A long run keeps its precision: the clock is summed exactly and read as a float.
        for (var i = 0; i < 60 * 60 * 60; i++) w.Scene.Frame(1f / 60);
        Assert.Equal(3600.75f, w.Platform.Clock.Time, 0.01f);
    }

    /// <summary>
    /// Fractions are rounded down, not towards zero: .999 is dropped, and half a second before 1970
    /// gives -1 rather than 0.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23T07:00:00Z", 1798009200L)]
    [InlineData("2026-12-23T07:00:00.999Z", 1798009200L)]
    [InlineData("2040-01-01T00:00:00Z", 2208988800L)] // past the 32-bit range
    [InlineData("1970-01-01T00:00:00Z", 0L)]
    [InlineData("1969-12-31T23:59:59.5Z", -1L)]
    public void DeviceClock_gives_whole_unix_seconds(string utc, long expected)
    {
        var clock = new DeviceClock(() => DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal));
        Assert.Equal(expected, clock.UnixSeconds);
    }

    [Fact]
    public void A_manual_device_clock_moves_only_by_hand()
    {
        var start = new DateTime(2026, 7, 4, 12, 0, 0, DateTimeKind.Utc);
        // The clock comes with a separate action that moves it, so whoever holds the clock alone
        // cannot change the time.
        var clock = DeviceClock.Manual(start, out var advance);
        Assert.Equal(start, clock.UtcNow);
        advance(TimeSpan.FromSeconds(61));
        Assert.Equal(start.AddSeconds(61), clock.UtcNow);
        Assert.Equal(new DateTimeOffset(start).ToUnixTimeSeconds() + 61, clock.UnixSeconds);
    }

    [Fact]
    public void Input_tells_the_edges_of_the_mouse_button_and_starts_each_frame_clean()
    {
        var input = new InputState();
        // Edges come from comparing this frame's button state with the last one's. A new state
        // counts as not held, so the first held frame is a press.
        input.BeginFrame(mouseHeld: true, new Vec2(10, 20));
        Assert.True(input.MouseWentDown);
        Assert.True(input.PointerHeld);
        // Set after BeginFrame, because the next BeginFrame clears typed text, keys, touches and
        // the wheel.
        input.TypedText = "a";
        input.Press(Key.Backspace);
        input.Touches.Add(new Touch(0, TouchPhase.Began, new Vec2(1, 2)));
        input.MouseWheel = 1;
        input.BeginFrame(mouseHeld: true, new Vec2(11, 20));
        Assert.False(input.MouseWentDown);
        Assert.True(input.MouseHeld);
        Assert.Equal(("", 0f, 0), (input.TypedText, input.MouseWheel, input.TouchCount));
        Assert.False(input.KeyPressed(Key.Backspace));
        input.BeginFrame(mouseHeld: false, new Vec2(11, 20));
        Assert.True(input.MouseWentUp);
        Assert.False(input.PointerHeld);
    }

    /// <summary>
    /// Name and Parse must undo each other for each orientation. Parse minds case, so "PORTRAIT"
    /// gives null instead of an orientation.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, "portrait")]
    [InlineData(ScreenOrientation.LandscapeLeft, "landscape-left")]
    [InlineData(ScreenOrientation.PortraitUpsideDown, "portrait-upside-down")]
    [InlineData(ScreenOrientation.LandscapeRight, "landscape-right")]
    public void Screen_orientations_have_stable_names(ScreenOrientation o, string name)
    {
        Assert.Equal(name, ScreenInfo.Name(o));
        Assert.Equal(o, ScreenInfo.Parse(name));
        Assert.Null(ScreenInfo.Parse(name.ToUpperInvariant()));
    }
}
