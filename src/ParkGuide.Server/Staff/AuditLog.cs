/*
 * Writes staff changes to the staff_audit table and reads the latest ones back. Both ways of
 * adding end in the same INSERT: one uses the caller's connection and transaction, the other opens
 * a connection for a single row. Rows are only added and read here, not changed.
 */
using System.Data.Common;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Staff;

/// <summary>Who changed what and when; kept for good, newest first when read.</summary>
public sealed class AuditLog(SignupStore store, TimeProvider clock)
{
    /// <summary>The page shows this many of the latest changes.</summary>
    public const int Shown = 500;

    /// <summary>
    /// With the caller's transaction, the audit row commits or rolls back together with the change
    /// it describes; with null it belongs to no transaction passed in.
    /// </summary>
    public async Task AddAsync(DbConnection connection, DbTransaction? transaction, string staff, string action, string detail, CancellationToken cancel)
    {
        await Sql.ExecuteAsync(connection, transaction, "INSERT INTO staff_audit (at, staff, action, detail) VALUES (@at, @staff, @action, @detail);", cancel,
            ("@at", clock.GetUtcNow().ToUnixTimeSeconds()), ("@staff", staff), ("@action", action), ("@detail", detail)).ConfigureAwait(false);
    }

    public async Task AddAsync(string staff, string action, string detail, CancellationToken cancel = default)
    {
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
            await AddAsync(connection, null, staff, action, detail, cancel).ConfigureAwait(false);
    }

    public async Task<List<AuditEntry>> LatestAsync(CancellationToken cancel = default)
    {
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            // Sorted by id because at holds whole seconds, so two changes within one second would
            // tie and could swap places.
            using var command = Sql.Command(connection, null, "SELECT at, staff, action, detail FROM staff_audit ORDER BY id DESC LIMIT @shown;", ("@shown", Shown));
            using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            var all = new List<AuditEntry>();
            while (await reader.ReadAsync(cancel).ConfigureAwait(false))
                all.Add(new AuditEntry(Sql.Long(reader.GetValue(0)), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
            return all;
        }
    }
}
