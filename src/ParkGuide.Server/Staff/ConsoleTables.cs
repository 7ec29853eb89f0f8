using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Staff;

/// <summary>
/// The staff console's tables, in the same database as the sign-ups so that every instance of
/// the park server shares them. Times are whole seconds since 1970 UTC (milliseconds where two
/// events of one second must keep their order). Staff passwords and session tokens are never
/// stored: only a salted slow hash of each password and a SHA-256 of each session token.
/// </summary>
public static class ConsoleTables
{
    private const string Common = """
        CREATE TABLE IF NOT EXISTS staff_accounts (
            name TEXT PRIMARY KEY,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS staff_sessions (
            token_hash TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            last_seen_at BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS ride_status (
            name TEXT PRIMARY KEY,
            status TEXT NOT NULL,
            wait_minutes INTEGER,
            show_times TEXT NOT NULL,
            changed_at BIGINT NOT NULL,
            changed_by TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS park_messages (
            id BIGINT PRIMARY KEY,
            heading TEXT NOT NULL,
            message TEXT NOT NULL,
            use_start_time INTEGER NOT NULL,
            start_time BIGINT NOT NULL,
            target TEXT NOT NULL,
            published_at BIGINT NOT NULL,
            published_by TEXT NOT NULL,
            withdrawn_at BIGINT,
            withdrawn_by TEXT
        );
        CREATE TABLE IF NOT EXISTS console_keys (
            name TEXT PRIMARY KEY,
            xml TEXT NOT NULL
        );
        """;

    private const string SqliteOnly = """
        CREATE TABLE IF NOT EXISTS staff_audit (
            id INTEGER PRIMARY KEY,
            at BIGINT NOT NULL,
            staff TEXT NOT NULL,
            action TEXT NOT NULL,
            detail TEXT NOT NULL
        );
        """;

    private const string PostgresOnly = """
        CREATE TABLE IF NOT EXISTS staff_audit (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            at BIGINT NOT NULL,
            staff TEXT NOT NULL,
            action TEXT NOT NULL,
            detail TEXT NOT NULL
        );
        """;

    public static void Create(SignupStore store) => store.CreateTables(Common + SqliteOnly, Common + PostgresOnly);
}
