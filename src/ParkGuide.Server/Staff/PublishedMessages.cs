using System.Data.Common;
using System.Text.Json;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Staff;

/// <summary>
/// The park messages staff published, in the shared store. Rows are never deleted: a withdrawn
/// message keeps its id, so no id is ever given twice and a guide that showed it never mistakes
/// a later message for it.
/// </summary>
public sealed class PublishedMessages(SignupStore store, AuditLog audit, TimeProvider clock)
{
    public const int MaxHeadingLength = 200;
    public const int MaxMessageLength = 4000;

    public async Task<List<PublishedMessage>> ReadAsync(bool withWithdrawn, CancellationToken cancel = default)
    {
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            using var command = Sql.Command(connection, null,
                "SELECT id, heading, message, use_start_time, start_time, target, published_at, published_by, withdrawn_at FROM park_messages"
                + (withWithdrawn ? "" : " WHERE withdrawn_at IS NULL") + " ORDER BY id;");
            using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            var all = new List<PublishedMessage>();
            while (await reader.ReadAsync(cancel).ConfigureAwait(false))
                all.Add(new PublishedMessage(Sql.Long(reader.GetValue(0)), reader.GetString(1), reader.GetString(2),
                    Sql.Long(reader.GetValue(3)) != 0, Sql.Long(reader.GetValue(4)), reader.GetString(5),
                    Sql.Long(reader.GetValue(6)), reader.GetString(7), reader.IsDBNull(8) ? null : Sql.Long(reader.GetValue(8))));
            return all;
        }
    }

    /// <summary>
    /// Stores a new message under an id above every id in <paramref name="takenAbove"/> (the
    /// content folder's highest) and every id published before, and notes it in the audit log.
    /// </summary>
    public async Task<long> PublishAsync(string heading, string message, long? startTime, string target, string staff, long takenAbove, CancellationToken cancel = default)
    {
        // Two instances publishing at once may pick the same id; the key refuses the second, which tries the next.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await TryPublishAsync(heading, message, startTime, target, staff, takenAbove, cancel).ConfigureAwait(false);
            }
            catch (DbException) when (attempt < 5)
            {
                await Task.Delay(20 * attempt, cancel).ConfigureAwait(false);
            }
        }
    }

    private async Task<long> TryPublishAsync(string heading, string message, long? startTime, string target, string staff, long takenAbove, CancellationToken cancel)
    {
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
            await using (transaction.ConfigureAwait(false))
            {
                var highest = Sql.Long(await Sql.ScalarAsync(connection, transaction, "SELECT MAX(id) FROM park_messages;", cancel).ConfigureAwait(false));
                var id = Math.Max(highest, takenAbove) + 1;
                await Sql.ExecuteAsync(connection, transaction, """
                    INSERT INTO park_messages (id, heading, message, use_start_time, start_time, target, published_at, published_by)
                    VALUES (@id, @heading, @message, @use, @start, @target, @now, @by);
                    """, cancel, ("@id", id), ("@heading", heading), ("@message", message), ("@use", startTime is null ? 0 : 1),
                    ("@start", startTime ?? 0L), ("@target", target), ("@now", clock.GetUtcNow().ToUnixTimeSeconds()), ("@by", staff)).ConfigureAwait(false);
                var when = startTime is { } s ? $", from {DateTimeOffset.FromUnixTimeSeconds(s):yyyy-MM-dd HH:mm} UTC" : "";
                var where = target.Length > 0 ? $", route to {target}" : "";
                await audit.AddAsync(connection, transaction, staff, "message published", $"#{id} \"{heading}\"{when}{where}", cancel).ConfigureAwait(false);
                await transaction.CommitAsync(cancel).ConfigureAwait(false);
                return id;
            }
        }
    }

    /// <summary>Stops serving a message; false when it is unknown or already withdrawn.</summary>
    public async Task<bool> WithdrawAsync(long id, string staff, CancellationToken cancel = default)
    {
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
            await using (transaction.ConfigureAwait(false))
            {
                var heading = await Sql.ScalarAsync(connection, transaction, "SELECT heading FROM park_messages WHERE id = @id AND withdrawn_at IS NULL;", cancel, ("@id", id)).ConfigureAwait(false) as string;
                if (heading is null) return false;
                await Sql.ExecuteAsync(connection, transaction, "UPDATE park_messages SET withdrawn_at = @now, withdrawn_by = @by WHERE id = @id;", cancel,
                    ("@now", clock.GetUtcNow().ToUnixTimeSeconds()), ("@by", staff), ("@id", id)).ConfigureAwait(false);
                await audit.AddAsync(connection, transaction, staff, "message withdrawn", $"#{id} \"{heading}\"", cancel).ConfigureAwait(false);
                await transaction.CommitAsync(cancel).ConfigureAwait(false);
                return true;
            }
        }
    }

    /// <summary>The message as a record of the notifications file, with every key the guide reads.</summary>
    public static void WriteRecord(Utf8JsonWriter json, long id, string heading, string message, bool useStartTime, long startTime, string target)
    {
        json.WriteStartObject();
        json.WriteNumber("notificationId", id);
        json.WriteBoolean("useStartTime", useStartTime);
        json.WriteNumber("startTime", startTime);
        json.WriteString("heading", heading);
        json.WriteString("message", message);
        json.WriteBoolean("useNavigationTarget", target.Length > 0);
        json.WriteString("navigationTargetName", target);
        json.WriteEndObject();
    }
}
