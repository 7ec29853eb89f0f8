using System.Data.Common;

namespace ParkGuide.Server.Storage;

/// <summary>
/// The stored sign-ups: one SQLite file (the embedded default) or a PostgreSQL database that
/// several server instances share. Both keep the same table and the same layout number, and
/// both refuse a database written by a newer server.
/// </summary>
public abstract class SignupStore : IDisposable
{
    /// <summary>
    /// The layout of the database this server writes: 1 the sign-ups, 2 each with the key of its
    /// form (so a repeat is stored once) and the shared counts of the limits.
    /// </summary>
    public const int SchemaVersion = 2;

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
        var version = Version(connection, transaction);
        if (version < SchemaVersion)
        {
            if (version < 1) Execute(connection, transaction, CreateSchemaSql);
            // Sign-ups stored before the key have none: a unique index takes any number of NULLs.
            Execute(connection, transaction, FormKeySchemaSql);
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

    /// <summary>
    /// Stores one sign-up unless the same form was stored the same day (UTC): true when it was
    /// stored now, false for a repeat (a balancer's retry, a second tap), which adds no row.
    /// Throws <see cref="DbException"/> or <see cref="TimeoutException"/> when nothing was stored,
    /// and <see cref="SignupOutcomeUnknownException"/> when the database went away while it
    /// committed and could not say afterwards whether it kept the sign-up.
    /// </summary>
    public virtual async Task<bool> AddAsync(Signup signup, CancellationToken cancel = default)
    {
        var key = FormKey(signup);
        var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
            await using (transaction.ConfigureAwait(false))
            {
                using var command = InsertCommand(connection, transaction, signup, key);
                var stored = await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
                try
                {
                    await transaction.CommitAsync(cancel).ConfigureAwait(false);
                }
                catch (Exception e) when (e is DbException or TimeoutException or IOException)
                {
                    // The commit may have reached the database before the connection broke.
                    if (!await IsStoredAsync(key).ConfigureAwait(false)) throw;
                }
                return stored;
            }
        }
    }

    /// <summary>
    /// The insert of one sign-up and its form key; a form already stored under that key is
    /// left as it is (no row, no error). Every value is a parameter.
    /// </summary>
    protected static DbCommand InsertCommand(DbConnection connection, DbTransaction transaction, Signup signup, string key)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"INSERT INTO signups ({Columns}, form_key) VALUES (@received, @first, @last, @email, @park, @os, @custom1, @custom2, @key) ON CONFLICT (form_key) DO NOTHING;";
        Parameter(command, "@received", signup.ReceivedUtc);
        Parameter(command, "@first", signup.FirstName);
        Parameter(command, "@last", signup.LastName);
        Parameter(command, "@email", signup.Email);
        Parameter(command, "@park", signup.ParkId);
        Parameter(command, "@os", signup.Os);
        Parameter(command, "@custom1", signup.Custom1);
        Parameter(command, "@custom2", signup.Custom2);
        Parameter(command, "@key", key);
        return command;
    }

    /// <summary>
    /// Whether a sign-up of this form key is stored, asked on a fresh connection after a commit
    /// whose answer was lost. Throws <see cref="SignupOutcomeUnknownException"/> when the
    /// database cannot be asked either.
    /// </summary>
    private async Task<bool> IsStoredAsync(string key)
    {
        try
        {
            var connection = await OpenAsync(CancellationToken.None).ConfigureAwait(false);
            await using (connection.ConfigureAwait(false))
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT count(*) FROM signups WHERE form_key = @key;";
                Parameter(command, "@key", key);
                return Convert.ToInt64(await command.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) > 0;
            }
        }
        catch (Exception e) when (e is DbException or TimeoutException or IOException)
        {
            throw new SignupOutcomeUnknownException($"The sign-up database {Where} went away while a sign-up was committed: {e.Message}", e);
        }
    }

    /// <summary>
    /// What makes two sign-ups the same form: the park, the names, the e-mail address and the
    /// extra fields (absent and empty told apart), on the same UTC day. A hash, so the index
    /// stays small whatever the fields hold.
    /// </summary>
    public static string FormKey(Signup signup)
    {
        var day = DateTime.TryParse(signup.ReceivedUtc, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.RoundtripKind, out var received)
            ? received.ToUniversalTime().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)
            : signup.ReceivedUtc;
        var text = new System.Text.StringBuilder();
        foreach (var field in new[] { day, signup.ParkId, signup.FirstName, signup.LastName, signup.Email, signup.Custom1, signup.Custom2 })
        {
            // Each field with its length, so no two different forms run together into one text.
            if (field is null) text.Append("-;");
            else text.Append(field.Length).Append(':').Append(field).Append(';');
        }
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString())));
    }

    public bool Add(Signup signup) => AddAsync(signup).GetAwaiter().GetResult();

    /// <summary>Every sign-up, oldest first.</summary>
    public List<Signup> ReadAll()
    {
        using var connection = Open();
        if (Version(connection, null) == 0) return []; // nothing was ever stored
        // A view by that name (a damaged or tampered file) may yield rows without end.
        if (SignupsKind(connection) is var kind && kind != "table")
            throw new SignupStoreException($"The sign-up database {Where} has no table of sign-ups: \"signups\" is {kind ?? "missing"}.");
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
    public async Task<bool> CanReachAsync(CancellationToken cancel) => await ProblemAsync(cancel).ConfigureAwait(false) is null;

    /// <summary>Null when the database answers now and holds the sign-ups' table, else why not.</summary>
    public async Task<string?> ProblemAsync(CancellationToken cancel)
    {
        try
        {
            var connection = await OpenProbeAsync(cancel).ConfigureAwait(false);
            await using (connection.ConfigureAwait(false))
            {
                using var command = connection.CreateCommand();
                // The table, not only the database: a store made anew and empty takes no sign-up.
                command.CommandText = "SELECT 1 FROM signups LIMIT 1;";
                await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
                return null;
            }
        }
        catch (Exception e) when (e is DbException or OperationCanceledException or TimeoutException or IOException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// A sliding-window limit kept where every instance on this store sees it (PostgreSQL), or
    /// in this process when the store is a file only this server writes (SQLite).
    /// </summary>
    public abstract SlidingWindowLimit NewLimit(string scope, int limit, TimeSpan window, TimeProvider clock);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>The table, for a database of no layout yet.</summary>
    protected abstract string CreateSchemaSql { get; }

    /// <summary>From layout 1 to 2: the form key and its unique index, and what the limits keep.</summary>
    protected abstract string FormKeySchemaSql { get; }

    protected abstract DbConnection Open();

    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>The connection a health check asks on; it must change nothing, not even make a missing file.</summary>
    protected virtual Task<DbConnection> OpenProbeAsync(CancellationToken cancel) => OpenAsync(cancel);

    /// <summary>The layout number kept in the database; 0 when it holds none.</summary>
    protected abstract long ReadVersion(DbConnection connection, DbTransaction? transaction);

    /// <summary>What "signups" is in the database: "table", "a view" or another kind; null when there is none.</summary>
    protected abstract string? SignupsKind(DbConnection connection);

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

    protected static void Parameter(DbCommand command, string name, string? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.DbType = System.Data.DbType.String;
        parameter.Value = (object?)value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }
}
