/*
 * Keeps each ride's current status as one row of the ride_status table. ReadAsync turns the rows
 * into RideStatus records, and SetAsync replaces a ride's row and adds an audit entry in one
 * transaction. Show times pass between the two as a single space-separated column, so the join in
 * one and the split in the other must change together. Neither method checks the values it is
 * given: StaffConsole validates a status before it calls SetAsync.
 */
using ParkGuide.Content;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Staff;

/// <summary>The live status of the park's rides as staff set it, read and written in the shared store.</summary>
public sealed class RideStatuses(SignupStore store, AuditLog audit)
{
    public async Task<List<RideStatus>> ReadAsync(CancellationToken cancel = default)
    {
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            using var command = Sql.Command(connection, null, "SELECT name, status, wait_minutes, show_times, changed_at FROM ride_status ORDER BY name;");
            using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            var all = new List<RideStatus>();
            while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            {
                // Splitting an empty string would give one empty entry, so a ride without shows is
                // mapped to an empty list here; "14:30 16:00" gives two entries. A null wait means
                // none was given, which is not the same as 0.
                var shows = reader.GetString(3);
                all.Add(new RideStatus(reader.GetString(0), reader.GetString(1),
                    reader.IsDBNull(2) ? null : (int)Sql.Long(reader.GetValue(2)),
                    shows.Length == 0 ? [] : shows.Split(' '), Sql.Long(reader.GetValue(4))));
            }
            // Ordinal order, the same on either database, so every instance writes the same bytes.
            all.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            return all;
        }
    }

    /// <summary>Stores one ride's status and notes it in the audit log, both or neither.</summary>
    public async Task SetAsync(RideStatus ride, string staff, CancellationToken cancel = default)
    {
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
            await using (transaction.ConfigureAwait(false))
            {
                // The name is the conflict key: a ride's first status inserts a row, and a later
                // one overwrites its other columns.
                await Sql.ExecuteAsync(connection, transaction, """
                    INSERT INTO ride_status (name, status, wait_minutes, show_times, changed_at, changed_by)
                    VALUES (@name, @status, @wait, @shows, @changed, @by)
                    ON CONFLICT (name) DO UPDATE SET status = excluded.status, wait_minutes = excluded.wait_minutes,
                        show_times = excluded.show_times, changed_at = excluded.changed_at, changed_by = excluded.changed_by;
                    """, cancel, ("@name", ride.Name), ("@status", ride.Status), ("@wait", ride.WaitMinutes),
                    ("@shows", string.Join(' ', ride.ShowTimes)), ("@changed", ride.Changed), ("@by", staff)).ConfigureAwait(false);
                var wait = ride.WaitMinutes is { } w ? $", wait {w} min" : ", no wait given";
                var shows = ride.ShowTimes.Count > 0 ? ", shows " + string.Join(", ", ride.ShowTimes) : "";
                // The audit entry joins the same transaction, so an exception before the commit
                // disposes the transaction uncommitted and drops both writes.
                await audit.AddAsync(connection, transaction, staff, "ride status", $"{ride.Name}: {ride.Status}{wait}{shows}", cancel).ConfigureAwait(false);
                await transaction.CommitAsync(cancel).ConfigureAwait(false);
            }
        }
    }
}
