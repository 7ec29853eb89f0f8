using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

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
        var dumpPath = Path.Combine(_temp, "ui.json");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Repo.Root,
        };
        foreach (var a in new[] { DesktopProgram.Dll, "--ui-dump", dumpPath, "--data-dir", Path.Combine(_temp, "data") })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _display.Display;
        using var app = Process.Start(start)!;
        app.OutputDataReceived += (_, _) => { };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            var welcome = WaitFor(dumpPath, d => Canvases(d).Contains("welcomeMessageCanvasPortrait") && Control(d, "noButton") != null,
                "the welcome pop-up", app);
            ClickAt(app, Control(welcome, "noButton") ?? Control(welcome, "okButton")!.Value);

            var map = WaitFor(dumpPath, d => Canvases(d).Contains("mapOverlayUiCanvas") && Control(d, "menuButton") != null, "the map", app);
            Assert.DoesNotContain("welcomeMessageCanvasPortrait", Canvases(map));
            ClickAt(app, Control(map, "menuButton")!.Value);

            var menu = WaitFor(dumpPath, d => Canvases(d).Contains("mainMenuCanvas"), "the main menu", app);
            Assert.Contains(menu.RootElement.GetProperty("controls").EnumerateArray(),
                c => c.GetProperty("name").GetString() == "firstAidButton" && c.GetProperty("text").GetString() == "First Aid");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10000);
        }
    }

    private static List<string> Canvases(JsonDocument d) =>
        d.RootElement.GetProperty("canvases").EnumerateArray().Select(c => c.GetString()!).ToList();

    /// <summary>The centre of a drawn control by its object name, in window pixels.</summary>
    private static (double X, double Y)? Control(JsonDocument d, string name)
    {
        foreach (var c in d.RootElement.GetProperty("controls").EnumerateArray())
        {
            if (c.GetProperty("name").GetString() != name || c.GetProperty("kind").GetString() != "button") continue;
            var r = c.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            return (r[0] + r[2] / 2, r[1] + r[3] / 2);
        }
        return null;
    }

    private static JsonDocument WaitFor(string dumpPath, Func<JsonDocument, bool> condition, string what, Process app)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(app.HasExited, $"the program ended while waiting for {what}");
            if (File.Exists(dumpPath))
            {
                try
                {
                    var doc = JsonDocument.Parse(File.ReadAllText(dumpPath));
                    if (condition(doc)) return doc;
                }
                catch (Exception e) when (e is JsonException or IOException) { }
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"{what} did not appear in the UI dump within 60 s");
    }

    private void ClickAt(Process app, (double X, double Y) at)
    {
        var window = Xdotool("search", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        Xdotool("mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
    }

    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo(VirtualDisplay.FindOnPath("xdotool") ?? throw new InvalidOperationException(
            "xdotool is not installed; the real-window tests need it (Debian package xdotool)"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _display.Display;
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return text;
    }
}
