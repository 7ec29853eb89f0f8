
namespace ParkGuide.Tests.Content;

/// <summary>The content host failing in the ways real networks do, through the real web layer.</summary>
public class ContentHostFaultTests
{
    private const string ParkData = "/1/parkData.txt";
    private const string Notifications = "/1/notifications.txt";

    private static LoaderRig Rig(string host) =>
        new(makeWeb: main => new HttpWeb(main, TimeSpan.FromSeconds(1)), host: host);

    public static TheoryData<FaultyHost.Mode> Faults => new()
    {
        FaultyHost.Mode.Status404, FaultyHost.Mode.Status500, FaultyHost.Mode.Hang, FaultyHost.Mode.CutShort,
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_at_start_up_shows_the_load_error_and_a_retry_recovers(FaultyHost.Mode mode)
    {
        using var host = new FaultyHost();
        host.Set(ParkData, mode, ParkDocs.Sound().ToJsonString());
        var rig = Rig(host.BaseUrl);
        rig.RunUntil(() => rig.Menu.loadErrorCanvas!.Enabled);
        Assert.Single(rig.Log, l => l.Contains(' ', StringComparison.Ordinal) && char.IsDigit(l[0]));
        Assert.NotNull(rig.Scene.Find("loadingCanvas"));

        host.Set(ParkData, FaultyHost.Mode.Ok, ParkDocs.Sound().ToJsonString());
        rig.Find<Button>("retryButton").Click();
        rig.RunUntil(() => rig.Scene.Find("loadingCanvas") == null);
        Assert.False(rig.Menu.loadErrorCanvas!.Enabled);
        Assert.True(rig.Menu.welcomeMessageCanvasPortrait!.Enabled);
    }

    [Fact]
    public void A_host_that_is_down_shows_the_load_error()
    {
        var rig = Rig(FaultyHost.DeadUrl());
        rig.RunUntil(() => rig.Menu.loadErrorCanvas!.Enabled);
        Assert.Contains(rig.Log, l => l.Contains("Cannot connect", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_at_a_poll_changes_nothing_and_the_next_poll_delivers(FaultyHost.Mode mode)
    {
        using var host = new FaultyHost();
        host.Set(ParkData, FaultyHost.Mode.Ok, ParkDocs.Sound().With("features.showWelcomeMessage", false).ToJsonString());
        host.Set(Notifications, mode, """{"notifications":[]}""");
        var rig = Rig(host.BaseUrl);
        rig.RunUntil(() => rig.Menu.mapOverlayUiCanvas!.Enabled);
        rig.RunFor(5.5f);
        rig.RunUntil(() => rig.AnyWeb.Started.All(r => r.IsDone));
        Assert.Equal(1, host.Count(Notifications));
        Assert.False(rig.Menu.pushMessageCanvas!.Enabled);

        host.Set(Notifications, FaultyHost.Mode.Ok,
            """{"notifications":[{"notificationId":5,"useStartTime":false,"startTime":0,"heading":"Back","message":"M","useNavigationTarget":false,"navigationTargetName":""}]}""");
        rig.RunFor(61);
        rig.RunUntil(() => rig.Menu.pushMessageCanvas!.Enabled);
        Assert.Equal(2, host.Count(Notifications));
    }
}
