using ParkGuide.Content;
using ParkGuide.Places;
using ParkGuide.Screens;
using ParkGuide.TestHost;
using Fault = ParkGuide.TestHost.FaultyContentHost.Fault;

namespace ParkGuide.Tests.Content;

/// <summary>The content host failing in the ways real networks and hostile hosts do, through the real web layer.</summary>
public class ContentHostFaultTests
{
    private const string ParkData = "/1/parkData.txt";
    private const string Notifications = "/1/notifications.txt";

    private static LoaderRig Rig(string host, double timeoutSeconds = 1) =>
        new(makeWeb: main => new HttpWeb(main, TimeSpan.FromSeconds(timeoutSeconds)), host: host);

    public static TheoryData<Fault> Faults => new()
    {
        Fault.Down, Fault.Slow, Fault.Hang, Fault.Status404, Fault.Status500, Fault.CutShort, Fault.NotJson,
        Fault.DecompressionBomb, Fault.Huge, Fault.LoneSurrogate,
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_at_start_up_shows_the_load_error_and_a_retry_recovers(Fault fault)
    {
        using var host = new FaultyContentHost();
        host.SetBody(ParkData, ParkDocs.Sound().ToJsonString());
        host.Set(ParkData, fault);
        var rig = Rig(host.BaseUrl);
        rig.RunUntil(() => rig.Menu.loadErrorCanvas!.Enabled);
        // One line tells what went wrong: the failed request, or the refused document.
        Assert.Single(rig.Log, l => (char.IsDigit(l[0]) && l.Contains(' ', StringComparison.Ordinal))
                                    || l.StartsWith("park data rejected: ", StringComparison.Ordinal));
        Assert.NotNull(rig.Scene.Find("loadingCanvas"));
        // Nothing of the document was applied.
        Assert.False(rig.Platform.Preferences.HasKey(DataLoader.WelcomeShownKey));
        Assert.Equal("", rig.Scene.Find("Carousel")!.GetComponent<Ride>()!.description);

        host.Set(ParkData, Fault.None);
        rig.Find<Button>("retryButton").Click();
        rig.RunUntil(() => rig.Scene.Find("loadingCanvas") == null);
        Assert.False(rig.Menu.loadErrorCanvas!.Enabled);
        // The failed attempt stored no welcome key, so the welcome still comes after the retry.
        Assert.True(rig.Menu.welcomeMessageCanvasPortrait!.Enabled);
    }

    [Fact]
    public void A_host_that_is_down_shows_the_load_error()
    {
        using var dead = new DeadHost();
        // A refusal comes at once; the long timeout keeps a loaded machine from turning it into a timeout.
        var rig = Rig(dead.BaseUrl, timeoutSeconds: 30);
        rig.RunUntil(() => rig.Menu.loadErrorCanvas!.Enabled);
        Assert.Contains(rig.Log, l => l.Contains("Cannot connect", StringComparison.Ordinal));
    }

    /// <summary>The app's own requests for the messages (the HTTP client may try a dropped connection again by itself).</summary>
    private static int Polls(LoaderRig rig)
    {
        lock (rig.AnyWeb.Started) return rig.AnyWeb.Started.Count(r => r.Url.EndsWith(Notifications, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_at_a_poll_changes_nothing_and_the_next_poll_delivers(Fault fault)
    {
        using var host = new FaultyContentHost();
        // With the welcome off, no other pop-up stands in the way of the message.
        host.SetBody(ParkData, ParkDocs.Sound().With("features.showWelcomeMessage", false).ToJsonString());
        host.SetBody(Notifications,
            """{"notifications":[{"notificationId":5,"useStartTime":false,"startTime":0,"heading":"Back","message":"M","useNavigationTarget":false,"navigationTargetName":""}]}""");
        host.Set(Notifications, fault);
        var rig = Rig(host.BaseUrl);
        rig.RunUntil(() => rig.Menu.mapOverlayUiCanvas!.Enabled);
        rig.RunFor(5.5f);
        // RunUntil sleeps 2 ms a frame, so a real second adds at most 500 frames, about 8.3 s of
        // scene time. A slow failure thus ends well before the second poll, due 60 s after the
        // first.
        rig.RunUntil(() => rig.AnyWeb.Started.All(r => r.IsDone));
        Assert.Equal(1, Polls(rig));
        Assert.False(rig.Menu.pushMessageCanvas!.Enabled);
        Assert.Empty(rig.Menu.popupQueue);

        host.Set(Notifications, Fault.None);
        // The second poll may come a little later than 60 s after the first; RunUntil covers that
        // and the real time of the answer.
        rig.RunFor(61);
        rig.RunUntil(() => rig.Menu.pushMessageCanvas!.Enabled);
        Assert.Equal(2, Polls(rig));
    }
}
