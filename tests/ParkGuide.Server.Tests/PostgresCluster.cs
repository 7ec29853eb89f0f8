using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace ParkGuide.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL server for the tests: a cluster made with initdb in a temporary
/// folder and started on a free loopback port, run as "nobody" when the tests run as root
/// (PostgreSQL refuses to run as root). Each test takes a database of its own.
/// The folder is named for the test process, so a run that was killed (a timeout, Ctrl+C
/// twice) leaves a cluster the next run can tell is orphaned: before it starts its own, every
/// run stops and removes the clusters whose test process is gone.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string Superuser = "park";
    private const string FolderPrefix = "parkguide-pg-";
    private static readonly Lazy<int> OrphansRemoved = new(() => RemoveOrphans(System.IO.Path.GetTempPath()));
    private readonly string _bin;
    private readonly string _folder;
    private static readonly bool AsNobody = Environment.UserName == "root";
    private int _databases;
    private readonly bool _passwords;

    public PostgresCluster() : this(TestProcess.Current)
    {
    }

    /// <summary>A cluster that belongs to <paramref name="owner"/>: gone with it, it is an orphan.</summary>
    /// <param name="passwordsOverTcp">Roles connecting over TCP must give their password (the superuser then uses the socket).</param>
    /// <param name="ssl">A certificate and key (PEM) to serve SSL with.</param>
    /// <param name="parent">The folder to make it in (one that nobody may write to when the tests run as root); the temporary folder by default.</param>
    internal PostgresCluster(TestProcess owner, bool passwordsOverTcp = false, (string Certificate, string Key)? ssl = null, string? parent = null)
    {
        _ = OrphansRemoved.Value;
        _passwords = passwordsOverTcp;
        _bin = FindBinaries();
        _folder = System.IO.Path.Combine(parent ?? System.IO.Path.GetTempPath(), $"{FolderPrefix}{owner.Id}-{owner.Started}-{Guid.NewGuid().ToString("N")[..8]}");
        // The folder belongs to whoever runs the server, so initdb may write it.
        if (AsNobody) Run(_folder, "mkdir", "-m", "700", _folder);
        else Directory.CreateDirectory(_folder);
        Port = FreePort();
        try
        {
            Run(_folder, System.IO.Path.Combine(_bin, "initdb"), "-D", Data, "-U", Superuser, passwordsOverTcp ? "--auth-host=scram-sha-256" : "--auth-host=trust",
                "--auth-local=trust", "-E", "UTF8", "--locale=C", "--no-sync");
            var sslOptions = "";
            if (ssl is { } pem)
            {
                // The key must belong to the server's user and be readable by it alone.
                var cert = System.IO.Path.Combine(_folder, "server.crt");
                var key = System.IO.Path.Combine(_folder, "server.key");
                File.WriteAllText(cert, pem.Certificate);
                File.WriteAllText(key, pem.Key);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                if (AsNobody)
                {
                    using var chown = Process.Start("chown", ["nobody", cert, key]);
                    chown.WaitForExit();
                    if (chown.ExitCode != 0) throw new InvalidOperationException("chown nobody of the SSL files failed");
                }
                sslOptions = $" -c ssl=on -c ssl_cert_file={cert} -c ssl_key_file={key}";
            }
            Run(_folder, System.IO.Path.Combine(_bin, "pg_ctl"), "start", "-w", "-t", "60", "-D", Data, "-l", System.IO.Path.Combine(_folder, "server.log"),
                "-o", $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c max_connections=300{sslOptions}");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The folder the cluster lives in.</summary>
    public string Folder => _folder;

    public int Port { get; }

    private string Data => System.IO.Path.Combine(_folder, "data");

    /// <summary>A new, empty database and the connection string that reaches it.</summary>
    public string NewDatabase()
    {
        var name = $"signups_{Interlocked.Increment(ref _databases)}";
        using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            command.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    /// <summary>The superuser's connection: over TCP, or through the socket where TCP asks for passwords.</summary>
    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = _passwords ? _folder : "127.0.0.1", Port = Port, Username = Superuser, Database = database }.ConnectionString;

    /// <summary>Runs one of PostgreSQL's client programs (createuser, psql…) as the superuser, through the socket.</summary>
    public void Client(string program, params string[] args) =>
        Run(_folder, System.IO.Path.Combine(_bin, program), ["-h", _folder, "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", Superuser, .. args]);

    /// <summary>Drops a database while servers still use it: their next connection fails.</summary>
    public void Drop(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        connection.Open();
        using var command = new NpgsqlCommand($"DROP DATABASE {name} WITH (FORCE);", connection);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        Remove(_folder, _bin);
    }

    /// <summary>
    /// Stops and removes the clusters below <paramref name="parent"/> whose test process is gone;
    /// those of running test processes (another run at the same time) are left alone, and so is
    /// any folder not named as this class names them. Returns how many were removed.
    /// </summary>
    internal static int RemoveOrphans(string parent)
    {
        var removed = 0;
        foreach (var folder in Directory.GetDirectories(parent, FolderPrefix + "*"))
        {
            var parts = System.IO.Path.GetFileName(folder)[FolderPrefix.Length..].Split('-');
            if (parts.Length != 3 || !int.TryParse(parts[0], out var id) || !long.TryParse(parts[1], out var started)) continue;
            if (new TestProcess(id, started).IsRunning) continue;
            try
            {
                Remove(folder, FindBinaries());
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // Another run removes it at the same time, or it cannot be stopped: the tests go on.
            }
        }
        return removed;
    }

    /// <summary>Stops the cluster in <paramref name="folder"/>, if its server still runs, and removes the folder.</summary>
    private static void Remove(string folder, string bin)
    {
        var data = System.IO.Path.Combine(folder, "data");
        if (ServerOf(data) is not null)
        {
            try
            {
                Run(folder, System.IO.Path.Combine(bin, "pg_ctl"), "stop", "-w", "-m", "immediate", "-D", data);
            }
            catch (InvalidOperationException)
            {
                // Already gone; the folder is removed all the same.
            }
        }
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The id of the server running on <paramref name="data"/>, as its postmaster.pid names it;
    /// null when there is no such file or the id now belongs to another process, which must not
    /// be signalled.
    /// </summary>
    internal static int? ServerOf(string data)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(System.IO.Path.Combine(data, "postmaster.pid"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (lines.Length < 2 || !int.TryParse(lines[0], out var id)) return null;
        try
        {
            // The server was started as "postgres -D <data> ...".
            var command = File.ReadAllText($"/proc/{id}/cmdline").Split('\0');
            return command.Contains(lines[1]) ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Debian's server binaries (the newest installed version), or those on the PATH.</summary>
    private static string FindBinaries()
    {
        var debian = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => System.IO.Path.Combine(d, "bin"))
                .Where(b => File.Exists(System.IO.Path.Combine(b, "initdb")))
                .OrderByDescending(b => int.TryParse(System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(b)), out var v) ? v : 0)
                .FirstOrDefault()
            : null;
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .FirstOrDefault(d => d.Length > 0 && File.Exists(System.IO.Path.Combine(d, "initdb")) && File.Exists(System.IO.Path.Combine(d, "pg_ctl")));
        return debian ?? onPath ?? throw new InvalidOperationException(
            "The PostgreSQL tests need the PostgreSQL server (initdb, pg_ctl), and none is installed: " +
            "install the Debian package postgresql (apt-get install postgresql), or put its bin folder on the PATH.");
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Runs a program, as nobody when the tests run as root; a failure carries its output and the server's log.</summary>
    private static void Run(string folder, string program, params string[] args)
    {
        var start = new ProcessStartInfo(AsNobody ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (AsNobody)
        {
            foreach (var a in new[] { "-u", "nobody", "--", program }) start.ArgumentList.Add(a);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started.");
        // pg_ctl start leaves the server holding its output handles: read to the end only after it exits.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish in two minutes.");
        }
        if (process.ExitCode != 0)
        {
            var log = System.IO.Path.Combine(folder, "server.log");
            throw new InvalidOperationException(
                $"{System.IO.Path.GetFileName(program)} {string.Join(' ', args)} failed ({process.ExitCode}): {error.Result}{output.Result}" +
                (File.Exists(log) ? "\n" + File.ReadAllText(log) : ""));
        }
    }
}
