using System.Text.Json;
using static ParkGuide.Desktop.Tests.DumpReading;

namespace ParkGuide.Desktop.Tests;

/// <summary>The demo in a real window, driven by real X mouse clicks at the places the UI dump gives.</summary>
[Collection(WindowCollection.Name)]
public sealed class StartupWindowTests : IDisposable
{
    private readonly string _temp = Repo.TempFolder();
    private readonly VirtualDisplay _display;

    public StartupWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void The_demo_shows_the_welcome_then_the_map_then_the_main_menu_on_real_clicks()
    {
        var dump = Path.Combine(_temp, "ui.json");
        using var app = DesktopProgram.Start(new[] { "--ui-dump", dump, "--data-dir", Path.Combine(_temp, "data") }, _display.Display);

        var welcome = app.WaitForDump(dump, d => Canvases(d).Contains("welcomeMessageCanvasPortrait") && Button(d, "noButton") != null);
        var (noX, noY) = Button(welcome, "noButton")!.Value;
        app.Click(noX, noY);

        var map = app.WaitForDump(dump, d => Canvases(d).Contains("mapOverlayUiCanvas") && Button(d, "menuButton") != null);
        Assert.DoesNotContain("welcomeMessageCanvasPortrait", Canvases(map));
        var (menuX, menuY) = Button(map, "menuButton")!.Value;
        app.Click(menuX, menuY);

        var menu = app.WaitForDump(dump, d => Canvases(d).Contains("mainMenuCanvas"));
        Assert.Contains(menu.GetProperty("controls").EnumerateArray(),
            c => c.GetProperty("name").GetString() == "firstAidButton" && c.GetProperty("text").GetString() == "First Aid");
    }
}
