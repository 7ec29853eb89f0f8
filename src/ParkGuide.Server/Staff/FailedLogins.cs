namespace ParkGuide.Server.Staff;

/// <summary>
/// Failed sign-ins over the last minute, by client address and by staff name, counted in the
/// shared store so that guessing through several instances is counted once. Past
/// <see cref="PerMinute"/> failures, further tries are refused without looking at the password.
/// </summary>
public sealed class FailedLogins(SignupStore store, TimeProvider clock)
{
    public const int PerMinute = 10;
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    public static string ForAddress(string address) => "address:" + address;
    public static string ForName(string name) => "name:" + name;

    /// <summary>Whether any of the subjects has had its share of failures within the last minute.</summary>
    public async Task<bool> LimitReachedAsync(IEnumerable<string> subjects, CancellationToken cancel = default)
    {
        var since = clock.GetUtcNow().Subtract(Window).ToUnixTimeMilliseconds();
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            foreach (var subject in subjects)
            {
                var count = Sql.Long(await Sql.ScalarAsync(connection, null, "SELECT COUNT(*) FROM failed_logins WHERE subject = @subject AND at_ms > @since;", cancel,
                    ("@subject", subject), ("@since", since)).ConfigureAwait(false));
                if (count >= PerMinute) return true;
            }
            return false;
        }
    }

    public async Task RecordAsync(IEnumerable<string> subjects, CancellationToken cancel = default)
    {
        var now = clock.GetUtcNow();
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await Sql.ExecuteAsync(connection, null, "DELETE FROM failed_logins WHERE at_ms <= @old;", cancel,
                ("@old", now.Subtract(Window).ToUnixTimeMilliseconds())).ConfigureAwait(false);
            foreach (var subject in subjects)
                await Sql.ExecuteAsync(connection, null, "INSERT INTO failed_logins (subject, at_ms) VALUES (@subject, @at);", cancel,
                    ("@subject", subject), ("@at", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        }
    }
}
