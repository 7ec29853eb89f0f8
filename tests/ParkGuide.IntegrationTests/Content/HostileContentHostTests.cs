using ParkGuide.Content;
using ParkGuide.Screens;
using Fault = ParkGuide.TestHost.FaultyContentHost.Fault;

namespace ParkGuide.IntegrationTests.Content;

/// <summary>The managed memory of the process is measured, so nothing else runs beside these tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredMemory
{
    public const string Name = "measured memory";
}

/// <summary>
/// The whole app in front of a content host that fails or attacks, at start and at a later poll:
/// it stays responsive, applies nothing half-way, and gives back the memory the attack cost.
/// </summary>
[Collection(MeasuredMemory.Name)]
public sealed class HostileContentHostTests
{
    private const string ParkData = "/1/parkData.txt";
    private const string Notifications = "/1/notifications.txt";

    /// <summary>One second of frames: a device turn must be answered within it.</summary>
    private const int TurnFrames = 60;

    public static TheoryData<Fault> Faults => new()
    {
        Fault.Down, Fault.Slow, Fault.Hang, Fault.Status404, Fault.Status500, Fault.CutShort, Fault.NotJson,
        Fault.DecompressionBomb, Fault.Huge, Fault.LoneSurrogate,
    };

    private static FaultyContentHost DemoContentHost() => new(
        Path.Combine(RepoPaths.DemoPark, "content"), ParkSettings.Load(RepoPaths.DemoPark).S3);

    /// <summary>
    /// The most a frame may allocate on the main thread. Reading, decoding or parsing a big answer
    /// allocates in proportion to it (a 50 MB body is a 100 MB string before anything else), so a
    /// frame that did such work would pass this by far; the frames of the demo park stay well below.
    /// Counted in bytes, not timed, so a loaded machine cannot make it fail or pass.
    /// </summary>
    private const long MaxFrameAllocation = 16L * 1024 * 1024;

    /// <summary>Steps frames until the condition holds, letting the hosts answer; the most one frame allocated on the main thread is kept.</summary>
    private sealed class Stepper(HeadlessHost app)
    {
        public long LargestFrameAllocation { get; private set; }

        public void Until(Func<bool> condition, string what, float maxAppSeconds = 40)
        {
            var end = app.Platform.Clock.Time + maxAppSeconds;
            var realEnd = DateTime.UtcNow.AddSeconds(90);
            while (!condition())
            {
                if (app.Platform.Clock.Time > end || DateTime.UtcNow > realEnd) throw new TimeoutException($"{what} did not happen");
                if (app.RequestsInFlight) Thread.Sleep(2);
                Step();
            }
        }

        public void For(float appSeconds)
        {
            var end = app.Platform.Clock.Time + appSeconds;
            Until(() => app.Platform.Clock.Time >= end, $"{appSeconds} s of frames", appSeconds + 1);
        }

        public void Step()
        {
            // The frames run on this thread: what it allocates during one is the main thread's work.
            var before = GC.GetAllocatedBytesForCurrentThread();
            app.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > LargestFrameAllocation) LargestFrameAllocation = allocated;
        }

        /// <summary>Turns the device and counts the frames until the screens have followed.</summary>
        public int FramesToAnswerTurn()
        {
            var menu = app.Scene.FindComponents<Menu>().Single();
            var to = menu.lastScreenOrientation == ScreenOrientation.Portrait ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
            app.Turn(to);
            var frames = 1;
            while (menu.lastScreenOrientation != to && frames <= TurnFrames * 10)
            {
                Step();
                frames++;
            }
            return frames;
        }
    }

    private static long ManagedMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_app_stays_responsive_applies_nothing_half_way_and_gives_back_its_memory(Fault fault)
    {
        using var host = DemoContentHost();
        host.Set(ParkData, fault);
        using var app = HeadlessHost.Start(new HeadlessOptions { ContentHost = host.BaseUrl, WebTimeout = TimeSpan.FromSeconds(2) });
        var step = new Stepper(app);
        var menu = app.Scene.FindComponents<Menu>().Single();

        // At start: the turn is answered while the request is out, then the load error comes and nothing is applied.
        step.Step();
        Assert.InRange(step.FramesToAnswerTurn(), 1, TurnFrames);
        step.Until(() => menu.loadErrorCanvas!.Enabled, "the load error");
        Assert.InRange(step.FramesToAnswerTurn(), 1, TurnFrames);
        Assert.False(app.Platform.Preferences.HasKey(DataLoader.WelcomeShownKey));
        Assert.NotNull(app.Scene.Find("loadingCanvas"));

        host.Set(ParkData, Fault.None);
        app.Click("retryButton");
        step.Until(() => app.Scene.Find("loadingCanvas") == null, "the park after Try again");
        app.Click("noButton");
        step.Until(() => menu.mapOverlayUiCanvas!.Enabled && !menu.menuIsDisplaying, "the map");

        // At a later poll: the first poll meets the fault; the messages come with the next one.
        // The pictures are fetched by now and the first poll is still to come: the level before the attack.
        step.For(3);
        step.Until(() => !app.RequestsInFlight, "the picture fetches");
        host.Set(Notifications, fault);
        var before = ManagedMemory();
        var polls = host.Count(Notifications);
        step.Until(() => host.Count(Notifications) > polls, "the first poll");
        Assert.InRange(step.FramesToAnswerTurn(), 1, TurnFrames);
        step.Until(() => !app.RequestsInFlight, "the end of the faulty poll");
        Assert.False(menu.pushMessageCanvas!.Enabled);
        Assert.Empty(menu.popupQueue);

        host.Set(Notifications, Fault.None);
        step.For(61);
        step.Until(() => menu.pushMessageCanvas!.Enabled, "the messages of the next poll");
        var after = ManagedMemory();

        Assert.True(step.LargestFrameAllocation < MaxFrameAllocation,
            $"a frame allocated {step.LargestFrameAllocation / 1e6:0.0} MB on the main thread: the answer was handled there");
        Assert.True(after <= before * 1.10, $"managed memory {before / 1e6:0.0} MB before, {after / 1e6:0.0} MB after");
    }
}
