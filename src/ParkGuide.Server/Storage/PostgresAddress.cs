using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;

namespace ParkGuide.Server.Storage;

/// <summary>
/// What --db names when it is not a file: a postgres:// (or postgresql://) address, or an
/// Npgsql connection string ("Host=db;Database=park;Username=guide"). Either becomes a
/// connection string for Npgsql.
/// </summary>
public static partial class PostgresAddress
{
    /// <summary>Query keys of a postgres:// address and the connection-string keys they stand for.</summary>
    private static readonly Dictionary<string, string> QueryKeys = new(StringComparer.Ordinal)
    {
        ["sslmode"] = "SSL Mode",
        ["application_name"] = "Application Name",
        ["connect_timeout"] = "Timeout",
        ["target_session_attrs"] = "Target Session Attributes",
    };

    private static readonly Dictionary<string, string> SslModes = new(StringComparer.Ordinal)
    {
        ["disable"] = "Disable",
        ["allow"] = "Allow",
        ["prefer"] = "Prefer",
        ["require"] = "Require",
        ["verify-ca"] = "VerifyCA",
        ["verify-full"] = "VerifyFull",
    };

    /// <summary>A connection string starts with a key and "=": letters and spaces only before it.</summary>
    [GeneratedRegex(@"^\s*[A-Za-z][A-Za-z ]*=")]
    private static partial Regex ConnectionStringStart();

    public static bool IsPostgres(string db) =>
        IsUri(db) || ConnectionStringStart().IsMatch(db);

    private static bool IsUri(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The Npgsql connection string; a clear <see cref="FormatException"/> when it is not a sound one.</summary>
    public static string ToConnectionString(string db)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = IsUri(db) ? FromUri(db) : new NpgsqlConnectionStringBuilder(db);
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"--db is not a PostgreSQL address Npgsql can use: {e.Message}", e);
        }
        if (string.IsNullOrWhiteSpace(builder.Host))
            throw new FormatException("--db names a PostgreSQL database without a host (Host=…).");
        return builder.ConnectionString;
    }

    private static NpgsqlConnectionStringBuilder FromUri(string db)
    {
        // Uri does not know the scheme's default port; it reports -1 when none is written.
        if (!Uri.TryCreate(db, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new FormatException("--db: a postgres:// address reads postgres://USER:PASSWORD@HOST:PORT/DATABASE.");
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.IdnHost };
        if (!uri.IsDefaultPort && uri.Port > 0) builder.Port = uri.Port;
        var info = uri.UserInfo.Split(':', 2);
        if (info[0].Length > 0) builder.Username = Uri.UnescapeDataString(info[0]);
        if (info.Length == 2) builder.Password = Uri.UnescapeDataString(info[1]);
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) builder.Database = database;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = pair.Split('=', 2) is [var k, var v] ? (Uri.UnescapeDataString(k), Uri.UnescapeDataString(v)) : (pair, "");
            if (!QueryKeys.TryGetValue(key, out var setting))
                throw new FormatException($"--db: the postgres:// address has \"{key}\", which this server does not take (it takes {string.Join(", ", QueryKeys.Keys)}).");
            if (setting == "SSL Mode")
            {
                if (!SslModes.TryGetValue(value, out var mode))
                    throw new FormatException($"--db: sslmode \"{value}\" is not one of {string.Join(", ", SslModes.Keys)}.");
                value = mode;
            }
            builder[setting] = value;
        }
        return builder;
    }

    /// <summary>For messages: the host, port and database, never the password.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder builder) =>
        string.Create(CultureInfo.InvariantCulture, $"\"{builder.Database ?? builder.Username ?? "(default)"}\" on {builder.Host}:{builder.Port}");
}
