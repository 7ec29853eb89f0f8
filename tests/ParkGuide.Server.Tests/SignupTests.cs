/*
 * Sends sign-ups over HTTP to a running park server and reads its database to check what was
 * stored, cut, refused or stamped. The tests share the fixture's server and database, so each
 * looks for its own row by a name that no other test uses. The clock test is the exception: it
 * starts a server with a fixed clock on a database file of its own.
 */
using System.Net;
using System.Web;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Tests;

public sealed class SignupTests(ParkFixture park) : IClassFixture<ParkFixture>
{
    private static readonly HttpClient Http = new();

    /// <summary>The query as the app writes it: each value escaped, "+" for spaces.</summary>
    private static string Query(params (string Key, string Value)[] fields) =>
        string.Join("&", fields.Select(f => f.Key + "=" + HttpUtility.UrlEncode(f.Value)));

    /// <summary>
    /// The response is handed over open, so the caller disposes it.
    /// </summary>
    private async Task<HttpResponseMessage> SignUpAsync(params (string Key, string Value)[] fields) =>
        await Http.GetAsync(park.Server.BaseUrl + "/emailSignup?" + Query(fields));

    /// <summary>
    /// Opens a new read-only store at each call, beside the running server, so the rows come from
    /// the database and not from the server's memory.
    /// </summary>
    private List<Signup> Stored()
    {
        using var store = SignupStore.Open(park.DbPath, readOnly: true);
        return store.ReadAll();
    }

    [Fact]
    public async Task HostileCharactersInEveryFieldAreStoredExactly()
    {
        var first = "O'Brien \"Bob\" '; DROP TABLE signups; --";
        var last = "Ünal & Sons = #1 100% + more";
        var email = "a+b@example.com?x=1&y=2#frag";
        var parkId = "1' OR '1'='1";
        var os = "android 🎢";
        var custom1 = new string('é', 198) + "🎡"; // 200 characters, the most stored whole
        var before = DateTime.UtcNow;

        using var response = await SignUpAsync(
            ("firstName", first), ("lastName", last), ("email", email), ("parkId", parkId), ("os", os),
            ("custom1", custom1), ("custom2", ""));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var row = Stored().Single(s => s.FirstName == first);
        // The time is copied from the row, since the test cannot know it beforehand; the lines
        // below check it separately.
        Assert.Equal(new Signup(row.ReceivedUtc, first, last, email, parkId, os, custom1, ""), row);
        // RoundtripKind keeps the "Z" as UTC; by default Parse would turn the value into local
        // time and the check of its kind would fail.
        var received = DateTime.Parse(row.ReceivedUtc, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, received.Kind);
        Assert.InRange(received, before, DateTime.UtcNow);
    }

    [Fact]
    public async Task AbsentCustomFieldsAreNullAndExtraKeysIgnored()
    {
        using var response = await SignUpAsync(
            ("firstName", "Ann"), ("lastName", "Absent"), ("email", "ann@x"), ("parkId", "1"), ("os", "android"),
            ("custom3", "ignored"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var row = Stored().Single(s => s.LastName == "Absent");
        Assert.Null(row.Custom1);
        Assert.Null(row.Custom2);
    }

    /// <summary>
    /// Each row is a query and the key that the refusal must name: one missing at the start, one
    /// missing at the end, and one given twice. The last name "Refused" is what the test then looks
    /// for in the store, so new rows need it too.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "lastName=Refused&email=a@b&parkId=1&os=android", "firstName" },
        { "firstName=A&lastName=Refused&email=a@b&parkId=1", "os" },
        { "firstName=A&firstName=B&lastName=Refused&email=a@b&parkId=1&os=android", "firstName" },
    };

    [Fact]
    public async Task Long_values_are_stored_cut_at_200_characters_never_inside_a_character()
    {
        var first = new string('a', 199) + "🎡 and more"; // the wheel would be cut in half at 200
        var email = new string('b', 190) + "@" + new string('c', 3000) + ".com";
        using var response = await SignUpAsync(
            ("firstName", first), ("lastName", "Cut"), ("email", email), ("parkId", "1"), ("os", "android"),
            ("custom1", new string('d', ParkEndpoints.MaxValueLength + 500)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var row = Stored().Single(s => s.LastName == "Cut");
        // The wheel is two UTF-16 units, the 200th and 201st, so the cut moves back to 199 and
        // leaves no half of a pair.
        Assert.Equal(new string('a', 199), row.FirstName);
        // 190 letters and the "@" make 191, so nine more letters are kept and the ".com" is lost:
        // a cut address is stored, not refused.
        Assert.Equal(email[..200], row.Email);
        Assert.Equal(new string('d', 200), row.Custom1);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task AnIncompleteOrOverlongSignupIsRefusedAndNothingStored(string query, string namedKey)
    {
        using var response = await Http.GetAsync(park.Server.BaseUrl + "/emailSignup?" + query);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(namedKey, await response.Content.ReadAsStringAsync());
        Assert.DoesNotContain(Stored(), s => s.LastName == "Refused");
    }

    /// <summary>
    /// A clock that stands still, given to the server through its options, so the stamp can be
    /// compared to the last digit.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public async Task TheStampIsTheServersClockInUtc()
    {
        // A clock an hour east of UTC: the stamp is still written in UTC.
        var clock = new FixedClock(new DateTimeOffset(2031, 7, 14, 16, 5, 9, TimeSpan.FromHours(1)).AddTicks(1234567));
        var db = System.IO.Path.Combine(park.Root, "data", "stamped.db");
        // The server is stopped at the end of this block, before its database is read.
        await using (var server = await ParkServer.StartAsync(new ParkServerOptions { ParkDir = park.ParkDir, DbPath = db, Clock = clock }))
        {
            using var response = await Http.GetAsync(server.BaseUrl + "/emailSignup?" +
                Query(("firstName", "Tam"), ("lastName", "Stamp"), ("email", "t@x"), ("parkId", "1"), ("os", "android")));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        using var store = SignupStore.Open(db, readOnly: true);
        // 16:05:09 at +01:00 is 15:05:09 UTC, and 1234567 ticks of 100 nanoseconds are .1234567
        // seconds, so a stamp with fewer than seven decimals would fail.
        Assert.Equal("2031-07-14T15:05:09.1234567Z", store.ReadAll().Single().ReceivedUtc);
    }
}
