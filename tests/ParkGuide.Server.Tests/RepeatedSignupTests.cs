/*
 * Checks that the same sign-up form sent again on one UTC day is stored once, in SQLite and in
 * PostgreSQL. One theory adds a fixed form straight to a store, then a variant of it picked by a
 * text label, and compares the result with the label's expected outcome. The other sends one
 * request many times at once to two servers that share a database. Both end by reading the rows
 * through a separate read-only store, so they check what was kept and not only what was answered.
 */
using System.Net;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Tests;

/// <summary>A sign-up sent again (a balancer's retry, a second tap) is stored once.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RepeatedSignupTests(PostgresCluster cluster, ParkFixture park) : IClassFixture<ParkFixture>, IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly StoreKinds _stores = new(cluster);

    public void Dispose() => _stores.Dispose();

    private static readonly Signup Ann = new("2027-06-01T10:00:00.0000000Z", "Ann", "Lee", "ann@x", "1", "android", "Age 9", null);

    /// <summary>A second sign-up beside <see cref="Ann"/>, and whether it is the same form.</summary>
    public static TheoryData<string, string, bool> Pairs()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var kind in new[] { StoreKinds.Sqlite, StoreKinds.Postgres })
        {
            data.Add(kind, "later the same day", true);
            data.Add(kind, "from another phone", true);
            data.Add(kind, "the next day", false);
            // The day is the UTC day, wherever a time was written down.
            data.Add(kind, "the same UTC day, the next date at +02:00", true);
            // 21:00 at -05:00 is 02:00 UTC on 2 June, a new day; in the row above, 01:00 on 2 June
            // at +02:00 is still 23:00 UTC on 1 June.
            data.Add(kind, "the next UTC day, the same date at -05:00", false);
            data.Add(kind, "another park", false);
            data.Add(kind, "another e-mail", false);
            // "AnnL" + "ee" joins to the same text as "Ann" + "Lee", so a comparison that ran the
            // fields together would wrongly take this for a repeat.
            data.Add(kind, "a name moved between the fields", false);
            data.Add(kind, "an empty extra field for an absent one", false);
        }
        return data;
    }

    /// <summary>
    /// The labels must match those in Pairs to the letter; one without an arm here throws, so its
    /// test fails instead of running on an unchanged form.
    /// </summary>
    private static Signup Second(string how) => how switch
    {
        "later the same day" => Ann with { ReceivedUtc = "2027-06-01T23:59:59.0000000Z" },
        "from another phone" => Ann with { Os = "ios" },
        "the next day" => Ann with { ReceivedUtc = "2027-06-02T00:00:01.0000000Z" },
        "the same UTC day, the next date at +02:00" => Ann with { ReceivedUtc = "2027-06-02T01:00:00.0000000+02:00" },
        "the next UTC day, the same date at -05:00" => Ann with { ReceivedUtc = "2027-06-01T21:00:00.0000000-05:00" },
        "another park" => Ann with { ParkId = "2" },
        "another e-mail" => Ann with { Email = "ann@y" },
        "a name moved between the fields" => Ann with { FirstName = "AnnL", LastName = "ee" },
        "an empty extra field for an absent one" => Ann with { Custom2 = "" },
        _ => throw new ArgumentOutOfRangeException(nameof(how)),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public async Task TheSameFormOnTheSameDayIsStoredOnce(string kind, string how, bool same)
    {
        var db = _stores.NewDb(kind);
        using var store = SignupStore.Open(db);
        store.EnsureSchema();

        Assert.True(await store.AddAsync(Ann));
        Assert.Equal(!same, await store.AddAsync(Second(how)));

        using var reader = SignupStore.Open(db, readOnly: true);
        // For a repeat the first row must stay as it was: the records are compared whole, time and
        // phone included, so an overwrite by the second would show.
        Assert.Equal(same ? [Ann] : [Ann, Second(how)], reader.ReadAll());
    }

    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task RepeatsAtOnceThroughTwoInstancesAreAllThankedAndStoredOnce(string kind)
    {
        var db = _stores.NewDb(kind);
        // The limit is raised because all 40 requests come from one address in a moment.
        await using var one = await ParkServer.StartAsync(new ParkServerOptions { ParkDir = park.ParkDir, DbPath = db, SignupsPerMinute = 1000 });
        await using var two = await ParkServer.StartAsync(new ParkServerOptions { ParkDir = park.ParkDir, DbPath = db, SignupsPerMinute = 1000 });
        const string Form = "/emailSignup?firstName=Bo&lastName=Ray&email=bo%40x&parkId=1&os=android&custom1=";
        var others = Enumerable.Range(0, 10).Select(i => $"/emailSignup?firstName=G{i}&lastName=R&email=g%40x&parkId=1&os=android");

        // Even positions go to one server and odd ones to the other, so each gets 15 of the 30
        // repeats and they race across instances, not only within one.
        var answers = await Task.WhenAll(Enumerable.Repeat(Form, 30).Concat(others)
            .Select((target, i) => Http.GetAsync((i % 2 == 0 ? one : two).BaseUrl + target)));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        using var reader = SignupStore.Open(db, readOnly: true);
        var stored = reader.ReadAll();
        // One row for the 30 repeats and one for each of the 10 other guests.
        Assert.Equal(11, stored.Count);
        // "custom1=" without a value is stored as an empty string, while custom2, missing from the
        // query, is null.
        Assert.Equal(new Signup(stored.Single(s => s.FirstName == "Bo").ReceivedUtc, "Bo", "Ray", "bo@x", "1", "android", "", null),
            stored.Single(s => s.FirstName == "Bo"));
    }
}
