using System.Security.Cryptography;
using System.Text;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Staff;

/// <summary>
/// Signed-in staff, shared by every instance: the browser holds a random token, the store only
/// its SHA-256, so neither the database nor a log can hand a session to someone else. A session
/// ends when it has been idle for <see cref="IdleLimit"/>, at logout, or when its account goes.
/// </summary>
public sealed class StaffSessions(SignupStore store, TimeProvider clock)
{
    public static readonly TimeSpan IdleLimit = TimeSpan.FromHours(8);

    /// <summary>A session's last use is written at most this often, not at every page.</summary>
    private static readonly TimeSpan TouchEvery = TimeSpan.FromMinutes(1);

    /// <summary>Opens a session for the name; the token goes to the browser and nowhere else.</summary>
    public async Task<string> OpenAsync(string name, CancellationToken cancel = default)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            // Old sessions are cleared here, where someone signs in, rather than by a timer of each instance.
            await Sql.ExecuteAsync(connection, null, "DELETE FROM staff_sessions WHERE last_seen_at < @oldest;", cancel,
                ("@oldest", now - (long)IdleLimit.TotalSeconds)).ConfigureAwait(false);
            await Sql.ExecuteAsync(connection, null, "INSERT INTO staff_sessions (token_hash, name, created_at, last_seen_at) VALUES (@hash, @name, @now, @now);", cancel,
                ("@hash", Hash(token)), ("@name", name), ("@now", now)).ConfigureAwait(false);
        }
        return token;
    }

    /// <summary>The staff name of a live session, its idle time restarted; null when the token is unknown or expired.</summary>
    public async Task<string?> FindAsync(string token, CancellationToken cancel = default)
    {
        if (token.Length is 0 or > 100) return null;
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            using var command = Sql.Command(connection, null, "SELECT name, last_seen_at FROM staff_sessions WHERE token_hash = @hash;", ("@hash", Hash(token)));
            string name;
            long lastSeen;
            using (var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false))
            {
                if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
                name = reader.GetString(0);
                lastSeen = Sql.Long(reader.GetValue(1));
            }
            if (now - lastSeen >= (long)IdleLimit.TotalSeconds)
            {
                await Sql.ExecuteAsync(connection, null, "DELETE FROM staff_sessions WHERE token_hash = @hash;", cancel, ("@hash", Hash(token))).ConfigureAwait(false);
                return null;
            }
            if (now - lastSeen >= (long)TouchEvery.TotalSeconds)
                await Sql.ExecuteAsync(connection, null, "UPDATE staff_sessions SET last_seen_at = @now WHERE token_hash = @hash;", cancel,
                    ("@now", now), ("@hash", Hash(token))).ConfigureAwait(false);
            return name;
        }
    }

    public async Task CloseAsync(string token, CancellationToken cancel = default)
    {
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
            await Sql.ExecuteAsync(connection, null, "DELETE FROM staff_sessions WHERE token_hash = @hash;", cancel, ("@hash", Hash(token))).ConfigureAwait(false);
    }

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
