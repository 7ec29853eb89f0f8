using ParkGuide.Content;
using ParkGuide.IntegrationTests.Guide;
using ParkGuide.Screens;

namespace ParkGuide.IntegrationTests.Content;

/// <summary>A first start without the network shows the map that ships with the app, and the park information is fetched meanwhile.</summary>
public sealed class OfflineFirstStartTests
{
    [Fact]
    public void The_load_error_offers_the_shipped_map_which_names_its_places_and_the_park_information_comes_at_the_next_start()
    {
        var online = false;
        var parkData = File.ReadAllText(System.IO.Path.Combine(RepoPaths.DemoPark, "content", "1", "parkData.txt"));
        using var rig = new GuideRig(options: new HeadlessOptions
        {
            UseScriptedWeb = true,
            SetUpWeb = web => web.On("http://content.test/1/parkData.txt",
                _ => online ? ScriptedAnswer.Ok(parkData) : ScriptedAnswer.Failure("Cannot connect to destination host")),
        });
        var host = rig.Host;
        host.Step();
        host.RunUntil(() => rig.Menu.loadErrorCanvas!.Enabled, what: "the load error");
        var retry = rig.Control("retryButton");
        var map = rig.Control("offlineMapButton");
        Assert.Equal("Show the map", map.Text);
        Assert.True(map.H >= 48 && retry.H >= 48 && !map.Overlaps(retry));

        host.Click("offlineMapButton");
        host.Step();
        Assert.Contains("mapOverlayUiCanvas", rig.Canvases());
        Assert.DoesNotContain("loadErrorCanvas", rig.Canvases());
        Assert.Null(host.Scene.Find("loadingCanvas"));
        Assert.Equal(DataLoader.NotLoadedYetText, rig.Control("offlineNote").Text);
        // The places carry the names the shipped scene gives them; the lists read what the scene knows.
        var places = rig.Dump().GetProperty("places").EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToList();
        Assert.Contains("Salt & Anchor Grill", places);
        rig.Host.Click("menuButton");
        Assert.False(rig.Shows("signupButton"));
        rig.Host.Click("ridesButton");
        host.Step();
        Assert.Contains(rig.Controls(), c => c.Name == "buttonTemplateText" && c.Text == "Kraken Coaster");
        rig.Menu.closeAllMenus();

        // The tries go on in the background; what arrives is kept for the next start.
        online = true;
        host.RunFor(DataLoader.OfflineRetrySeconds + 2);
        host.SettleWeb();
        host.Step();
        Assert.Equal(DataLoader.NextStartText, rig.Control("offlineNote").Text);
        // The next start, offline again, runs on the park information kept meanwhile.
        online = false;
        host.Restart();
        host.Step();
        host.RunUntil(() => host.Scene.Find("loadingCanvas") == null, what: "the kept park data to be applied");
        var next = host.Scene.FindComponents<Menu>().Single();
        Assert.False(next.loadErrorCanvas!.Enabled);
        Assert.StartsWith("Offline — park information from ", host.Scene.Find("offlineNote")!.GetComponent<Label>()!.Text);
        Assert.NotNull(host.Scene.Find("signupButton"));
    }
}
