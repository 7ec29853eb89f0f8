using Npgsql;

namespace ParkGuide.Server.Storage;

/// <summary>
/// A sliding-window limit every instance on one PostgreSQL database shares: each attempt is a
/// row of limit_hits, and one function call per attempt counts and decides under a lock of
/// its key, so instances taking the same key at once never both get the last place.
/// </summary>
public sealed class PostgresSlidingWindowLimit(NpgsqlDataSource source, string scope, int limit, TimeSpan window, TimeProvider clock)
    : SlidingWindowLimit(scope, limit, window, clock)
{
    /// <summary>The table and the function, made with the store's layout 2.</summary>
    public const string SchemaSql = """
        CREATE TABLE IF NOT EXISTS limit_hits (scope TEXT NOT NULL, client TEXT NOT NULL, at_ms BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS limit_hits_key ON limit_hits (scope, client, at_ms);
        CREATE OR REPLACE FUNCTION parkguide_limit(p_scope TEXT, p_client TEXT, p_now BIGINT, p_window BIGINT, p_limit INTEGER, p_count BOOLEAN)
        RETURNS BIGINT LANGUAGE plpgsql AS $$
        DECLARE
            attempts INTEGER;
            oldest BIGINT;
        BEGIN
            -- Held to the end of the caller's statement: one decision per key at a time.
            PERFORM pg_advisory_xact_lock(hashtextextended(p_scope || chr(10) || p_client, 0));
            DELETE FROM limit_hits WHERE scope = p_scope AND client = p_client AND at_ms <= p_now - p_window;
            SELECT count(*), min(at_ms) INTO attempts, oldest FROM limit_hits WHERE scope = p_scope AND client = p_client;
            IF attempts < p_limit THEN
                IF p_count THEN
                    INSERT INTO limit_hits (scope, client, at_ms) VALUES (p_scope, p_client, p_now);
                END IF;
                RETURN -1;
            END IF;
            RETURN oldest + p_window - p_now;
        END $$;
        """;

    private long _lastSweep;

    protected override async Task<LimitAnswer> RunAsync(string key, bool count, CancellationToken cancel)
    {
        var now = NowMs();
        await SweepAsync(now, cancel).ConfigureAwait(false);
        await using var command = source.CreateCommand("SELECT parkguide_limit($1, $2, $3, $4, $5, $6);");
        command.Parameters.Add(new NpgsqlParameter { Value = Scope });
        command.Parameters.Add(new NpgsqlParameter { Value = key });
        command.Parameters.Add(new NpgsqlParameter { Value = now });
        command.Parameters.Add(new NpgsqlParameter { Value = WindowMs });
        command.Parameters.Add(new NpgsqlParameter { Value = Limit });
        command.Parameters.Add(new NpgsqlParameter { Value = count });
        var wait = (long)(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
        return wait < 0 ? LimitAnswer.Yes : new LimitAnswer(false, TimeSpan.FromMilliseconds(Math.Max(wait, 1)));
    }

    /// <summary>Once a window this instance drops the scope's rows that left it, also of clients that never came back.</summary>
    private async Task SweepAsync(long now, CancellationToken cancel)
    {
        var last = Interlocked.Read(ref _lastSweep);
        if (now - last < WindowMs || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        await using var command = source.CreateCommand("DELETE FROM limit_hits WHERE scope = $1 AND at_ms <= $2;");
        command.Parameters.Add(new NpgsqlParameter { Value = Scope });
        command.Parameters.Add(new NpgsqlParameter { Value = now - WindowMs });
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }
}
