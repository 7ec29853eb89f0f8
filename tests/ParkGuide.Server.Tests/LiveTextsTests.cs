/*
 * Checks that guests who poll a stale ride status together do not each start a read of the store.
 * The server reaches PostgreSQL through a FreezingRelay, so reads begun during the freeze cannot
 * finish, and the relay's connection count shows how many were opened.
 */
using System.Net;
using Npgsql;
using ParkGuide.Server.Staff;

namespace ParkGuide.Server.Tests;

/// <summary>The texts guests poll that are made from the shared store.</summary>
[Collection(PostgresCollection.Name)]
public sealed class LiveTextsTests(PostgresCluster cluster, ParkFixture park) : IClassFixture<ParkFixture>
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    [Fact]
    public async Task PollsThatFindTheTextStaleTogetherShareOneReadOfTheStore()
    {
        var db = new NpgsqlConnectionStringBuilder(cluster.NewDatabase());
        using var relay = new FreezingRelay(db.Port);
        db.Port = relay.Port;
        await using var server = await ParkServer.StartAsync(new ParkServerOptions { ParkDir = park.ParkDir, DbPath = db.ConnectionString });
        var status = server.BaseUrl + "/1/rideStatus.txt";
        using (var first = await Http.GetAsync(status)) Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // Nothing changes the store afterwards, so the polls must return this same text after the
        // thaw.
        var kept = await Http.GetStringAsync(status);

        // While the store hangs, each read holds a connection of its own: a read per poll would open one per poll.
        relay.Freeze();
        var before = relay.Connections;
        // Waiting 100 ms past the fresh time makes the kept text stale, so the polls need the
        // store.
        await Task.Delay(LiveTexts.Fresh + TimeSpan.FromMilliseconds(100));
        var polls = Enumerable.Range(0, 20).Select(_ => Http.GetAsync(status)).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(1));
        // Zero fits a read on a pooled connection, one a newly opened connection.
        Assert.InRange(relay.Connections - before, 0, 1);
        Assert.All(polls, p => Assert.False(p.IsCompleted));

        relay.Thaw();
        foreach (var poll in await Task.WhenAll(polls).WaitAsync(TimeSpan.FromSeconds(30)))
        {
            Assert.Equal(HttpStatusCode.OK, poll.StatusCode);
            Assert.Equal(kept, await poll.Content.ReadAsStringAsync());
        }
    }
}
