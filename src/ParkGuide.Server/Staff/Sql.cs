using System.Data.Common;

namespace ParkGuide.Server.Staff;

/// <summary>Commands with every value passed as a parameter: no text from outside is ever part of the SQL.</summary>
internal static class Sql
{
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] values)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in values)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel, params (string, object?)[] values)
    {
        using var command = Command(connection, transaction, sql, values);
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel, params (string, object?)[] values)
    {
        using var command = Command(connection, transaction, sql, values);
        var value = await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    /// <summary>A number column, as SQLite (long) or PostgreSQL (int or long) hands it back.</summary>
    public static long Long(object? value) => value is null ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
}
