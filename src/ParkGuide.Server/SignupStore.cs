using System.Data.Common;

namespace ParkGuide.Server;

/// <summary>
/// The stored sign-ups: one SQLite file (the embedded default) or a PostgreSQL database that
/// several server instances share. Both keep the same table and the same layout number, and
/// both refuse a database written by a newer server.
/// </summary>
public abstract class SignupStore : IDisposable
{
    /// <summary>The layout of the database this server writes.</summary>
    public const int SchemaVersion = 1;

    private const string Columns = "received_utc, first_name, last_name, email, park_id, os, custom1, custom2";

    /// <summary>
    /// The store <paramref name="db"/> names: a PostgreSQL address (postgres://… or a
    /// connection string such as "Host=…;Database=…"), or else the path of a SQLite file.
    /// </summary>
    public static SignupStore Open(string db, bool readOnly = false) =>
        PostgresAddress.IsPostgres(db)
            ? new PostgresSignupStore(PostgresAddress.ToConnectionString(db), readOnly)
            : new SqliteSignupStore(db, readOnly);

    /// <summary>The database as the operator knows it, for messages; never holds a password.</summary>
    public abstract string Where { get; }

    /// <summary>Creates the table when the database is new; refuses one of a newer layout.</summary>
    public void EnsureSchema()
    {
        BeforeSchema();
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        LockSchema(connection, transaction);
        if (Version(connection, transaction) < SchemaVersion)
        {
            Execute(connection, transaction, CreateSchemaSql);
            WriteVersion(connection, transaction);
        }
        transaction.Commit();
    }

    /// <summary>
    /// Creates tables that live beside the sign-ups (the staff console's), when they are missing,
    /// under the same lock as the sign-up table, so instances starting together do not race.
    /// </summary>
    public void CreateTables(string sqliteSql, string postgresSql)
    {
        BeforeSchema();
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        LockSchema(connection, transaction);
        Execute(connection, transaction, IsPostgres ? postgresSql : sqliteSql);
        transaction.Commit();
    }

    /// <summary>Whether this is the shared PostgreSQL store, whose SQL differs in a few words.</summary>
    public bool IsPostgres => this is PostgresSignupStore;

    /// <summary>An open connection to the store, for the tables that live beside the sign-ups.</summary>
    public DbConnection Connect() => Open();

    public Task<DbConnection> ConnectAsync(CancellationToken cancel) => OpenAsync(cancel);

    /// <summary>Stores one sign-up, in a transaction of its own, every value a parameter.</summary>
    public async Task AddAsync(Signup signup, CancellationToken cancel = default)
    {
        var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
            await using (transaction.ConfigureAwait(false))
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = $"INSERT INTO signups ({Columns}) VALUES (@received, @first, @last, @email, @park, @os, @custom1, @custom2);";
                Parameter(command, "@received", signup.ReceivedUtc);
                Parameter(command, "@first", signup.FirstName);
                Parameter(command, "@last", signup.LastName);
                Parameter(command, "@email", signup.Email);
                Parameter(command, "@park", signup.ParkId);
                Parameter(command, "@os", signup.Os);
                Parameter(command, "@custom1", signup.Custom1);
                Parameter(command, "@custom2", signup.Custom2);
                await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                await transaction.CommitAsync(cancel).ConfigureAwait(false);
            }
        }
    }

    public void Add(Signup signup) => AddAsync(signup).GetAwaiter().GetResult();

    /// <summary>Every sign-up, oldest first.</summary>
    public List<Signup> ReadAll()
    {
        using var connection = Open();
        if (Version(connection, null) == 0) return []; // nothing was ever stored
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM signups ORDER BY id;";
        using var reader = command.ExecuteReader();
        var all = new List<Signup>();
        while (reader.Read())
        {
            all.Add(new Signup(
                reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5),
                reader.IsDBNull(6) ? null : reader.GetString(6),
                reader.IsDBNull(7) ? null : reader.GetString(7)));
        }
        return all;
    }

    /// <summary>Whether the database answers now; for the health check a load balancer polls.</summary>
    public async Task<bool> CanReachAsync(CancellationToken cancel)
    {
        try
        {
            var connection = await OpenAsync(cancel).ConfigureAwait(false);
            await using (connection.ConfigureAwait(false))
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT 1;";
                await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
                return true;
            }
        }
        catch (Exception e) when (e is DbException or OperationCanceledException or TimeoutException or IOException)
        {
            return false;
        }
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>The table, for a database of no layout yet.</summary>
    protected abstract string CreateSchemaSql { get; }

    protected abstract DbConnection Open();

    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>The layout number kept in the database; 0 when it holds none.</summary>
    protected abstract long ReadVersion(DbConnection connection, DbTransaction? transaction);

    protected abstract void WriteVersion(DbConnection connection, DbTransaction transaction);

    /// <summary>Runs before the schema is checked (the SQLite file's folder is made here).</summary>
    protected virtual void BeforeSchema() { }

    /// <summary>Keeps two servers starting at once from both creating the table.</summary>
    protected virtual void LockSchema(DbConnection connection, DbTransaction transaction) { }

    /// <summary>The layout; a newer one than this server knows is refused, never changed.</summary>
    private long Version(DbConnection connection, DbTransaction? transaction)
    {
        var version = ReadVersion(connection, transaction);
        if (version > SchemaVersion)
            throw new SignupStoreException($"The sign-up database {Where} was written by a newer park server (layout {version}); this one knows layout {SchemaVersion}.");
        return version;
    }

    protected static void Execute(DbConnection connection, DbTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    protected static object? Scalar(DbConnection connection, DbTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Parameter(DbCommand command, string name, string? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.DbType = System.Data.DbType.String;
        parameter.Value = (object?)value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }
}
