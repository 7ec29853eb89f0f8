/*
 * Runs the built program as a guest would see it and judges it from outside. Each test starts it
 * with a data folder and a number of frames, sends clicks and keys where needed, and then reads
 * what the run leaves behind: the JSON dump of the screen, the screenshot, the log and the exit
 * code. While the program runs, WaitForDump holds the test back until the dump shows the expected
 * state. The tests share one virtual display, but each writes to a folder of its own.
 */
using System.Text.Json;

namespace ParkGuide.Desktop.Tests;

/// <summary>The built program on the demo park, in a real window on the tests' virtual screen.</summary>
public sealed class DemoParkWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this folder is new each time,
    /// while the display comes from the class fixture.
    /// </summary>
    private readonly string _temp = Repo.TempFolder();
    /// <summary>
    /// The Tests prefix is needed: inside this class ReturningGuest alone means the method below,
    /// not the type.
    /// </summary>
    private static string DemoPark => Tests.ReturningGuest.DemoPark;

    public DemoParkWindowTests(VirtualDisplay display) => _display = display;

    /// <summary>
    /// Runs after the test body, whose using declarations have by then disposed the program that
    /// writes here.
    /// </summary>
    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string ReturningGuest() => Tests.ReturningGuest.Data(_temp);

    [Fact]
    public void The_demo_park_opens_on_its_map_and_describes_what_it_shows()
    {
        var data = ReturningGuest();
        var shot = Path.Combine(_temp, "shot.png");
        var dump = Path.Combine(_temp, "ui.json");
        var logFile = Path.Combine(_temp, "run.log");

        // The run ends by itself after 420 frames, so the map has to be up and the wheel turned
        // before then.
        using var program = DesktopProgram.Start(new[]
        {
            "--park", DemoPark, "--data-dir", data, "--frames", "420", "--screenshot", shot, "--ui-dump", dump, "--log", logFile,
        }, _display.Display);
        // Once the map is up, the wheel zooms it out far enough to show the river beside the park.
        program.WaitForDump(dump, d => d.GetProperty("canvases").EnumerateArray().Any(c => c.GetString() == "mapOverlayUiCanvas"));
        program.WheelDown(270, 480, 15);
        var run = program.Wait(TimeSpan.FromMinutes(2));

        Assert.True(run.ExitCode == 0, run.ToString());
        // The name is read from the park's own data, so renaming the demo park does not break the
        // test.
        var parkName = JsonDocument.Parse(File.ReadAllText(Path.Combine(DemoPark, "park.json"))).RootElement.GetProperty("PARK_NAME").GetString();
        Assert.Equal($"ParkGuide — {parkName}", run.Title);

        // The map, not one flat colour: many colours, open water and green ground among them.
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(shot), out var w, out var h, out var rgba), "the screenshot is not a PNG");
        Assert.Equal((540, 960), (w, h));
        var colours = new HashSet<int>();
        int water = 0, ground = 0, pixels = w * h;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
            // Keeps the top four bits of each channel, so close shades count as one colour: (200,
            // 100, 50) and (205, 98, 55) both become 12, 6, 3.
            colours.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
            // Blue must lead clearly: (100, 150, 200) passes, as 200 is above both 140 and 160.
            // Grey, with equal channels, counts as neither water nor ground.
            if (b > r + 40 && b > g + 10) water++;
            if (g > r + 25 && g > b + 15) ground++;
        }
        Assert.True(colours.Count >= 40, $"the screenshot has only {colours.Count} distinct colours");
        // A fiftieth of 518400 pixels is 10368, so a small blue icon is not enough to pass for the
        // river.
        Assert.True(water > pixels / 50, $"no water on the map ({water} of {pixels} pixels)");
        Assert.True(ground > pixels / 50, $"no green ground on the map ({ground} of {pixels} pixels)");

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var d = doc.RootElement;
        Assert.InRange(d.GetProperty("frame").GetInt32(), 1, 420);
        Assert.Equal("portrait", d.GetProperty("screen").GetProperty("orientation").GetString());
        Assert.NotEmpty(d.GetProperty("canvases").EnumerateArray());
        var controls = d.GetProperty("controls").EnumerateArray().ToList();
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            // rect is x, y, width and height; the half pixel below allows for rounding at the
            // right and bottom edges.
            var r = c.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            Assert.True(r[0] >= 0 && r[1] >= 0 && r[0] + r[2] <= 540.5 && r[1] + r[3] <= 960.5, $"{c.GetProperty("path")} is drawn outside the window: {c}");
        }
        Assert.Contains(controls, c => c.GetProperty("kind").GetString() == "button" && c.GetProperty("interactable").GetBoolean());
        // The empty kind is allowed, so a place may be listed without one.
        var kinds = new[] { "", "Ride", "Restaurant", "Game", "PointOfInterest", "Bathroom", "FirstAid", "GuestRelations", "Store", "TicketBooth" };
        foreach (var p in d.GetProperty("places").EnumerateArray())
        {
            Assert.Contains(p.GetProperty("kind").GetString(), kinds);
            var at = p.GetProperty("screen").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            Assert.True(at[0] is >= 0 and <= 540 && at[1] is >= 0 and <= 960, $"{p} is listed but not in view");
        }
        var visitor = d.GetProperty("visitor");
        Assert.Equal(JsonValueKind.Object, visitor.ValueKind);
        Assert.Contains(visitor.GetProperty("look").GetString(), new[] { "fresh", "stale" });

        var logged = File.ReadAllLines(logFile);
        // The port is left out of the comparison, so the test does not depend on its number.
        Assert.Contains(logged, l => l.StartsWith("park server started at http://127.0.0.1:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_quick_click_opens_the_menu_Escape_goes_back_without_quitting_and_F2_turns_the_device()
    {
        var data = ReturningGuest();
        var dump = Path.Combine(_temp, "ui.json");
        // The waits below have to be met within these 600 frames, after which the program ends.
        using var program = DesktopProgram.Start(new[]
        {
            "--park", DemoPark, "--data-dir", data, "--frames", "600", "--ui-dump", dump, "--gps", "none",
        }, _display.Display);

        JsonElement WaitFor(string file, Func<JsonElement, bool> ok) => program.WaitForDump(file, ok);
        bool Is(JsonElement d, int w, int h, string orientation)
        {
            var s = d.GetProperty("screen");
            return s.GetProperty("width").GetInt32() == w && s.GetProperty("height").GetInt32() == h &&
                   s.GetProperty("orientation").GetString() == orientation;
        }

        bool Showing(JsonElement d, string canvas) => d.GetProperty("canvases").EnumerateArray().Any(c => c.GetString() == canvas);
        // JsonElement is a struct, so without the cast FirstOrDefault would give an empty element
        // instead of null when no button matches.
        JsonElement? Control(JsonElement d, string name) =>
            d.GetProperty("controls").EnumerateArray().Where(c => c.GetProperty("name").GetString() == name && c.GetProperty("kind").GetString() == "button")
                .Select(c => (JsonElement?)c).FirstOrDefault();

        // Clicks as automation sends them: press and release with no time between.
        var map = WaitFor(dump, d => Is(d, 540, 960, "portrait") && Control(d, "menuButton") != null);
        // The click goes to the middle of the button: x 10 and width 40 give 30.
        var rect = Control(map, "menuButton")!.Value.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        program.Click(rect[0] + rect[2] / 2, rect[1] + rect[3] / 2);
        // Each input waits until the dump shows the effect of the one before; sent at once, Escape
        // could arrive before the menu is open.
        WaitFor(dump, d => Showing(d, "mainMenuCanvas"));
        program.Key("Escape");
        WaitFor(dump, d => !Showing(d, "mainMenuCanvas"));
        // Each F2 is a quarter turn, so width and height swap each time and four presses come back
        // to the start.
        program.Key("F2");
        WaitFor(dump, d => Is(d, 960, 540, "landscape-left"));
        Assert.False(program.HasExited, "Escape closed the program");
        program.Key("F2");
        WaitFor(dump, d => Is(d, 540, 960, "portrait-upside-down"));
        program.Key("F2");
        WaitFor(dump, d => Is(d, 960, 540, "landscape-right"));
        program.Key("F2");
        WaitFor(dump, d => Is(d, 540, 960, "portrait"));

        var result = program.Wait(TimeSpan.FromMinutes(1));
        Assert.True(result.ExitCode == 0, result.ToString());
    }

    /// <summary>
    /// An embedded server is expected unless both hosts are remote, the same rule that the command
    /// line's tests check on the parsed options.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public async Task Remote_hosts_replace_the_embedded_server_and_one_alone_keeps_it_for_the_other(
        bool contentHost, bool parkServer, bool embedded)
    {
        // One server in the test's own process plays either remote host or both, with its database
        // in the test's folder.
        await using var remote = await ParkGuide.Server.ParkServer.StartAsync(new ParkGuide.Server.ParkServerOptions
        {
            ParkDir = DemoPark,
            DbPath = Path.Combine(_temp, "remote-signups.db"),
        });
        var dump = Path.Combine(_temp, "ui.json");
        var logFile = Path.Combine(_temp, "run.log");
        var args = new List<string> { "--park", DemoPark, "--data-dir", ReturningGuest(), "--frames", "90", "--ui-dump", dump, "--log", logFile, "--gps", "none" };
        if (contentHost) args.AddRange(new[] { "--content-host", remote.BaseUrl });
        if (parkServer) args.AddRange(new[] { "--park-server", remote.BaseUrl });

        var run = DesktopProgram.Run(args, _display.Display, TimeSpan.FromMinutes(1));

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(logFile);
        Assert.Equal(embedded, log.Contains("park server started at", StringComparison.Ordinal));
        // The park data came from wherever the content host is: the map's overlay is up, not the load error.
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        var canvases = d.RootElement.GetProperty("canvases").EnumerateArray().Select(c => c.GetString()).ToList();
        Assert.Contains("mapOverlayUiCanvas", canvases);
    }

    [Fact]
    public void Without_fontconfig_the_built_in_font_draws_the_screens()
    {
        var shot = Path.Combine(_temp, "shot.png");
        var dump = Path.Combine(_temp, "ui.json");
        var logFile = Path.Combine(_temp, "run.log");
        // An empty folder as the whole PATH means that no command can be found there by name,
        // fontconfig's included.
        var nothing = Directory.CreateDirectory(Path.Combine(_temp, "empty-path")).FullName;
        var run = DesktopProgram.Run(
            new[] { "--park", DemoPark, "--data-dir", ReturningGuest(), "--frames", "60", "--screenshot", shot, "--ui-dump", dump, "--log", logFile },
            _display.Display, TimeSpan.FromMinutes(1), new Dictionary<string, string> { ["PATH"] = nothing });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("no TrueType font found through fontconfig; using the built-in font", File.ReadAllLines(logFile));
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(shot), out var w, out _, out var rgba), "the screenshot is not a PNG");

        // A button's caption is drawn: inside the caption's rectangle many pixels stand out from the button behind it.
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        var controls = d.RootElement.GetProperty("controls").EnumerateArray().ToList();
        var button = controls.First(c => c.GetProperty("kind").GetString() == "button" && c.GetProperty("text").GetString() != "");
        // The slash keeps to labels inside the button: without it, a path ending in "button" would
        // also match one ending in "button2".
        var caption = controls.First(c => c.GetProperty("kind").GetString() == "label" &&
            c.GetProperty("path").GetString()!.StartsWith(button.GetProperty("path").GetString() + "/", StringComparison.Ordinal));
        var r = caption.GetProperty("rect").EnumerateArray().Select(v => (int)v.GetDouble()).ToArray();
        // Four bytes a pixel, row after row: at width 540 the red of (10, 2) is byte (2 * 540 +
        // 10) * 4 = 4360.
        int At(int x, int y, int c) => rgba[(y * w + x) * 4 + c];
        // Six pixels in from the left edge stands for the bare button, so the caption must not
        // reach that far.
        var bgX = button.GetProperty("rect")[0].GetDouble() + 6;
        int standOut = 0;
        for (var y = r[1]; y < r[1] + r[3]; y++)
        {
            var bx = (int)bgX;
            // Each pixel is compared with the button's colour in the same row, so shading from top
            // to bottom does not count as text. The three differences add up to 765 at most.
            for (var x = r[0]; x < r[0] + r[2]; x++)
                if (Math.Abs(At(x, y, 0) - At(bx, y, 0)) + Math.Abs(At(x, y, 1) - At(bx, y, 1)) + Math.Abs(At(x, y, 2) - At(bx, y, 2)) > 120)
                    standOut++;
        }
        Assert.True(standOut > 40, $"no caption drawn on {button.GetProperty("name")} ({standOut} pixels stand out)");
    }
}
