using ParkGuide.Content;
using ParkGuide.Places;
using ParkGuide.Screens;

namespace ParkGuide.Tests.Screens;

/// <summary>The preview's line under the walk: the opening hours' state, then the ride's live status.</summary>
public sealed class PlacePreviewTests
{
    private static readonly DateTime Now = new(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);

    // Hours whose state is the same in any time zone, so the table reads alike on every machine.
    [Theory]
    [InlineData("24/7", null, "Open now · day and night")]
    [InlineData("24/7", "open 25 14:00", "Open now · day and night · Wait: 25 min · Shows: 14:00")]
    [InlineData("Mar 15-Oct 31 Mo-Su 10:00-22:00", "delayed 10 -", "Closed · Delayed · Wait: 10 min")]
    [InlineData("", "closed - 14:00", "Closed")]
    [InlineData("", "open - 14:00,16:30", "Shows: 14:00, 16:30")]
    [InlineData("sunrise-sunset", null, "")]
    public void The_status_line_joins_the_hours_and_the_live_status(string hours, string? live, string expected)
    {
        // Fresh class-level holders: no country, so no public holidays.
        AppStatics.Fresh();
        var scene = new Scene(TestPlatform.Create(out _, deviceClock: new DeviceClock(() => Now)));
        var menu = scene.CreateObject("Menu").AddComponent<Menu>();
        var ride = scene.CreateObject("Wheel").AddComponent<Ride>();
        ride.openingHours = hours;
        menu.liveStatus = new LiveStatus();
        if (live != null)
        {
            var parts = live.Split(' ');
            int? wait = parts[1] == "-" ? null : int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            var shows = parts[2] == "-" ? [] : parts[2].Split(',');
            menu.liveStatus.Apply([new RideStatus("Wheel", parts[0], wait, shows, new DateTimeOffset(Now).ToUnixTimeSeconds())]);
        }
        Assert.Equal(expected, menu.Preview.statusOf(ride.SceneObject));
    }
}
