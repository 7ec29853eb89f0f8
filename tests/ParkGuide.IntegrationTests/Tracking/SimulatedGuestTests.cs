using ParkGuide.Routing;
using ParkGuide.Tracking;
using Path = ParkGuide.Routing.Path;

namespace ParkGuide.IntegrationTests.Tracking;

/// <summary>The demo park on the headless host with the desktop's default provider: the simulated guest.</summary>
public class SimulatedGuestTests
{
    [Fact]
    public void The_simulated_guest_walks_the_demo_parks_walkways_and_the_marker_follows()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions
        {
            MakeLocation = log => new SimulatedWalker(log, seed: 1),
            FrameSeconds = 0.1f,
        });
        var walker = Assert.IsType<SimulatedWalker>(host.Platform.Location);
        // The composition root handed the walker the park just built.
        Assert.Contains(host.Log, l => l.StartsWith("location sim: a guest walks ", StringComparison.Ordinal));

        host.RunFor(5);
        var receiver = host.Scene.FindComponents<GpsReceiver>().Single();
        var walkways = host.Scene.FindComponents<Path>().Single();
        var start = receiver.targetPosition;
        host.RunFor(20);

        Assert.Equal(LocationStatus.Running, walker.Status);
        Assert.True(host.Log.Count(l => l.StartsWith("gps: ", StringComparison.Ordinal)) >= 5, "the receiver took the guest's fixes");
        // The guest has moved on, and the receiver put every position on a walkway.
        Assert.True(Vec3.Distance(start, receiver.targetPosition) > 0.01f, $"the target stayed at {start}");
        var target = receiver.targetPosition;
        Assert.InRange(Vec2.Distance(new Vec2(target.X, target.Z), walkways.snapPointToPath(target, 0.06f)), 0f, 1e-4f);
    }
}
