/*
 * Drives the staff add, list and remove commands in process through ServerCommands.RunAsync, then
 * checks the result with StaffAccounts on the same SQLite file. The one test is a single story
 * whose steps build on each other: refused commands, an empty list, an add, a second add, a look
 * at the raw file, password checks, then two removals. State passes between the steps only through
 * the database in a temporary folder, so moving a step changes what the later ones find.
 */
using Microsoft.Data.Sqlite;
using ParkGuide.Server.Staff;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Tests.Staff;

/// <summary>Staff accounts from the command line: the password on standard input, only its hash stored.</summary>
public sealed class StaffCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("parkguide-staffcli-").FullName;
    private string Db => System.IO.Path.Combine(_folder, "store.db");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private async Task<(int Code, string Output, string Error)> RunAsync(string input, params string[] args)
    {
        // Fresh writers for each run keep one command's messages out of the next one's assertions.
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ServerCommands.RunAsync(args, new StringReader(input), false, output, error, CancellationToken.None);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task AccountsAreAddedListedAndRemovedAndThePasswordIsNeverKept()
    {
        const string password = "correct horse battery";
        // Each row spoils one thing: "short pass" has 10 characters against the 12 required, and
        // "ma ra" holds a space. Bad input on standard input expects Failed, while a bad command
        // line expects BadCommandLine.
        var refused = new (string Input, string[] Args, int Code, string Says)[]
        {
            ("short pass\n", ["staff", "add", "--db", Db, "--name", "mara"], ServerCommands.Failed, "at least 12 characters"),
            ("", ["staff", "add", "--db", Db, "--name", "mara"], ServerCommands.Failed, "No password came on standard input"),
            (password + "\n", ["staff", "add", "--db", Db, "--name", "ma ra"], ServerCommands.BadCommandLine, "only letters, digits"),
            (password + "\n", ["staff", "add", "--db", Db], ServerCommands.BadCommandLine, "--name is missing"),
            ("", ["staff", "rename", "--db", Db], ServerCommands.BadCommandLine, "staff takes add, remove or list"),
        };
        foreach (var (input, args, code, says) in refused)
        {
            var run = await RunAsync(input, args);
            Assert.True(run.Code == code, string.Join(' ', args) + ": " + run.Error);
            Assert.Contains(says, run.Error);
        }
        // The exact text shows that none of the refused commands left an account behind.
        Assert.Equal("No staff accounts.\n", (await RunAsync("", "staff", "list", "--db", Db)).Output);

        var added = await RunAsync(password + "\n", "staff", "add", "--db", Db, "--name", "mara");
        Assert.Equal((ServerCommands.Sound, "Staff account mara added.\n"), (added.Code, added.Output));
        // Adding a name that exists replaces its password; the two checks further down prove that
        // the new one works and the old one does not.
        var again = await RunAsync("another long password\n", "staff", "add", "--db", Db, "--name", "mara");
        Assert.Contains("has a new password", again.Output);
        Assert.Matches(@"^mara\tadded \d{4}-\d\d-\d\d \d\d:\d\d UTC\n$", (await RunAsync("", "staff", "list", "--db", Db)).Output);

        // Only a salted slow hash is stored: neither password is anywhere in the file.
        SqliteConnection.ClearAllPools();
        // The pools are cleared first because pooled connections keep the file open after their
        // commands have ended.
        var bytes = await File.ReadAllBytesAsync(Db);
        Assert.Equal(-1, IndexOf(bytes, password));
        Assert.Equal(-1, IndexOf(bytes, "another long password"));
        using var store = SignupStore.Open(Db);
        var server = new StaffAccounts(store, TimeProvider.System);
        Assert.True(await server.CheckAsync("mara", "another long password"));
        Assert.False(await server.CheckAsync("mara", password));

        Assert.Equal(ServerCommands.Sound, (await RunAsync("", "staff", "remove", "--db", Db, "--name", "mara")).Code);
        // The same StaffAccounts object accepted this password before the removal, so it must
        // notice a change made by a separate command run.
        Assert.False(await server.CheckAsync("mara", "another long password"));
        var gone = await RunAsync("", "staff", "remove", "--db", Db, "--name", "mara");
        Assert.Equal((ServerCommands.Failed, "There is no staff account mara.\n"), (gone.Code, gone.Error));
    }

    /// <summary>
    /// Looks for the UTF-8 bytes of the text and gives -1 when they are absent.
    /// </summary>
    private static int IndexOf(byte[] haystack, string needle) =>
        haystack.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(needle));
}
