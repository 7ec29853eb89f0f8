using System.Diagnostics;
using System.Net;
using Npgsql;

namespace ParkGuide.Server.Tests;

/// <summary>
/// A sign-up whose commit loses its connection to PostgreSQL, at a moment when the server cannot
/// ask the database afterwards either: the guest hears the 503 that says a repeat is safe, and
/// the repeat is stored once, whether the lost commit was kept or not.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class LostCommitTests(PostgresCluster cluster, ParkFixture park) : IClassFixture<ParkFixture>
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private const string Form = "/emailSignup?firstName=Cy&lastName=Moss&email=cy%40x&parkId=1&os=android";
    private const long Gate = 4242;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheServerThatCannotTellAnswersThatARepeatIsSafeAndTheRepeatIsStoredOnce(bool keptBeforeTheConnectionWent)
    {
        var connectionString = cluster.NewDatabase();
        var database = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        await using var server = await ParkServer.StartAsync(new ParkServerOptions { ParkDir = park.ParkDir, DbPath = connectionString, SignupsPerMinute = 1000 });
        await using var admin = new NpgsqlConnection(cluster.ConnectionString("postgres"));
        await admin.OpenAsync();
        await using var inside = new NpgsqlConnection(connectionString);
        await inside.OpenAsync();
        // A sign-up's commit first runs this trigger: it waits at a gate the test may hold, and
        // asks for the commit to be confirmed by a standby, which the test may make wait for ever.
        await Sql(inside, $"""
            CREATE FUNCTION hold_commit() RETURNS trigger LANGUAGE plpgsql AS $$
            BEGIN
                PERFORM pg_advisory_xact_lock({Gate});
                PERFORM set_config('synchronous_commit', 'on', true);
                RETURN NULL;
            END $$;
            CREATE CONSTRAINT TRIGGER hold_commit AFTER INSERT ON signups DEFERRABLE INITIALLY DEFERRED
                FOR EACH ROW EXECUTE FUNCTION hold_commit();
            """);
        try
        {
            string waitingFor;
            if (keptBeforeTheConnectionWent)
            {
                // The commit is written, then waits for a standby that does not exist.
                await Sql(admin, "ALTER SYSTEM SET synchronous_standby_names = 'parkguide_no_standby'; SELECT pg_reload_conf();");
                await UntilCommitsWaitForAStandby(admin, inside);
                waitingFor = "SyncRep";
            }
            else
            {
                // The commit waits at the gate before anything of it is written.
                await Sql(inside, $"SELECT pg_advisory_lock({Gate});");
                waitingFor = "advisory";
            }
            var first = Http.GetAsync(server.BaseUrl + Form);
            await Until(async () => await Sql(admin, $"SELECT count(*) FROM pg_stat_activity WHERE datname = '{database}' AND query = 'COMMIT' AND wait_event = '{waitingFor}';") is 1L,
                $"the sign-up's commit to wait for {waitingFor}");

            // The database refuses new connections and drops the open ones: the commit's answer is
            // lost, and the server cannot ask whether the sign-up was kept.
            await Sql(admin, $"ALTER DATABASE {database} ALLOW_CONNECTIONS false;");
            await Sql(admin, $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}' AND pid <> {inside.ProcessID};");
            using var answer = await first;

            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.Equal(ParkEndpoints.MaybeStored + "\n", await answer.Content.ReadAsStringAsync());

            await Sql(admin, $"ALTER DATABASE {database} ALLOW_CONNECTIONS true;");
            await Sql(admin, "ALTER SYSTEM RESET synchronous_standby_names; SELECT pg_reload_conf();");
            await Sql(inside, "SELECT pg_advisory_unlock_all(); DROP TRIGGER hold_commit ON signups;");
            Assert.Equal(keptBeforeTheConnectionWent ? 1L : 0L, await Sql(inside, "SELECT count(*) FROM signups;"));

            // The guest sends it again until thanked; the server's pool may still hand out a
            // connection that was dropped, which fails as "nothing was stored", also safe to repeat.
            var answers = new List<string>();
            for (var tries = 0; tries < 10 && answers.LastOrDefault() != "Thank you for signing up.\n"; tries++)
            {
                using var again = await Http.GetAsync(server.BaseUrl + Form);
                answers.Add(await again.Content.ReadAsStringAsync());
                if (again.StatusCode != HttpStatusCode.OK) Assert.Equal(HttpStatusCode.ServiceUnavailable, again.StatusCode);
            }
            Assert.Equal("Thank you for signing up.\n", answers[^1]);
            Assert.All(answers[..^1], a => Assert.Contains(a, new[] { ParkEndpoints.NotStored + "\n", ParkEndpoints.MaybeStored + "\n" }));
            Assert.Equal(1L, await Sql(inside, "SELECT count(*) FROM signups;"));
        }
        finally
        {
            await Sql(admin, $"ALTER DATABASE {database} ALLOW_CONNECTIONS true;");
            await Sql(admin, "ALTER SYSTEM RESET synchronous_standby_names; SELECT pg_reload_conf();");
        }
    }

    private static async Task<object?> Sql(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    /// <summary>
    /// Waits until the database took the standby setting: a commit that asks for a standby then
    /// waits (and is cancelled here, which keeps it all the same); before, it is done at once.
    /// </summary>
    private static async Task UntilCommitsWaitForAStandby(NpgsqlConnection admin, NpgsqlConnection probe)
    {
        // One statement at a time: statements sent together commit together, with the settings they made.
        await Sql(probe, "CREATE TABLE probe (n int);");
        await Sql(probe, "SET synchronous_commit = on;");
        await Until(async () =>
        {
            var insert = Sql(probe, "INSERT INTO probe VALUES (1);");
            while (!insert.IsCompleted)
            {
                if (await Sql(admin, $"SELECT wait_event FROM pg_stat_activity WHERE pid = {probe.ProcessID};") is "SyncRep")
                {
                    await Sql(admin, $"SELECT pg_cancel_backend({probe.ProcessID});");
                    await insert;
                    return true;
                }
                await Task.Delay(20);
            }
            await insert;
            return false;
        }, "commits to wait for a standby");
        await Sql(probe, "RESET synchronous_commit;");
    }

    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Waited 20 s for {what}.");
            await Task.Delay(50);
        }
    }
}
