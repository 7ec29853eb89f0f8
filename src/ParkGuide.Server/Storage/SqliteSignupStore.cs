using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace ParkGuide.Server.Storage;

/// <summary>
/// The sign-ups in one SQLite file; its layout number is the file's PRAGMA user_version. The
/// file is in WAL mode and every commit is synced before a sign-up is acknowledged. One writer
/// stores them: sign-ups that arrive while it commits wait and go into its next transaction
/// together, so many guests at once cost one sync, not one each, and never wait on a lock.
/// </summary>
public sealed class SqliteSignupStore : SignupStore
{
    /// <summary>The most sign-ups one transaction of the writer takes.</summary>
    public const int MaxGroup = 256;

    private readonly string _connectionString;
    private readonly string _writerConnectionString;
    private readonly string _dbPath;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lazy<Task> _writer;
    private SqliteConnection? _writing;

    private sealed record Pending(Signup Signup, string Key, TaskCompletionSource<bool> Done);

    public SqliteSignupStore(string dbPath, bool readOnly = false)
    {
        _dbPath = dbPath;
        var settings = new SqliteConnectionStringBuilder
        {
            DataSource = dbPath,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // Each read opens the file anew; nothing stays open once the server stops.
            Pooling = false,
            // Waits this long for a lock another process holds (the signups command reading).
            DefaultTimeout = 5,
        };
        _connectionString = settings.ToString();
        // The writer never makes the file: one that vanished is an error, not a fresh empty store.
        settings.Mode = SqliteOpenMode.ReadWrite;
        _writerConnectionString = settings.ToString();
        _writer = new Lazy<Task>(() => Task.Factory.StartNew(WriteAsync, TaskCreationOptions.LongRunning).Unwrap());
    }

    public override string Where => _dbPath;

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

    protected override string FormKeySchemaSql => """
        ALTER TABLE signups ADD COLUMN form_key TEXT;
        CREATE UNIQUE INDEX IF NOT EXISTS signups_form_key ON signups (form_key);
        """;

    /// <summary>Only this server writes the file, so its limits are kept in this process.</summary>
    public override SlidingWindowLimit NewLimit(string scope, int limit, TimeSpan window, TimeProvider clock) =>
        new MemorySlidingWindowLimit(scope, limit, window, clock);

    protected override void BeforeSchema()
    {
        if (Directory.Exists(_dbPath)) throw new SignupStoreException($"The sign-up database {_dbPath} is a folder, not a file.");
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_dbPath));
        if (folder is not null) Directory.CreateDirectory(folder);
        using var connection = Open();
        // Readers never wait for the writer, and the writer's commits append to the log.
        Execute(connection, null, "PRAGMA journal_mode = WAL;");
    }

    protected override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    protected override Task<DbConnection> OpenAsync(CancellationToken cancel) => Task.FromResult(Open());

    /// <summary>Opened as the writer opens it: a file that was removed is missing, not made anew.</summary>
    protected override Task<DbConnection> OpenProbeAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(_writerConnectionString);
        connection.Open();
        return Task.FromResult<DbConnection>(connection);
    }

    protected override string? SignupsKind(DbConnection connection) =>
        Scalar(connection, null, "SELECT type FROM sqlite_master WHERE name = 'signups';") switch
        {
            null => null,
            "table" => "table",
            var other => $"a {other}",
        };

    protected override long ReadVersion(DbConnection connection, DbTransaction? transaction) =>
        (long)Scalar(connection, transaction, "PRAGMA user_version;")!;

    protected override void WriteVersion(DbConnection connection, DbTransaction transaction) =>
        Execute(connection, transaction, $"PRAGMA user_version = {SchemaVersion};");

    /// <summary>Hands the sign-up to the writer and returns once its transaction is durable (or failed).</summary>
    public override Task<bool> AddAsync(Signup signup, CancellationToken cancel = default)
    {
        var pending = new Pending(signup, FormKey(signup), new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_queue.Writer.TryWrite(pending)) throw new SignupStoreException($"The sign-up database {_dbPath} is closed.");
        _ = _writer.Value;
        return pending.Done.Task;
    }

    private async Task WriteAsync()
    {
        var group = new List<Pending>(MaxGroup);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var next)) group.Add(next);
            try
            {
                var stored = Commit(group);
                for (var i = 0; i < group.Count; i++) group[i].Done.TrySetResult(stored[i]);
            }
            catch (Exception e) when (e is DbException or IOException or InvalidOperationException)
            {
                CloseWriting();
                // A failed transaction stored none of them; each alone, so one bad sign-up fails only itself.
                foreach (var one in group)
                {
                    try { one.Done.TrySetResult(Commit([one])[0]); }
                    catch (Exception again) when (again is DbException or IOException or InvalidOperationException)
                    {
                        CloseWriting();
                        one.Done.TrySetException(again);
                    }
                }
            }
        }
        CloseWriting();
    }

    /// <summary>One transaction for the group; whether each was stored anew (false: its form was there already).</summary>
    private bool[] Commit(List<Pending> group)
    {
        var connection = Writing();
        using var transaction = connection.BeginTransaction();
        var stored = new bool[group.Count];
        for (var i = 0; i < group.Count; i++)
        {
            using var command = InsertCommand(connection, transaction, group[i].Signup, group[i].Key);
            stored[i] = command.ExecuteNonQuery() == 1;
            // The same form twice in one group: the second finds the first's row.
        }
        transaction.Commit();
        return stored;
    }

    /// <summary>The writer's connection, opened anew when the file it had was removed.</summary>
    private SqliteConnection Writing()
    {
        if (_writing is not null && !File.Exists(_dbPath)) CloseWriting();
        if (_writing is null)
        {
            var connection = new SqliteConnection(_writerConnectionString);
            connection.Open();
            // FULL: the log is synced at every commit, so an acknowledged sign-up survives a power cut.
            Execute(connection, null, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 5000;");
            _writing = connection;
        }
        return _writing;
    }

    private void CloseWriting()
    {
        _writing?.Dispose();
        _writing = null;
    }

    public override void Dispose()
    {
        _queue.Writer.TryComplete();
        if (_writer.IsValueCreated)
        {
            try { _writer.Value.Wait(TimeSpan.FromSeconds(10)); }
            catch (AggregateException) { /* each waiting sign-up has its own failure */ }
        }
        base.Dispose();
    }
}
