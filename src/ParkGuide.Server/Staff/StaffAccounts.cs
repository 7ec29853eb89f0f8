using Microsoft.AspNetCore.Identity;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Staff;

/// <summary>
/// The staff's accounts: a name and a salted slow hash of the password (ASP.NET Core's
/// PasswordHasher: PBKDF2 with HMAC-SHA512 and a random salt per password). The password
/// itself is never stored and never leaves this class.
/// </summary>
public sealed class StaffAccounts(SignupStore store, TimeProvider clock)
{
    public const int MinPasswordLength = 12;
    public const int MaxPasswordLength = 1024;
    public const int MaxNameLength = 64;

    private static readonly PasswordHasher<string> Hasher = new();

    // Checked when a name is unknown, so a wrong name costs as long as a wrong password and the
    // time of an answer does not tell which names exist.
    private static readonly string DecoyHash = Hasher.HashPassword("", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(18)));

    /// <summary>What is wrong with a name an account would have, or null.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0) return "A staff name cannot be empty.";
        if (name.Length > MaxNameLength) return $"A staff name has at most {MaxNameLength} characters.";
        if (name.Any(c => !(char.IsLetterOrDigit(c) || c is '.' or '-' or '_' or '@')))
            return "A staff name has only letters, digits and . - _ @.";
        return null;
    }

    /// <summary>What is wrong with a password, or null. Nothing of the password is in the answer.</summary>
    public static string? PasswordProblem(string password) =>
        password.Length < MinPasswordLength ? $"A staff password has at least {MinPasswordLength} characters."
        : password.Length > MaxPasswordLength ? $"A staff password has at most {MaxPasswordLength} characters."
        : null;

    /// <summary>Adds the account, or sets a new password for one that exists; true when it is new.</summary>
    public async Task<bool> SetAsync(string name, string password, CancellationToken cancel = default)
    {
        if (NameProblem(name) is { } bad) throw new ArgumentException(bad, nameof(name));
        if (PasswordProblem(password) is { } weak) throw new ArgumentException(weak, nameof(password));
        var hash = Hasher.HashPassword(name, password);
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            var existed = await Sql.ScalarAsync(connection, null, "SELECT 1 FROM staff_accounts WHERE name = @name;", cancel, ("@name", name)).ConfigureAwait(false) is not null;
            await Sql.ExecuteAsync(connection, null, """
                INSERT INTO staff_accounts (name, password_hash, created_at) VALUES (@name, @hash, @now)
                ON CONFLICT (name) DO UPDATE SET password_hash = excluded.password_hash;
                """, cancel, ("@name", name), ("@hash", hash), ("@now", clock.GetUtcNow().ToUnixTimeSeconds())).ConfigureAwait(false);
            // A new password ends the sessions opened with the old one.
            if (existed) await Sql.ExecuteAsync(connection, null, "DELETE FROM staff_sessions WHERE name = @name;", cancel, ("@name", name)).ConfigureAwait(false);
            return !existed;
        }
    }

    /// <summary>Removes the account and ends its sessions; false when there was none.</summary>
    public async Task<bool> RemoveAsync(string name, CancellationToken cancel = default)
    {
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await Sql.ExecuteAsync(connection, null, "DELETE FROM staff_sessions WHERE name = @name;", cancel, ("@name", name)).ConfigureAwait(false);
            return await Sql.ExecuteAsync(connection, null, "DELETE FROM staff_accounts WHERE name = @name;", cancel, ("@name", name)).ConfigureAwait(false) > 0;
        }
    }

    /// <summary>Every account's name and when it was made, by name.</summary>
    public async Task<List<(string Name, DateTimeOffset Created)>> ListAsync(CancellationToken cancel = default)
    {
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            using var command = Sql.Command(connection, null, "SELECT name, created_at FROM staff_accounts ORDER BY name;");
            using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            var all = new List<(string, DateTimeOffset)>();
            while (await reader.ReadAsync(cancel).ConfigureAwait(false))
                all.Add((reader.GetString(0), DateTimeOffset.FromUnixTimeSeconds(Sql.Long(reader.GetValue(1)))));
            return all;
        }
    }

    /// <summary>Whether the name has an account and this is its password.</summary>
    public async Task<bool> CheckAsync(string name, string password, CancellationToken cancel = default)
    {
        string? hash = null;
        if (NameProblem(name) is null && password.Length <= MaxPasswordLength)
        {
            var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
            await using (connection.ConfigureAwait(false))
                hash = await Sql.ScalarAsync(connection, null, "SELECT password_hash FROM staff_accounts WHERE name = @name;", cancel, ("@name", name)).ConfigureAwait(false) as string;
        }
        var result = Hasher.VerifyHashedPassword(name, hash ?? DecoyHash, password.Length <= MaxPasswordLength ? password : "");
        return hash is not null && result != PasswordVerificationResult.Failed;
    }

    /// <summary>Whether an account of this name exists (for the log: an unknown name is never written there).</summary>
    public async Task<bool> ExistsAsync(string name, CancellationToken cancel = default)
    {
        var connection = await store.ConnectAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
            return await Sql.ScalarAsync(connection, null, "SELECT 1 FROM staff_accounts WHERE name = @name;", cancel, ("@name", name)).ConfigureAwait(false) is not null;
    }
}
