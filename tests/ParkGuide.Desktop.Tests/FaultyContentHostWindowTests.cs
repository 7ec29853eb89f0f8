using System.Text.Json;
using static ParkGuide.Desktop.Tests.DumpReading;
using System.Text.RegularExpressions;
using ParkGuide.Content;
using ParkGuide.TestHost;
using Fault = ParkGuide.TestHost.FaultyContentHost.Fault;

namespace ParkGuide.Desktop.Tests;

/// <summary>
/// The built program in a real window in front of a content host that fails or attacks: at the
/// first start (the load-error screen), at its first poll for park messages, and at a start with
/// park data kept from before (the offline start). Throughout, the window answers a device turn,
/// nothing is applied half-way, and the memory the attack cost is given back.
/// </summary>
public sealed partial class FaultyContentHostWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const string ParkData = "/1/parkData.txt";
    private const string Notifications = "/1/notifications.txt";

    /// <summary>Every wait is this long at most: a loaded machine is slow, a frozen app never gets there.</summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    /// <summary>
    /// What the peak resident memory may rise above its level before the poll. A text answer is
    /// read up to its cap of 32 MB, and the pictures still settling add a little; an answer read
    /// whole (the 50 MB body, the 256 MB the bomb inflates to) and made into text is far above.
    /// </summary>
    private const long PeakAllowance = 96L * 1024 * 1024;

    private readonly VirtualDisplay _display;
    private readonly string _temp = Repo.TempFolder();

    public FaultyContentHostWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    public static TheoryData<Fault> Faults => new()
    {
        Fault.Down, Fault.Status500, Fault.CutShort, Fault.NotJson, Fault.DecompressionBomb, Fault.Huge, Fault.LoneSurrogate,
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_window_keeps_answering_applies_nothing_half_way_and_gives_back_its_memory(Fault fault)
    {
        var park = ReturningGuest.DemoPark;
        using var host = new FaultyContentHost(Path.Combine(park, "content"), ParkSettings.Load(park).S3);
        host.Set(ParkData, fault);
        host.Set(Notifications, fault);
        host.Hold(Notifications);

        // A guest who has seen the welcome but not today's messages: a message shown is a poll applied.
        var data = Path.Combine(_temp, "data");
        new Preferences(Path.Combine(data, "preferences.json"), new DebugLog()).SetInt(DataLoader.WelcomeShownKey, 1);
        var keptParkData = Path.Combine(data, KeptDocument.ParkDataFile);
        var keptNotifications = Path.Combine(data, KeptDocument.NotificationsFile);
        var dump = Path.Combine(_temp, "ui.json");
        var log = Path.Combine(_temp, "run.log");
        string[] Args() => ["--park", park, "--content-host", host.BaseUrl, "--data-dir", data, "--ui-dump", dump, "--log", log, "--gps", "none"];

        using (var app = DesktopProgram.Start(Args(), _display.Display))
        {
            // At the first start: the load error, and nothing of the answer applied or kept.
            var error = app.WaitForDump(dump, d => Showing(d, "loadErrorCanvas") && Button(d, "retryButton") != null, Generous);
            Assert.DoesNotContain("mapOverlayUiCanvas", Canvases(error));
            Assert.False(File.Exists(keptParkData), "a refused park data answer was kept");
            error = Turn(app, dump, error);
            Assert.True(Showing(error, "loadErrorCanvas"), "the turn lost the load error");

            host.Set(ParkData, Fault.None);
            var (retryX, retryY) = Button(error, "retryButton")!.Value;
            app.Click(retryX, retryY);
            var map = app.WaitForDump(dump, d => Showing(d, "mapOverlayUiCanvas") && !Showing(d, "loadErrorCanvas"), Generous);
            // Written in the frame after the one that shows the map.
            WaitFor(() => File.Exists(keptParkData), "the park data that passed to be kept");

            // At the first poll: the level before it is taken once the pictures are in.
            var pictures = PicturePaths(File.ReadAllText(Path.Combine(park, "content", "1", "parkData.txt")));
            WaitFor(() => pictures.IsSubsetOf(host.Requested()), "the pictures of the park data to be fetched");
            WaitFor(() => host.Count(Notifications) > 0, "the first poll for messages");
            var before = app.Memory().Resident;
            app.ResetPeakMemory();
            host.Release(Notifications);
            WaitFor(() => LogHas(log, "notifications not fetched: ") || LogHas(log, "notifications file rejected: "), "the poll's refusal in the log");

            map = Turn(app, dump, map);
            Assert.False(Showing(map, "pushMessageCanvas"), "a message of the refused document was shown");
            Assert.False(File.Exists(keptNotifications), "a refused notifications document was kept");
            var peak = app.Memory().Peak;
            Assert.True(peak - before < PeakAllowance, $"the poll took the program from {Mb(before)} to a peak of {Mb(peak)}");
            // The garbage collector gives memory back in its own time: waited for, not timed.
            WaitFor(() => app.Memory().Resident <= before * 1.10, $"the resident memory to come back within 10 % of {Mb(before)}");

            app.Stop();
            var run = app.Wait(Generous);
            Assert.True(run.ExitCode == 0, run.ToString());
        }

        // A start with the host failing and park data kept: the map from it, with the note.
        host.Set(ParkData, fault);
        var kept = File.ReadAllBytes(keptParkData);
        using (var app = DesktopProgram.Start(Args(), _display.Display))
        {
            var offline = app.WaitForDump(dump, d => Showing(d, "mapOverlayUiCanvas") && Text(d, "offlineNote") != null, Generous);
            Assert.StartsWith("Offline — park information from ", Text(offline, "offlineNote"));
            Assert.False(Showing(offline, "loadErrorCanvas"));
            offline = Turn(app, dump, offline);
            Assert.True(Showing(offline, "mapOverlayUiCanvas"), "the turn lost the map");
            Assert.Equal(kept, File.ReadAllBytes(keptParkData));
            app.Stop();
            var run = app.Wait(Generous);
            Assert.True(run.ExitCode == 0, run.ToString());
        }
    }

    /// <summary>Presses F2 (a device turn) and waits until the dump shows the screen in another orientation.</summary>
    private static JsonElement Turn(DesktopProgram app, string dump, JsonElement now)
    {
        var from = Orientation(now);
        app.Key("F2");
        return app.WaitForDump(dump, d => Orientation(d) != from, Generous);
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Generous;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited {Generous.TotalSeconds:0} s for {what}");
            Thread.Sleep(100);
        }
    }

    private static bool LogHas(string log, string text)
    {
        try { return File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    /// <summary>The paths below the host of the pictures a park data document names.</summary>
    private static HashSet<string> PicturePaths(string parkData) =>
        PictureAddress().Matches(parkData).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);

    [GeneratedRegex("\"https?://[^/\"]+(/pictures/[^\"]+)\"")]
    private static partial Regex PictureAddress();

    private static string Mb(double bytes) => $"{bytes / (1024 * 1024):0} MB";

    private static string? Orientation(JsonElement d) => d.GetProperty("screen").GetProperty("orientation").GetString();

    private static string? Text(JsonElement d, string name) =>
        d.GetProperty("controls").EnumerateArray().Where(c => c.GetProperty("name").GetString() == name)
            .Select(c => c.GetProperty("text").GetString()).FirstOrDefault(t => !string.IsNullOrEmpty(t));
}
