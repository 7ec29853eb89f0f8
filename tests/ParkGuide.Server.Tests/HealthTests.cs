/*
 * Checks that the health endpoint answers 503 with a reason when the sign-up store or the park
 * data is out of reach. Each test starts a server of its own and then breaks one thing under it: a
 * PostgreSQL connection frozen by FreezingRelay, a deleted SQLite file or a deleted park data
 * file. The park folder comes from a shared fixture, so the test that deletes content works on a
 * copy.
 */
using System.Net;
using Npgsql;

namespace ParkGuide.Server.Tests;

/// <summary>The health check a load balancer polls.</summary>
[Collection(PostgresCollection.Name)]
public sealed class HealthTests(PostgresCluster cluster, ParkFixture park) : IClassFixture<ParkFixture>
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    [Fact]
    public async Task AHungDatabaseFailsTheCheckInTimeAndSaysSoWhileContentFlows()
    {
        var db = new NpgsqlConnectionStringBuilder(cluster.NewDatabase());
        using var relay = new FreezingRelay(db.Port);
        // The relay was given the real port above; only now is the connection string turned to the
        // relay, so the server's traffic to PostgreSQL passes through it.
        db.Port = relay.Port;
        await using var server = await ParkServer.StartAsync(new ParkServerOptions { ParkDir = park.ParkDir, DbPath = db.ConnectionString });
        // A healthy answer first shows that the relay passes traffic, so the later 503 is due to
        // the freeze.
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(server.BaseUrl + "/health")).StatusCode);

        relay.Freeze();
        // Balancers poll often: checks that come while the store hangs share the one waiting on it.
        var checks = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Http.GetAsync(server.BaseUrl + "/health")))
            .WaitAsync(TimeSpan.FromSeconds(10));
        // Ten seconds leaves a slow machine ample room beyond the 800 ms named in the answer, yet
        // ends well before the client's own 30 s timeout.
        using var head = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.BaseUrl + "/health")).WaitAsync(TimeSpan.FromSeconds(10));

        foreach (var check in checks)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, check.StatusCode);
            Assert.Equal($"The sign-up store {server.SignupStoreName} did not answer within 800 ms.\n", await check.Content.ReadAsStringAsync());
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, head.StatusCode);
        // The relay is still frozen here, so this content is served without waiting for the store.
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(server.BaseUrl + "/1/parkData.txt")).StatusCode);

        relay.Thaw();
        // Checks just after the thaw may still fail, so health is polled every 200 ms for up to 20
        // s and the last status is judged.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        HttpStatusCode status;
        while ((status = (await Http.GetAsync(server.BaseUrl + "/health")).StatusCode) != HttpStatusCode.OK && DateTime.UtcNow < deadline)
            await Task.Delay(200);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task ARemovedSqliteFileFailsTheCheckAndIsNotMadeAnew()
    {
        var folder = Directory.CreateTempSubdirectory("parkguide-health-").FullName;
        try
        {
            var db = System.IO.Path.Combine(folder, "signups.db");
            await using var server = await ParkServer.StartAsync(new ParkServerOptions { ParkDir = park.ParkDir, DbPath = db });
            Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(server.BaseUrl + "/health")).StatusCode);
            // Emptying the folder also removes any files SQLite keeps beside the database, such as
            // a journal.
            foreach (var file in Directory.EnumerateFiles(folder)) File.Delete(file);

            using var check = await Http.GetAsync(server.BaseUrl + "/health");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, check.StatusCode);
            Assert.StartsWith($"The sign-up store {db} cannot be reached: ", await check.Content.ReadAsStringAsync());
            // Opening a missing SQLite file can create an empty one, which would turn the check
            // healthy while the stored sign-ups are gone.
            Assert.False(File.Exists(db));
            Assert.Equal(HttpStatusCode.ServiceUnavailable,
                (await Http.GetAsync(server.BaseUrl + "/emailSignup?firstName=A&lastName=B&email=e%40x&parkId=1&os=android")).StatusCode);
        }
        finally
        {
            // The server is declared inside the try, so it is disposed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task AParkDataFileThatCannotBeReadFailsTheCheckByName()
    {
        var root = Directory.CreateTempSubdirectory("parkguide-health-").FullName;
        try
        {
            var copy = System.IO.Path.Combine(root, "park");
            ParkFixture.CopyFolder(park.ParkDir, copy);
            // A recheck time of zero lets the very next request notice the deleted file.
            await using var server = await ParkServer.StartAsync(new ParkServerOptions
            {
                ParkDir = copy, DbPath = System.IO.Path.Combine(root, "signups.db"), ContentRecheck = TimeSpan.Zero,
            });
            File.Delete(System.IO.Path.Combine(copy, "content", "1", "parkData.txt"));

            using var check = await Http.GetAsync(server.BaseUrl + "/health");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, check.StatusCode);
            Assert.Equal("The park data file cannot be read from the content folder.\n", await check.Content.ReadAsStringAsync());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
