using Microsoft.Data.Sqlite;

namespace ParkGuide.Server;

/// <summary>The sign-ups in one SQLite file.</summary>
public sealed class SignupStore
{
    /// <summary>The layout of the file this server writes, kept in PRAGMA user_version.</summary>
    public const int SchemaVersion = 1;

    private const string CreateSchema = """
        CREATE TABLE IF NOT EXISTS signups (
            id INTEGER PRIMARY KEY,
            received_utc TEXT NOT NULL,
            first_name TEXT NOT NULL,
            last_name TEXT NOT NULL,
            email TEXT NOT NULL,
            park_id TEXT NOT NULL,
            os TEXT NOT NULL,
            custom1 TEXT,
            custom2 TEXT
        );
        """;

    private readonly string _connectionString;
    private readonly string _dbPath;

    public SignupStore(string dbPath, bool readOnly = false)
    {
        _dbPath = dbPath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = dbPath,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // Each request opens the file anew; nothing stays open once the server stops.
            Pooling = false,
        }.ToString();
    }

    /// <summary>Creates the table when the file is new; refuses a file of a newer layout.</summary>
    public void EnsureSchema()
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_dbPath));
        if (folder is not null) Directory.CreateDirectory(folder);
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        var version = Version(connection, transaction);
        if (version < SchemaVersion)
        {
            Execute(connection, transaction, CreateSchema);
            Execute(connection, transaction, $"PRAGMA user_version = {SchemaVersion};");
        }
        transaction.Commit();
    }

    public void Add(Signup signup)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO signups (received_utc, first_name, last_name, email, park_id, os, custom1, custom2)
            VALUES ($received, $first, $last, $email, $park, $os, $custom1, $custom2);
            """;
        command.Parameters.AddWithValue("$received", signup.ReceivedUtc);
        command.Parameters.AddWithValue("$first", signup.FirstName);
        command.Parameters.AddWithValue("$last", signup.LastName);
        command.Parameters.AddWithValue("$email", signup.Email);
        command.Parameters.AddWithValue("$park", signup.ParkId);
        command.Parameters.AddWithValue("$os", signup.Os);
        command.Parameters.AddWithValue("$custom1", (object?)signup.Custom1 ?? DBNull.Value);
        command.Parameters.AddWithValue("$custom2", (object?)signup.Custom2 ?? DBNull.Value);
        command.ExecuteNonQuery();
    }

    /// <summary>Every sign-up, oldest first.</summary>
    public List<Signup> ReadAll()
    {
        using var connection = Open();
        if (Version(connection, null) == 0) return []; // nothing was ever stored
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT received_utc, first_name, last_name, email, park_id, os, custom1, custom2 FROM signups ORDER BY id;";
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

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>The file's layout; a newer one than this server knows is refused, never changed.</summary>
    private long Version(SqliteConnection connection, SqliteTransaction? transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "PRAGMA user_version;";
        var version = (long)command.ExecuteScalar()!;
        if (version > SchemaVersion)
            throw new InvalidOperationException($"The sign-up database {_dbPath} was written by a newer park server (layout {version}); this one knows layout {SchemaVersion}.");
        return version;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
