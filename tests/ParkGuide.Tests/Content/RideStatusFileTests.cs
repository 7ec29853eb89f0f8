/*
 * Checks that ride status rows survive RideStatusFile.Write followed by Read, and that Read
 * refuses faulty documents with a ParkJsonException whose message tells what was wrong. The
 * refusals cover syntax, missing keys, types, ranges, time format, duplicate names and the limits
 * on rows and show times.
 */
using ParkGuide.Content;

namespace ParkGuide.Tests.Content;

/// <summary>The live ride status document, read by the guide and checked by the server before it is written.</summary>
public class RideStatusFileTests
{
    [Fact]
    public void What_is_written_reads_back_the_same()
    {
        // The rows differ where a round trip could lose something: no wait against a wait of 0, no
        // show times against two, and a name with quotes, angle brackets and a non-ASCII letter.
        RideStatus[] rows =
        [
            new("Wheel", "closed", null, [], 1_798_760_000),
            new("<script>\"Ça\"</script>", "delayed", 0, ["09:05", "14:30"], 1),
        ];
        var read = RideStatusFile.Read(RideStatusFile.Write(rows));
        Assert.Equal(rows.Select(Flat), read.Select(Flat));
    }

    /// <summary>
    /// Joins the show times so that rows compare by content, not by list instance. A null wait
    /// prints as nothing and 0 as "0", which keeps them apart: the first row becomes
    /// Wheel|closed|||1798760000.
    /// </summary>
    private static string Flat(RideStatus r) => $"{r.Name}|{r.Status}|{r.WaitMinutes}|{string.Join(",", r.ShowTimes)}|{r.Changed}";

    /// <summary>
    /// The second value is a part of the expected message. A wait may be absent, but an explicit
    /// null is refused, so Write has to leave the key out for a row without one. Times need two
    /// digits on each side and end before 24:00. The last row goes one past MaxShowTimes.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not json", "not a JSON document" },
        { """{"rides": {}}""", "rides: expected an array" },
        { """{"rides": [{"status": "open", "changed": 1}]}""", "rides[0].name: missing" },
        { """{"rides": [{"name": "", "status": "open", "changed": 1}]}""", "1 to 200 characters" },
        { """{"rides": [{"name": "W", "status": "broken", "changed": 1}]}""", "expected open, closed or delayed" },
        { """{"rides": [{"name": "W", "status": "open", "changed": 1.5}]}""", "rides[0].changed: expected an integer" },
        { """{"rides": [{"name": "W", "status": "open", "waitMinutes": -1, "changed": 1}]}""", "a wait must be 0 to 1440 minutes" },
        { """{"rides": [{"name": "W", "status": "open", "waitMinutes": null, "changed": 1}]}""", "expected an integer, found null" },
        { """{"rides": [{"name": "W", "status": "open", "showTimes": ["24:00"], "changed": 1}]}""", "a show time is written as 14:30" },
        { """{"rides": [{"name": "W", "status": "open", "showTimes": ["9:5"], "changed": 1}]}""", "a show time is written as 14:30" },
        { """{"rides": [{"name": "W", "status": "open", "changed": 1}, {"name": "W", "status": "closed", "changed": 2}]}""", "has a second row" },
        { """{"rides": [{"name": "W\uD800", "status": "open", "changed": 1}]}""", "" },
        { $$"""{"rides": [{"name": "W", "status": "open", "showTimes": [{{string.Join(",", Enumerable.Repeat("\"10:00\"", RideStatusFile.MaxShowTimes + 1))}}], "changed": 1}]}""",
            $"rides[0].showTimes: more than {RideStatusFile.MaxShowTimes} show times" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_faulty_document_is_refused_with_the_key_and_what_was_found(string text, string says)
    {
        var e = Assert.Throws<ParkGuide.Engine.Json.ParkJsonException>(() => RideStatusFile.Read(text));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void More_rows_than_any_park_has_are_refused()
    {
        // One row over the limit, each with its own name, so the refusal of duplicate names cannot
        // come first.
        var rows = Enumerable.Range(0, RideStatusFile.MaxRides + 1).Select(i => new RideStatus($"Ride {i}", "open", null, [], 1));
        var e = Assert.Throws<ParkGuide.Engine.Json.ParkJsonException>(() => RideStatusFile.Read(RideStatusFile.Write(rows)));
        Assert.Equal($"rides: more than {RideStatusFile.MaxRides} rows", e.Message);
    }
}
