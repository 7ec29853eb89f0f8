/*
 * Runs two or three servers on one sign-up store and checks what they must agree on: no sign-up is
 * lost under load, each of them reports a store that is gone, and the sign-up limit is counted for
 * all of them together. The tests talk to the servers over HTTP, and the load test then reads the
 * store itself to compare rows. Each test stops its servers in a finally block, so they are gone
 * before Dispose disposes of the stores.
 */
using System.Net;
using System.Web;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Tests;

/// <summary>Several servers on one sign-up store, as behind a load balancer.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SeveralInstancesTests(PostgresCluster cluster, ParkFixture park) : IClassFixture<ParkFixture>, IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly StoreKinds _stores = new(cluster);

    public void Dispose() => _stores.Dispose();

    private Task<ParkServer[]> StartAsync(string db, int count) =>
        Task.WhenAll(Enumerable.Range(0, count).Select(_ => ParkServer.StartAsync(new ParkServerOptions
        {
            ParkDir = park.ParkDir,
            DbPath = db,
            // Every guest here comes from this machine's one address.
            SignupsPerMinute = 100_000,
        })));

    /// <summary>
    /// Reads the whole body before the response is disposed, and returns a tuple so that status and
    /// text can be compared in one assertion.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Text)> GetAsync(string url)
    {
        using var response = await Http.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task TwoInstancesTakeAThousandSignupsAtOnceAndLoseNone(string kind)
    {
        var db = _stores.NewDb(kind);
        var servers = await StartAsync(db, 2);
        try
        {
            // The number makes every guest a different form, so none is dropped as a repeat.
            // Guests 0 to 3 already cover the four mixes of custom fields: null and empty, text
            // and null, text and empty, null and null.
            var sent = Enumerable.Range(0, 1000)
                .Select(i => new Signup("", $"Guest {i} \"O'Neil\"", $"Zoë; DROP TABLE signups; -- {i}", $"g{i}+park@example.com", "1", "android",
                    i % 3 == 0 ? null : $"🎢 {i}", i % 2 == 0 ? "" : null))
                .ToList();
            var answers = await Task.WhenAll(sent.Select((s, i) => GetAsync(servers[i % 2].BaseUrl + "/emailSignup?" + Query(s))));

            Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, "Thank you for signing up.\n"), a));
            using var store = SignupStore.Open(db, readOnly: true);
            // The server sets the time of receipt, so it is blanked here to match the empty one in
            // the forms sent.
            var stored = store.ReadAll().Select(s => s with { ReceivedUtc = "" }).ToList();
            // The sets below ignore order, as the requests finish in any order, but they would
            // also hide a row stored twice; the count catches that.
            Assert.Equal(sent.Count, stored.Count);
            Assert.Equal(sent.ToHashSet(), stored.ToHashSet());
            foreach (var server in servers) Assert.Equal((HttpStatusCode.OK, "OK\n"), await GetAsync(server.BaseUrl + "/health"));
        }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
        }
    }

    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task AnInstanceThatLosesItsStoreFailsItsHealthCheckAndSaysSoToASignup(string kind)
    {
        var db = _stores.NewDb(kind);
        var servers = await StartAsync(db, 2);
        try
        {
            // The store is taken away under running servers: the PostgreSQL database is dropped,
            // and for SQLite, where db is a file path, its folder is deleted.
            if (kind == StoreKinds.Postgres) cluster.Drop(db);
            else Directory.Delete(System.IO.Path.GetDirectoryName(db)!, recursive: true);

            foreach (var server in servers)
            {
                var (healthStatus, healthText) = await GetAsync(server.BaseUrl + "/health");
                Assert.Equal(HttpStatusCode.ServiceUnavailable, healthStatus);
                Assert.StartsWith("The sign-up store", healthText);
                Assert.Contains("cannot be reached", healthText);
                // Only the store is gone, so the health text must not blame the park data as well.
                Assert.DoesNotContain("park data", healthText);
                var (status, text) = await GetAsync(server.BaseUrl + "/emailSignup?firstName=A&lastName=B&email=e%40x&parkId=1&os=android");
                Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
                Assert.Contains("nothing was stored", text);
                // The content does not depend on the store.
                Assert.Equal(HttpStatusCode.OK, (await GetAsync(server.BaseUrl + "/1/notifications.txt")).Status);
            }
        }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task TheSignupLimitIsTheParksWhateverInstanceAGuestReaches()
    {
        // The shared count is checked on PostgreSQL only.
        var db = _stores.NewDb(StoreKinds.Postgres);
        var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => ParkServer.StartAsync(new ParkServerOptions
        {
            ParkDir = park.ParkDir, DbPath = db, SignupsPerMinute = 2,
        })));
        try
        {
            var answers = new List<HttpStatusCode>();
            // The requests go one after another to servers 0, 1, 2 and 0. The third is refused
            // although server 2 has had no sign-up before it; with a count per instance all four
            // would pass, as no server gets more than two.
            for (var i = 0; i < 4; i++)
                answers.Add((await GetAsync($"{servers[i % 3].BaseUrl}/emailSignup?firstName=N{i}&lastName=L&email=e%40x&parkId=1&os=android")).Status);
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers);
        }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
        }
    }

    /// <summary>
    /// A null custom field is left out and an empty one is sent as "custom1=", which keeps the two
    /// apart on the way to the store. ParkId and Os are not escaped, so they must be plain letters
    /// or digits.
    /// </summary>
    private static string Query(Signup s)
    {
        var fields = new List<string>
        {
            "firstName=" + HttpUtility.UrlEncode(s.FirstName), "lastName=" + HttpUtility.UrlEncode(s.LastName),
            "email=" + HttpUtility.UrlEncode(s.Email), "parkId=" + s.ParkId, "os=" + s.Os,
        };
        if (s.Custom1 is not null) fields.Add("custom1=" + HttpUtility.UrlEncode(s.Custom1));
        if (s.Custom2 is not null) fields.Add("custom2=" + HttpUtility.UrlEncode(s.Custom2));
        return string.Join('&', fields);
    }
}
