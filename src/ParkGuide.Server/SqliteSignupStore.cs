/*
 * Supplies the SQLite half of SignupStore: connections, the table and the layout number. The
 * constructor fixes the path and connection string, and each Open builds a new connection from
 * them. BeforeSchema readies the folder on disk, while the version methods keep the inherited
 * SchemaVersion inside the database file itself, so no extra table is needed.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace ParkGuide.Server;

/// <summary>The sign-ups in one SQLite file; its layout number is the file's PRAGMA user_version.</summary>
public sealed class SqliteSignupStore : SignupStore
{
    private readonly string _connectionString;
    private readonly string _dbPath;

    public SqliteSignupStore(string dbPath, bool readOnly = false)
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

    public override string Where => _dbPath;

    /// <summary>
    /// IF NOT EXISTS leaves an existing table as it is, so a column added here does not reach older
    /// files.
    /// </summary>
    protected override string CreateSchemaSql => """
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

    protected override void BeforeSchema()
    {
        if (Directory.Exists(_dbPath)) throw new SignupStoreException($"The sign-up database {_dbPath} is a folder, not a file.");
        // GetFullPath gives a bare file name its working directory. SQLite creates a missing file
        // but not a missing folder.
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_dbPath));
        if (folder is not null) Directory.CreateDirectory(folder);
    }

    protected override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    protected override Task<DbConnection> OpenAsync(CancellationToken cancel) => Task.FromResult(Open());

    protected override long ReadVersion(DbConnection connection, DbTransaction? transaction) =>
        (long)Scalar(connection, transaction, "PRAGMA user_version;")!;

    protected override void WriteVersion(DbConnection connection, DbTransaction transaction) =>
        Execute(connection, transaction, $"PRAGMA user_version = {SchemaVersion};");
}
