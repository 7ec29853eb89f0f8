/*
 * Supplies the PostgreSQL half of the sign-up store: the base class drives schema set-up, inserts
 * and reads, and calls in here for connections, SQL and the layout number. One data source, built
 * in the constructor, serves the store's connections and the limits it hands out, so it must
 * outlive both. During schema set-up the order matters: lock, read the layout, run the missing
 * steps, write the layout, all in one transaction.
 */
using System.Data.Common;
using Npgsql;

namespace ParkGuide.Server.Storage;

/// <summary>
/// The sign-ups in a PostgreSQL database, through a pool of connections that every request of
/// this instance shares; other instances may write to the same database at the same time. The
/// layout number is the one row of the table signup_schema.
/// </summary>
public sealed class PostgresSignupStore : SignupStore
{
    /// <summary>The advisory lock that serialises the schema check of instances starting together.</summary>
    private const long SchemaLock = 0x5061726b_47756964; // "ParkGuid"

    private readonly NpgsqlDataSource _source;
    private readonly bool _readOnly;

    public PostgresSignupStore(string connectionString, bool readOnly = false)
    {
        _readOnly = readOnly;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Where = PostgresAddress.Describe(builder);
        // Connects to nothing yet; an unreachable server first shows when a connection is opened.
        _source = NpgsqlDataSource.Create(builder);
    }

    public override string Where { get; }

    protected override string CreateSchemaSql => """
        CREATE TABLE IF NOT EXISTS signups (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            received_utc TEXT NOT NULL,
            first_name TEXT NOT NULL,
            last_name TEXT NOT NULL,
            email TEXT NOT NULL,
            park_id TEXT NOT NULL,
            os TEXT NOT NULL,
            custom1 TEXT,
            custom2 TEXT
        );
        CREATE TABLE IF NOT EXISTS signup_schema (version INTEGER NOT NULL);
        """;

    /// <summary>
    /// Runs on a new database right after CreateSchemaSql as well as on layout 1. The insert's ON
    /// CONFLICT (form_key) depends on this unique index.
    /// </summary>
    protected override string FormKeySchemaSql => $"""
        ALTER TABLE signups ADD COLUMN IF NOT EXISTS form_key TEXT;
        CREATE UNIQUE INDEX IF NOT EXISTS signups_form_key ON signups (form_key);
        {PostgresSlidingWindowLimit.SchemaSql}
        """;

    public override SlidingWindowLimit NewLimit(string scope, int limit, TimeSpan window, TimeProvider clock) =>
        new PostgresSlidingWindowLimit(_source, scope, limit, window, clock);

    protected override DbConnection Open()
    {
        var connection = _source.OpenConnection();
        if (_readOnly) Execute(connection, null, "SET SESSION CHARACTERISTICS AS TRANSACTION READ ONLY;");
        return connection;
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel) =>
        await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);

    /// <summary>
    /// The lock ends with the transaction, on commit or rollback. An instance that waited here then
    /// reads layout 2 and skips the creation.
    /// </summary>
    protected override void LockSchema(DbConnection connection, DbTransaction transaction) =>
        Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({SchemaLock});");

    /// <summary>
    /// No such relation gives no row, hence null; an index of that name ("i") gives "no table".
    /// </summary>
    protected override string? SignupsKind(DbConnection connection) =>
        Scalar(connection, null, "SELECT relkind::text FROM pg_class WHERE oid = to_regclass('signups');") switch
        {
            null => null,
            "r" or "p" => "table",
            "v" => "a view",
            "m" => "a materialized view",
            _ => "no table",
        };

    protected override long ReadVersion(DbConnection connection, DbTransaction? transaction)
    {
        // Asked first because selecting from a missing table is an error, which would also abort
        // the caller's transaction.
        if (Scalar(connection, transaction, "SELECT to_regclass('signup_schema') IS NOT NULL;") is not true) return 0;
        // On an empty table max yields DBNull, which is no int, so the layout counts as 0.
        return Scalar(connection, transaction, "SELECT max(version) FROM signup_schema;") is int version ? version : 0;
    }

    /// <summary>
    /// Deleting first keeps the table at one row when layout 1 becomes 2.
    /// </summary>
    protected override void WriteVersion(DbConnection connection, DbTransaction transaction) =>
        Execute(connection, transaction, $"DELETE FROM signup_schema; INSERT INTO signup_schema (version) VALUES ({SchemaVersion});");

    public override void Dispose()
    {
        _source.Dispose();
        base.Dispose();
    }
}
