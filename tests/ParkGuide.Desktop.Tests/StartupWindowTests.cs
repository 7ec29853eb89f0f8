/*
 * Runs the desktop program as a separate process on a virtual X screen and judges it from outside,
 * by its UI dump, exit code and output. xUnit makes a new instance for each test case, so each
 * gets its own temporary folder, deleted in Dispose, while the class fixture's display is shared.
 * One test takes its click positions from the dump; the other starts a copy of the demo park with
 * one broken file.
 */
using System.Text.Json;
using static ParkGuide.Desktop.Tests.DumpReading;

namespace ParkGuide.Desktop.Tests;

/// <summary>The demo in a real window, driven by real X mouse clicks at the places the UI dump gives.</summary>
public sealed class StartupWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string _temp = Repo.TempFolder();
    private readonly VirtualDisplay _display;

    public StartupWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void The_demo_shows_the_welcome_then_the_map_then_the_main_menu_on_real_clicks()
    {
        var dump = Path.Combine(_temp, "ui.json");
        // The data folder does not exist yet, so no stored preference marks the welcome as seen
        // and it must come first.
        using var app = DesktopProgram.Start(new[] { "--ui-dump", dump, "--data-dir", Path.Combine(_temp, "data") }, _display.Display);

        // Waiting for the button as well as the canvas means there is a position to click when the
        // wait ends.
        var welcome = app.WaitForDump(dump, d => Canvases(d).Contains("welcomeMessageCanvasPortrait") && Button(d, "noButton") != null);
        var (noX, noY) = Button(welcome, "noButton")!.Value;
        app.Click(noX, noY);

        var map = app.WaitForDump(dump, d => Canvases(d).Contains("mapOverlayUiCanvas") && Button(d, "menuButton") != null);
        Assert.DoesNotContain("welcomeMessageCanvasPortrait", Canvases(map));
        var menu = app.ClickOnMap(dump, "menuButton", d => Canvases(d).Contains("mainMenuCanvas"));
        Assert.Contains(menu.GetProperty("controls").EnumerateArray(),
            c => c.GetProperty("name").GetString() == "firstAidButton" && c.GetProperty("text").GetString() == "First Aid");
    }

    [Theory]
    [InlineData("scene.json", "{\"objects\": [{\"tag\": \"Path\"}]}", "scene.json")]
    [InlineData("signups.db", "not a database at all, but long enough to be read as one", "signups.db cannot be used")]
    public void A_mistake_found_while_the_window_opens_closes_it_and_ends_with_one_line_and_2(string file, string content, string message)
    {
        // The park is built while the window opens, so under a display these are found with the window up.
        var park = Path.Combine(_temp, "park");
        Directory.CreateDirectory(park);
        foreach (var f in Directory.GetFiles(Path.Combine(Repo.Root, "parks", "tellwharf")))
            File.Copy(f, Path.Combine(park, Path.GetFileName(f)));
        CopyFolder(Path.Combine(Repo.Root, "parks", "tellwharf", "content"), Path.Combine(park, "content"));
        var data = Path.Combine(_temp, "data");
        Directory.CreateDirectory(data);
        // Written after the copying: scene.json replaces the park's copy, whereas File.Copy would
        // throw on a file already there. The signups.db case goes to the data folder instead.
        File.WriteAllText(Path.Combine(file == "scene.json" ? park : data, file), content);

        var run = DesktopProgram.Run(new[] { "--park", park, "--data-dir", data, "--frames", "5" }, _display.Display, TimeSpan.FromMinutes(1));
        // Assert.True puts the run's own text in the failure message, where Equal would show only
        // the two codes.
        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.DoesNotContain("park server started", run.Out);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
