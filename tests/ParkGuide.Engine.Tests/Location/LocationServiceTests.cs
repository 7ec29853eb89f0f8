/*
 * Drives a ScriptedLocation through Start, SetFix and Stop to pin when the provider is really
 * started, which status follows and which fix is reported last.
 */
namespace ParkGuide.Engine.Tests.Location;

public sealed class LocationServiceTests
{
    [Theory]
    [InlineData(true, LocationStatus.Running, LocationStatus.Running, 1)]
    [InlineData(true, LocationStatus.Initializing, LocationStatus.Initializing, 1)]
    [InlineData(true, LocationStatus.Failed, LocationStatus.Failed, 1)]
    [InlineData(false, LocationStatus.Running, LocationStatus.Stopped, 0)] // the user has not allowed it
    public void Start_runs_the_provider_once_and_only_when_the_user_allows_it(bool allowed, LocationStatus onStart,
        LocationStatus expected, int starts)
    {
        var gps = new ScriptedLocation { Enabled = allowed, StatusOnStart = onStart };
        gps.Start(5, 5);
        // The repeat must not reach the provider, whatever status the first call left: even after
        // Failed the count stays at 1.
        gps.Start(5, 5);
        Assert.Equal(expected, gps.Status);
        Assert.Equal(starts, gps.StartCount);
        Assert.Equal((5f, 5f), (gps.DesiredAccuracy, gps.UpdateDistance));
    }

    [Fact]
    public void The_last_fix_is_what_was_published_last_and_a_stopped_service_starts_again()
    {
        var gps = new ScriptedLocation();
        Assert.Equal(LocationFix.None, gps.LastData);
        gps.Start(1, 1);
        var fix = new LocationFix(51.5f, -0.12f, 8, 1798009200.25);
        // The parallel calls publish the same fix, so the result does not depend on which one
        // comes last.
        Parallel.For(0, 100, _ => gps.SetFix(fix));
        Assert.Equal(fix, gps.LastData);
        gps.Stop();
        Assert.Equal(LocationStatus.Stopped, gps.Status);
        gps.Start(1, 1);
        // Stop clears the way for a real second start, so the count goes to 2, unlike a repeated
        // Start without a Stop.
        Assert.Equal((LocationStatus.Running, 2), (gps.Status, gps.StartCount));
    }
}
