using System.Globalization;
using System.Text.Json;

namespace ParkGuide.Desktop.Tests;

/// <summary>A guest's first minutes in the real window: find yourself, follow, ask the way, open a restroom's card.</summary>
public sealed class GuestWalkWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _temp = Repo.TempFolder();
    private static string DemoPark => Tests.ReturningGuest.DemoPark;

    public GuestWalkWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string ReturningGuest() => Tests.ReturningGuest.Data(_temp);

    private static IEnumerable<JsonElement> Controls(JsonElement d) => d.GetProperty("controls").EnumerateArray();

    private static JsonElement? Control(JsonElement d, string name) =>
        Controls(d).Where(c => c.GetProperty("name").GetString() == name)
            .OrderBy(c => c.GetProperty("kind").GetString() == "image").Cast<JsonElement?>().FirstOrDefault();

    private static string TextOf(JsonElement d, string name) => Control(d, name)?.GetProperty("text").GetString() ?? "";

    private static (double X, double Y) Centre(JsonElement c)
    {
        var r = c.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        return (r[0] + r[2] / 2, r[1] + r[3] / 2);
    }

    private static bool Inside(JsonElement d, double x, double y) =>
        x >= 0 && y >= 0 && x <= d.GetProperty("screen").GetProperty("width").GetDouble() && y <= d.GetProperty("screen").GetProperty("height").GetDouble();

    /// <summary>Where the places are drawn: it changes while the camera moves.</summary>
    private static string Places(JsonElement d) => d.GetProperty("places").GetRawText();

    private static bool UnderAControl(JsonElement d, double x, double y) => Controls(d).Any(c =>
    {
        var r = c.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        return x >= r[0] - 8 && y >= r[1] - 8 && x <= r[0] + r[2] + 8 && y <= r[1] + r[3] + 8;
    });

    [Fact]
    public void Start_locate_follow_a_route_banner_and_a_restroom_card()
    {
        var dump = Path.Combine(_temp, "ui.json");
        var log = Path.Combine(_temp, "run.log");
        using var program = DesktopProgram.Start(new[]
        {
            "--park", DemoPark, "--data-dir", ReturningGuest(), "--frames", "20000", "--ui-dump", dump, "--log", log,
        }, _display.Display);

        // The first map shows the guest's dot inside the window, once the first fix has come and the camera has gone to it.
        program.WaitForDump(dump, x => Control(x, "locateButton") != null && x.GetProperty("visitor").ValueKind == JsonValueKind.Object
            && x.GetProperty("visitor").GetProperty("look").GetString() == "fresh");
        var d = program.WaitForStill(dump, Places);
        var dot = d.GetProperty("visitor").GetProperty("screen").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        Assert.True(Inside(d, dot[0], dot[1]), $"the dot shows at ({dot[0]}, {dot[1]})");

        var (lx, ly) = Centre(Control(d, "locateButton")!.Value);
        program.Click(lx, ly);
        program.WaitForDump(dump, x => TextOf(x, "locateButton") == "Follow me");
        program.WaitForStill(dump, Places);
        program.Click(lx, ly);
        program.WaitForDump(dump, x => TextOf(x, "locateButton") == "Following");
        program.Click(lx, ly);
        program.WaitForDump(dump, x => TextOf(x, "locateButton") == "Locate me");

        // The nearest restroom from the menu: the banner names it, with feet, metres and minutes.
        var (mx, my) = Centre(Control(d, "menuButton")!.Value);
        program.Click(mx, my);
        program.WaitForDump(dump, x => Control(x, "bathroomButton") != null);
        // Clicked where the button stays, not where it is while the menu is still being laid out.
        d = program.WaitForStill(dump, x => Control(x, "bathroomButton")?.GetRawText() ?? "");
        var (bx, by) = Centre(Control(d, "bathroomButton")!.Value);
        program.Click(bx, by);
        d = program.WaitForDump(dump, x => Control(x, "routeBannerText") != null);
        Assert.Matches(@"^Restrooms [A-Za-z ]+\n\d+ ft \(\d+ m\) · \d+ min walk$", TextOf(d, "routeBannerText"));

        // A restroom in view, clear of the controls, opens its card (once the route's framing glide is over).
        // The tap goes just above the hut's foot: zoomed out to frame a long route, the hut is only a few pixels tall.
        d = program.WaitForStill(dump, Places);
        var restroom = d.GetProperty("places").EnumerateArray().Select(p => (p, at: p.GetProperty("screen").EnumerateArray().Select(v => v.GetDouble()).ToArray()))
            .Where(p => p.p.GetProperty("kind").GetString() == "Bathroom" && !UnderAControl(d, p.at[0], p.at[1] - 2)).ToList();
        Assert.NotEmpty(restroom);
        program.Click(restroom[0].at[0], restroom[0].at[1] - 2);
        d = program.WaitForDump(dump, x => Control(x, "facilityCardText") != null);
        Assert.Contains("Restroom · ", TextOf(d, "facilityCardText"));
        Assert.NotNull(Control(d, "facilityWayButton"));

        program.Key("Escape");
        program.WaitForDump(dump, x => Control(x, "facilityCard") == null);
        var lines = File.ReadAllLines(log);
        Assert.Contains("follow on", lines);
        Assert.Contains("follow off", lines);
        Assert.Contains(lines, l => l.StartsWith("route: Restrooms ", StringComparison.Ordinal) && l.EndsWith(" min", StringComparison.Ordinal));
    }

    [Fact]
    public void A_guest_outside_the_park_sees_the_note_and_a_grey_dot_at_the_gate()
    {
        var park = JsonDocument.Parse(File.ReadAllText(Path.Combine(DemoPark, "park.json"))).RootElement;
        var north = park.GetProperty("parkBounds1").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        var track = Path.Combine(_temp, "outside.gpx");
        var lat = (north[0] + 0.004).ToString(CultureInfo.InvariantCulture);
        var lon = (north[1] + 0.002).ToString(CultureInfo.InvariantCulture);
        var stamp = DateTime.UtcNow;
        File.WriteAllText(track, $"""
            <?xml version="1.0"?>
            <gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg>
            <trkpt lat="{lat}" lon="{lon}"><time>{stamp:yyyy-MM-ddTHH:mm:ssZ}</time></trkpt>
            <trkpt lat="{lat}" lon="{lon}"><time>{stamp.AddMinutes(30):yyyy-MM-ddTHH:mm:ssZ}</time></trkpt>
            </trkseg></trk></gpx>
            """);
        var dump = Path.Combine(_temp, "ui.json");
        var log = Path.Combine(_temp, "run.log");
        using var program = DesktopProgram.Start(new[]
        {
            "--park", DemoPark, "--data-dir", ReturningGuest(), "--frames", "20000", "--ui-dump", dump, "--log", log, "--gps", "replay:" + track,
        }, _display.Display);
        var d = program.WaitForDump(dump, x => Control(x, "outsideParkNoteText") != null);
        Assert.Equal("You seem to be outside the park", TextOf(d, "outsideParkNoteText"));
        // Poll after poll the dot stays at the gate in the stale look, and the note stays.
        var polls = File.ReadAllLines(log).Count(l => l.StartsWith("gps: ", StringComparison.Ordinal));
        program.WaitForDump(dump, _ => File.ReadAllLines(log).Count(l => l.StartsWith("gps: ", StringComparison.Ordinal)) >= polls + 2);
        d = program.WaitForDump(dump, _ => true);
        Assert.Equal("stale", d.GetProperty("visitor").GetProperty("look").GetString());
        Assert.NotNull(Control(d, "outsideParkNoteText"));
    }
}
