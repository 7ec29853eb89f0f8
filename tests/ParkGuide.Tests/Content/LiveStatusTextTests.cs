using ParkGuide.Content;

namespace ParkGuide.Tests.Content;

/// <summary>What the guide says of a ride's live status, and how the rides list sorts by wait.</summary>
public class LiveStatusTextTests
{
    private const long Now = 1_800_000_000;

    public static TheoryData<string, int?, string[], long, string, string> Texts => new()
    {
        { "closed", 30, ["14:00"], Now, "Closed", "Closed" },
        { "open", 25, [], Now - 60, "Wait: 25 min", "Wait: 25 min" },
        { "open", null, [], Now, "", "" },
        { "open", null, ["14:00", "16:30"], Now, "", "Shows: 14:00, 16:30" },
        { "delayed", null, [], Now, "Delayed", "Delayed" },
        { "delayed", 10, ["9:00"], Now, "Delayed · Wait: 10 min", "Delayed · Wait: 10 min · Shows: 9:00" },
        // An hour old is still current; a second more is not.
        { "open", 5, [], Now - 3600, "Wait: 5 min", "Wait: 5 min" },
        { "open", 5, [], Now - 3601, "Wait: 5 min (not current)", "Wait: 5 min (not current)" },
        { "closed", null, [], Now - 7200, "Closed (not current)", "Closed (not current)" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_status_reads_as_guests_expect(string status, int? wait, string[] shows, long changed, string shortText, string longText)
    {
        var live = new LiveStatus();
        live.Apply([new RideStatus("Wheel", status, wait, shows, changed)]);
        Assert.Equal((shortText, longText), (live.Short("Wheel", Now), live.Long("Wheel", Now)));
        Assert.Equal(("", ""), (live.Short("Other", Now), live.Long("Other", Now)));
    }

    [Fact]
    public void Sorting_by_wait_puts_the_shortest_first_and_closed_rides_last()
    {
        var live = new LiveStatus();
        live.Apply([
            new RideStatus("Long", "open", 40, [], Now),
            new RideStatus("Short", "open", 5, [], Now),
            new RideStatus("Shut", "closed", null, [], Now),
            new RideStatus("Late", "delayed", null, [], Now),
            new RideStatus("Old", "open", 1, [], Now - 4000),
            new RideStatus("Free", "open", null, [], Now),
        ]);
        string[] byDistance = ["Shut", "Long", "Unknown", "Late", "Old", "Short", "Free"];
        var sorted = byDistance.OrderBy(n => live.WaitKey(n, Now)).ToArray();
        // A wait that is not current counts as none, an open ride with no wait given goes with
        // them, and ties keep their distance order.
        Assert.Equal(["Short", "Long", "Unknown", "Old", "Free", "Late", "Shut"], sorted);
    }
}
