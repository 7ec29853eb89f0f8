/*
 * Tests the sign-up store without a server, on SQLite and PostgreSQL alike: rows survive a
 * reopening, a read-only store changes nothing, and a layout is created, upgraded or refused by
 * its version number. Each test takes a new database and opens one or more stores on it, calling
 * EnsureSchema before it adds anything. Version reads or sets the layout number over a connection
 * of its own, so the store's own word is not relied on.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Tests;

[Collection(PostgresCollection.Name)]
public sealed class SignupStoreTests(PostgresCluster cluster) : IDisposable
{
    private readonly StoreKinds _stores = new(cluster);

    public void Dispose() => _stores.Dispose();

    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public void SignupsOutliveARestartOfTheServerExactlyAsSent(string kind)
    {
        var db = _stores.NewDb(kind);
        // The quotes and SQL text would break a statement put together from strings. Ann's Custom1
        // is null and Bo's is empty, and each must come back as it was.
        var ann = new Signup("2026-06-01T10:00:00.0000000Z", "O'Brien \"Ann\"", "Lee; DROP TABLE signups; --", "ann@x", "1", "android", null, "Age 9");
        var bo = new Signup("2026-06-01T11:00:00.0000000Z", "Bö 🎡", "Ray", "bo@x", "1' OR '1'='1", "android", "", null);
        using (var first = SignupStore.Open(db))
        {
            first.EnsureSchema();
            first.Add(ann);
        }
        using (var again = SignupStore.Open(db))
        {
            // The table exists by now, so this call must leave Ann's row in place.
            again.EnsureSchema();
            again.Add(bo);
        }

        using var reader = SignupStore.Open(db, readOnly: true);
        Assert.Equal([ann, bo], reader.ReadAll());
    }

    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public void AnEmptyDatabaseHasNoSignupsAndIsLeftWithoutTables(string kind)
    {
        var db = _stores.NewDb(kind);
        if (kind == StoreKinds.Sqlite)
        {
            // SQLite makes a missing file when it opens one for writing, but not its folder. The
            // read-only store below needs the file to be there.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(db)!);
            new SqliteConnection($"Data Source={db};Pooling=False").Open();
        }
        using (var reader = SignupStore.Open(db, readOnly: true))
        {
            Assert.Empty(reader.ReadAll());
            // What only reads cannot make the table either.
            Assert.ThrowsAny<DbException>(reader.EnsureSchema);
        }
        // 0 stands for no layout: it is what SQLite reports for a fresh file, and what Version
        // returns when PostgreSQL has no signup_schema table.
        Assert.Equal(0, Version(kind, db, null));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public void ADatabaseOfANewerLayoutIsRefusedAndLeftAlone(string kind)
    {
        var db = _stores.NewDb(kind);
        using (var store = SignupStore.Open(db)) store.EnsureSchema();
        // One above the number this code knows stands in for a database that a later server has
        // upgraded.
        Version(kind, db, SignupStore.SchemaVersion + 1);

        using var newer = SignupStore.Open(db);
        var e = Assert.Throws<SignupStoreException>(newer.EnsureSchema);
        Assert.Contains("newer", e.Message);
        using var reader = SignupStore.Open(db, readOnly: true);
        // Reading is refused too, not only setting up, and the number checked below shows that
        // neither attempt changed the layout.
        Assert.Throws<SignupStoreException>(reader.ReadAll);
        Assert.Equal(SignupStore.SchemaVersion + 1, Version(kind, db, null));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task ServersStartingTogetherMakeTheTableOnce(string kind)
    {
        var db = _stores.NewDb(kind);
        var stores = Enumerable.Range(0, 6).Select(_ => SignupStore.Open(db)).ToList();
        try
        {
            // EnsureSchema blocks its caller, so without Task.Run the six calls would run one
            // after another and never race.
            await Task.WhenAll(stores.Select(s => Task.Run(s.EnsureSchema)));
            // The names N0 to N5 make six different forms, so none counts as a repeat and all six
            // rows must be there.
            await Task.WhenAll(stores.Select((s, i) => s.AddAsync(new Signup("t", $"N{i}", "L", "e@x", "1", "android", null, null))));
            Assert.Equal(stores.Count, stores[0].ReadAll().Count);
            Assert.Equal(SignupStore.SchemaVersion, Version(kind, db, null));
        }
        finally
        {
            stores.ForEach(s => s.Dispose());
        }
    }

    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task AStoreThatCannotBeReachedSaysSo(string kind)
    {
        var db = _stores.NewDb(kind);
        using var store = SignupStore.Open(db);
        store.EnsureSchema();
        // Shows that the store could be reached at first, so the false below comes from the loss
        // of the database.
        Assert.True(await store.CanReachAsync(CancellationToken.None));

        if (kind == StoreKinds.Postgres) cluster.Drop(db);
        else Directory.Delete(System.IO.Path.GetDirectoryName(db)!, recursive: true);

        Assert.False(await store.CanReachAsync(CancellationToken.None));
        // A failed write must throw, as false from AddAsync already means a repeat. DbException is
        // the base class of both drivers' exceptions.
        await Assert.ThrowsAnyAsync<DbException>(() => store.AddAsync(new Signup("t", "A", "B", "e@x", "1", "android", null, null)));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task ADatabaseOfTheFirstLayoutKeepsItsSignupsAndStoresNewFormsOnce(string kind)
    {
        var db = _stores.NewDb(kind);
        // What a server of the first layout left: the table without form keys, and one sign-up.
        using (DbConnection connection = kind == StoreKinds.Sqlite ? new SqliteConnection($"Data Source={db};Pooling=False") : new NpgsqlConnection(db))
        {
            // This has to come before Open, which would fail on a missing folder.
            if (kind == StoreKinds.Sqlite) Directory.CreateDirectory(System.IO.Path.GetDirectoryName(db)!);
            connection.Open();
            using var command = connection.CreateCommand();
            var id = kind == StoreKinds.Sqlite ? "id INTEGER PRIMARY KEY" : "id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";
            // Layout 1 is recorded in a different place for each kind: in user_version for SQLite,
            // in a one-row signup_schema table for PostgreSQL.
            command.CommandText = $"""
                CREATE TABLE signups ({id}, received_utc TEXT NOT NULL, first_name TEXT NOT NULL, last_name TEXT NOT NULL,
                    email TEXT NOT NULL, park_id TEXT NOT NULL, os TEXT NOT NULL, custom1 TEXT, custom2 TEXT);
                INSERT INTO signups (received_utc, first_name, last_name, email, park_id, os) VALUES ('2026-06-01T09:00:00.0000000Z', 'Old', 'Timer', 'o@x', '1', 'android');
                """ + (kind == StoreKinds.Sqlite ? "PRAGMA user_version = 1;" : "CREATE TABLE signup_schema (version INTEGER NOT NULL); INSERT INTO signup_schema VALUES (1);");
            command.ExecuteNonQuery();
        }
        var ann = new Signup("2026-06-01T10:00:00.0000000Z", "Ann", "Lee", "ann@x", "1", "android", null, null);

        using (var store = SignupStore.Open(db))
        {
            // Upgrades layout 1 in place; the old row must stay, and forms added from now on must
            // be recognised when they come again.
            store.EnsureSchema();
            Assert.True(await store.AddAsync(ann));
            // Only the time differs, by five minutes on the same day, so this is a repeat and is
            // not stored.
            Assert.False(await store.AddAsync(ann with { ReceivedUtc = "2026-06-01T10:05:00.0000000Z" }));
        }

        using var reader = SignupStore.Open(db, readOnly: true);
        Assert.Equal(["Old", "Ann"], reader.ReadAll().Select(s => s.FirstName));
        Assert.Equal(SignupStore.SchemaVersion, Version(kind, db, null));
    }

    /// <summary>Sets the database's layout number, or reads it when given none.</summary>
    private static long Version(string kind, string db, long? set)
    {
        using DbConnection connection = kind == StoreKinds.Sqlite
            ? new SqliteConnection($"Data Source={db};Pooling=False")
            : new NpgsqlConnection(db);
        connection.Open();
        using var command = connection.CreateCommand();
        // A select from a missing table would throw, while to_regclass gives null for one, so an
        // empty database can be answered with 0.
        if (kind == StoreKinds.Postgres && set is null)
        {
            command.CommandText = "SELECT to_regclass('signup_schema') IS NOT NULL;";
            if (command.ExecuteScalar() is not true) return 0;
        }
        command.CommandText = (kind, set) switch
        {
            (StoreKinds.Sqlite, null) => "PRAGMA user_version;",
            (StoreKinds.Sqlite, _) => $"PRAGMA user_version = {set};",
            (_, null) => "SELECT max(version) FROM signup_schema;",
            _ => $"UPDATE signup_schema SET version = {set};",
        };
        var read = command.ExecuteScalar();
        // The statements that set the number return no row, so the given number is handed back; a
        // number read may be a 32-bit or a 64-bit integer, depending on the driver, and is widened
        // to long.
        return set ?? Convert.ToInt64(read, System.Globalization.CultureInfo.InvariantCulture);
    }
}
