using System.Text;
using ParkGuide.Server.Staff;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server;

/// <summary>
/// The staff accounts from the command line: add (or give a new password), remove, list. The
/// password comes on standard input, never as an argument, where every user of the machine
/// could read it; typed at a terminal it is not shown.
/// </summary>
public static class StaffCommands
{
    /// <summary>Who the audit log names for a change made from the command line.</summary>
    public const string CommandLine = "(command line)";

    public static async Task<int> AddAsync(string db, string name, TextReader input, bool terminal, TextWriter output, TextWriter error)
    {
        if (StaffAccounts.NameProblem(name) is { } bad)
        {
            await error.WriteLineAsync(bad).ConfigureAwait(false);
            return ServerCommands.BadCommandLine;
        }
        var password = terminal ? ReadHidden(error, $"Password for {name}: ") : await input.ReadLineAsync().ConfigureAwait(false);
        if (password is null)
        {
            await error.WriteLineAsync("No password came on standard input; nothing was changed.").ConfigureAwait(false);
            return ServerCommands.Failed;
        }
        if (StaffAccounts.PasswordProblem(password) is { } weak)
        {
            await error.WriteLineAsync(weak + " Nothing was changed.").ConfigureAwait(false);
            return ServerCommands.Failed;
        }
        if (terminal && ReadHidden(error, "The same password again: ") != password)
        {
            await error.WriteLineAsync("The two passwords differ; nothing was changed.").ConfigureAwait(false);
            return ServerCommands.Failed;
        }
        using var store = Open(db);
        var clock = TimeProvider.System;
        var added = await new StaffAccounts(store, clock).SetAsync(name, password).ConfigureAwait(false);
        await new AuditLog(store, clock).AddAsync(CommandLine, added ? "account added" : "password changed", name).ConfigureAwait(false);
        await output.WriteLineAsync(added ? $"Staff account {name} added." : $"Staff account {name} has a new password; its sessions have ended.").ConfigureAwait(false);
        return ServerCommands.Sound;
    }

    public static async Task<int> RemoveAsync(string db, string name, TextWriter output, TextWriter error)
    {
        using var store = Open(db);
        if (!await new StaffAccounts(store, TimeProvider.System).RemoveAsync(name).ConfigureAwait(false))
        {
            await error.WriteLineAsync($"There is no staff account {name}.").ConfigureAwait(false);
            return ServerCommands.Failed;
        }
        await new AuditLog(store, TimeProvider.System).AddAsync(CommandLine, "account removed", name).ConfigureAwait(false);
        await output.WriteLineAsync($"Staff account {name} removed; its sessions have ended.").ConfigureAwait(false);
        return ServerCommands.Sound;
    }

    public static async Task<int> ListAsync(string db, TextWriter output)
    {
        using var store = Open(db);
        var all = await new StaffAccounts(store, TimeProvider.System).ListAsync().ConfigureAwait(false);
        if (all.Count == 0) await output.WriteLineAsync("No staff accounts.").ConfigureAwait(false);
        foreach (var (name, created) in all)
            await output.WriteLineAsync($"{name}\tadded {created:yyyy-MM-dd HH:mm} UTC").ConfigureAwait(false);
        return ServerCommands.Sound;
    }

    private static SignupStore Open(string db)
    {
        var store = SignupStore.Open(db);
        try
        {
            store.EnsureSchema();
            ConsoleTables.Create(store);
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>Reads a line at the terminal without showing it.</summary>
    private static string? ReadHidden(TextWriter prompt, string text)
    {
        prompt.Write(text);
        prompt.Flush();
        var typed = new StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace) { if (typed.Length > 0) typed.Length--; }
            else if (key.KeyChar != '\0') typed.Append(key.KeyChar);
        }
        prompt.WriteLine();
        return typed.ToString();
    }
}
