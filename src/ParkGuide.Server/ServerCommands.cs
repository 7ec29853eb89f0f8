/*
 * Turns the words of the command line into one of the server's jobs and an exit code. RunAsync
 * picks the job by the first word; Options splits the rest into flags and plain words, and
 * Required insists on the flags a job cannot do without. Each job checks what it was given before
 * its real work, and reports a mistake by throwing. The catch clauses of RunAsync turn the
 * exceptions they name into one message on the error writer and a code. Nothing is kept between
 * calls.
 */
using System.Text.Json;
using System.Data.Common;
using System.Globalization;
using System.Net;
using ParkGuide.Content;
using ParkGuide.Engine.Json;
using ParkGuide.Engine.SceneFile;
using ParkGuide.Server.Content;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server;

/// <summary>The server's command line: serve a park, list the sign-ups, check a park file.</summary>
public static class ServerCommands
{
    /// <summary>
    /// Also the code for help that was asked for and for a server stopped through its token.
    /// </summary>
    public const int Sound = 0;
    /// <summary>The file checked has problems, or the work failed (the port is taken, the database is unreadable).</summary>
    public const int Failed = 1;
    /// <summary>
    /// Wider than its name: a missing file or folder, or a document whose reader throws, ends here
    /// too. Problems that validate lists give Failed instead.
    /// </summary>
    public const int BadCommandLine = 2;

    /// <summary>
    /// Goes to the output for help, and to the error writer after a usage mistake. The defaults
    /// named in it are plain text, not taken from ParkServerOptions, so a change there has to be
    /// repeated here.
    /// </summary>
    public const string Usage = """
        Usage:
          ParkGuide.Server serve --park DIR --db DB [--urls URL] [--public-url URL] [--signups-per-minute N] [--proxy ADDRESSES]
              Serves the park's content folder, its park data by name, the sign-up endpoint,
              /health, the live ride status and the staff console at /staff/ until Ctrl+C.
              URL defaults to http://127.0.0.1:0 (a free port).
              DB is a SQLite file, or a PostgreSQL database that several instances may share:
              postgres://USER@HOST:PORT/DATABASE or "Host=HOST;Database=DATABASE;Username=USER"
              (the password best in PGPASSWORD or ~/.pgpass, not on the command line).
              --public-url: the address guests reach the park by (https://park.example), used
              for the pictures the park data names, so every instance serves the same file.
              N: sign-ups one client address may send a minute (default 30).
              ADDRESSES: the load balancers in front, comma-separated; their X-Forwarded-For
              names the client, X-Forwarded-Proto and -Host the address guests used.
          ParkGuide.Server signups --db DB [--csv] [--valid-only]
              Lists the stored sign-ups as a table, or as CSV for a spreadsheet; control
              characters are shown as escapes, and a sign-up whose e-mail is not an address
              (name@domain.tld) is marked. --valid-only leaves those out.
          ParkGuide.Server staff add --db DB --name NAME
              Adds a staff account for the console at /staff/, or gives it a new password (which
              ends its sessions). The password (at least 12 characters) is read from standard
              input; typed at a terminal it is not shown and asked twice.
          ParkGuide.Server staff remove --db DB --name NAME
              Removes the account and ends its sessions.
          ParkGuide.Server staff list --db DB
              Lists the staff accounts.
          ParkGuide.Server validate FILE [--park DIR]
              Checks a park data file or a notifications file with the app's reader. With a
              park folder, place records are judged against the places of its map, as the app
              reads them; without one every record must be complete.
        """;

    /// <summary>
    /// A mistake in the words themselves. It has its own type because only these are answered with
    /// the whole usage text after the message.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop) =>
        RunAsync(args, Console.In, !Console.IsInputRedirected, output, error, stop);

    /// <param name="input">Where a staff password is read from.</param>
    /// <param name="terminal">Whether <paramref name="input"/> is a person's terminal, where a password is read without echo.</param>
    public static async Task<int> RunAsync(string[] args, TextReader input, bool terminal, TextWriter output, TextWriter error, CancellationToken stop)
    {
        // The jobs are awaited inside this block, so what they throw after their first await is
        // caught here as well. An exception that no clause names goes on to the caller.
        try
        {
            // Has to come before the slice below, which throws on an empty array; with one word
            // the slice is merely empty.
            if (args.Length == 0) throw new UsageException("No command given.");
            var rest = args[1..];
            return args[0] switch
            {
                "serve" => await ServeAsync(Options(rest, ["--park", "--db", "--urls", "--public-url", "--signups-per-minute", "--proxy"], []), output, stop).ConfigureAwait(false),
                "signups" => ListSignups(Options(rest, ["--db"], ["--csv", "--valid-only"]), output),
                "validate" => Validate(rest, output),
                "staff" => await Staff(rest, input, terminal, output, error).ConfigureAwait(false),
                "help" or "--help" or "-h" => Help(output),
                _ => throw new UsageException($"Unknown command \"{args[0]}\"."),
            };
        }
        catch (UsageException e)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            await error.WriteLineAsync(Usage).ConfigureAwait(false);
            return BadCommandLine;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or ParkJsonException or SceneFileException)
        {
            // FileNotFoundException and DirectoryNotFoundException are IOExceptions, so this
            // clause must stay above the one for IOException; below it, a mistyped path would give
            // 1 instead of 2.
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return BadCommandLine;
        }
        catch (FormatException e)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return BadCommandLine;
        }
        catch (DbException e)
        {
            await error.WriteLineAsync($"The sign-up database cannot be used: {e.Message}").ConfigureAwait(false);
            return Failed;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return Failed;
        }
    }

    /// <summary>
    /// Not an async method: a mistake in the words is thrown at the call itself, before there is a
    /// task. RunAsync makes that call inside its try block, so it is still caught.
    /// </summary>
    private static Task<int> Staff(string[] args, TextReader input, bool terminal, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) throw new UsageException("staff takes add, remove or list.");
        var rest = args[1..];
        switch (args[0])
        {
            case "add":
                var add = Options(rest, ["--db", "--name"], []);
                return StaffCommands.AddAsync(Required(add, "--db"), Required(add, "--name"), input, terminal, output, error);
            case "remove":
                var remove = Options(rest, ["--db", "--name"], []);
                return StaffCommands.RemoveAsync(Required(remove, "--db"), Required(remove, "--name"), output, error);
            case "list":
                // Only --db is allowed here, so a --name given to list is refused as unknown
                // rather than ignored.
                return StaffCommands.ListAsync(Required(Options(rest, ["--db"], []), "--db"), output);
            default:
                throw new UsageException($"staff takes add, remove or list, not \"{args[0]}\".");
        }
    }

    private static int Help(TextWriter output)
    {
        output.WriteLine(Usage);
        return Sound;
    }

    /// <summary>
    /// Checks the options, starts the server, then waits until the token is cancelled. A failed
    /// start leaves as an exception, before "Listening on" is written.
    /// </summary>
    private static async Task<int> ServeAsync(Dictionary<string, string?> options, TextWriter output, CancellationToken stop)
    {
        var park = Required(options, "--park");
        var urls = options.GetValueOrDefault("--urls") ?? ParkServerOptions.FreeLoopbackPort;
        // Several addresses may be joined by semicolons and each must pass. A semicolon at the end
        // leaves an empty piece, which is refused.
        foreach (var url in urls.Split(';'))
        {
            // The scheme is tested as well because "localhost:8080" parses as an absolute URI
            // whose scheme is "localhost".
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new UsageException($"--urls takes addresses such as http://127.0.0.1:8080; \"{url}\" is not one.");
        }
        var publicUrl = options.GetValueOrDefault("--public-url");
        // A path is allowed, but a query, a fragment or a user name is refused. Without the option
        // publicUrl stays null and nothing is checked.
        if (publicUrl is not null && (!Uri.TryCreate(publicUrl, UriKind.Absolute, out var publicUri)
            || (publicUri.Scheme != Uri.UriSchemeHttp && publicUri.Scheme != Uri.UriSchemeHttps)
            || publicUri.Query.Length > 0 || publicUri.Fragment.Length > 0 || publicUri.UserInfo.Length > 0))
            throw new UsageException($"--public-url takes an address such as https://park.example; \"{publicUrl}\" is not one.");
        var db = Required(options, "--db");
        // An address that cannot be used is named before anything starts.
        if (PostgresAddress.IsPostgres(db)) PostgresAddress.ToConnectionString(db);
        // TryParse overwrites this default even when it fails, but a failure throws, so the
        // default survives only when the option is absent. NumberStyles.None takes digits alone:
        // "+5" and "1,000" are refused, as is a number too large for an int; "0" parses and then
        // fails the range test.
        var perMinute = ParkServerOptions.DefaultSignupsPerMinute;
        if (options.GetValueOrDefault("--signups-per-minute") is { } limit
            && (!int.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out perMinute) || perMinute < 1))
            throw new UsageException($"--signups-per-minute takes a whole number of at least 1; \"{limit}\" is not one.");
        var proxies = new List<IPAddress>();
        foreach (var proxy in (options.GetValueOrDefault("--proxy") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IPAddress.TryParse(proxy, out var address))
                throw new UsageException($"--proxy takes IP addresses such as 10.0.0.2,10.0.0.3; \"{proxy}\" is not one.");
            proxies.Add(address);
        }
        if (!Directory.Exists(park)) throw new DirectoryNotFoundException($"No park folder at {park}.");
        // The token is not passed to the start. A stop asked for meanwhile takes effect at the
        // delay below, which then ends at once.
        var server = await ParkServer.StartAsync(new ParkServerOptions
        {
            ParkDir = park,
            DbPath = db,
            Urls = urls,
            PublicUrl = publicUrl,
            SignupsPerMinute = perMinute,
            TrustedProxies = proxies,
        }).ConfigureAwait(false);
        // The block ends before "Stopped." is written, so that line appears only once the server
        // has been disposed of.
        await using (server.ConfigureAwait(false))
        {
            // Asked of the running server, not taken from urls: with port 0 the real port is known
            // only after the start.
            await output.WriteLineAsync($"Listening on {server.BaseUrl}").ConfigureAwait(false);
            await output.WriteLineAsync($"Sign-ups are stored in {server.SignupStoreName}.").ConfigureAwait(false);
            await output.WriteLineAsync("Press Ctrl+C to stop.").ConfigureAwait(false);
            // The wait below has no time limit, so lines left in a buffer could stay unseen by a
            // program reading this output.
            await output.FlushAsync(CancellationToken.None).ConfigureAwait(false);
            try
            {
                // This delay can end only by cancellation, so the catch below is the normal way
                // out.
                await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C: stop serving.
            }
        }
        await output.WriteLineAsync("Stopped.").ConfigureAwait(false);
        return Sound;
    }

    private static int ListSignups(Dictionary<string, string?> options, TextWriter output)
    {
        var db = Required(options, "--db");
        if (!PostgresAddress.IsPostgres(db))
        {
            // A mistyped path is reported as such, before a store is opened on it.
            if (!File.Exists(db)) throw new FileNotFoundException($"No sign-up database at {db}.");
            // A pipe would hang the reading and a device feed it without end: only a plain file is a database.
            ParkGuide.Engine.Storage.RegularFile.Check(db, long.MaxValue);
        }
        // Opened for reading, and EnsureSchema is not called: a database without a layout gives an
        // empty list, and one of a newer layout is refused by ReadAll.
        using var store = SignupStore.Open(db, readOnly: true);
        var signups = store.ReadAll();
        // Filtered before the report is made, so its count covers only the rows left: of 5
        // sign-ups with 2 marked, the table says "3 sign-ups." and has no marks.
        if (options.ContainsKey("--valid-only")) signups = signups.Where(s => EmailAddress.IsAddress(s.Email)).ToList();
        // Switches are stored with a null value, so they are tested by key; looking at the value
        // could not tell given from absent.
        output.Write(options.ContainsKey("--csv") ? SignupReport.Csv(signups) : SignupReport.Table(signups));
        return Sound;
    }

    private static int Validate(string[] args, TextWriter output)
    {
        var files = new List<string>();
        var options = Options(args, ["--park"], [], files);
        if (files.Count != 1) throw new UsageException("validate takes exactly one file.");
        var file = files[0];
        if (!File.Exists(file)) throw new FileNotFoundException($"No file at {file}.");
        var park = options.GetValueOrDefault("--park");
        // A folder without a map is an error, not a silent return to the stricter check made
        // without a park.
        if (park != null && !File.Exists(Path.Combine(park, ParkApp.SceneFileName)))
            throw new FileNotFoundException($"No park map at {Path.Combine(park, ParkApp.SceneFileName)}.");
        var text = ParkGuide.Engine.Storage.RegularFile.ReadAllText(file, ParkFileCheck.MaxDocumentBytes);
        var problems = IsNotifications(text)
            ? ParkFileCheck.CheckNotifications(text)
            : ParkFileCheck.CheckParkData(text, park == null ? null : ParkPlaces.Load(park));
        // A problem with an empty path is printed under the file's name instead.
        foreach (var problem in problems)
            output.WriteLine($"{(problem.Path.Length == 0 ? file : problem.Path)}: {problem.Problem}");
        if (problems.Count > 0) return Failed;
        output.WriteLine($"{file}: sound");
        return Sound;
    }

    /// <summary>A document whose top level has "notifications" is a notifications file; anything else is park data.</summary>
    private static bool IsNotifications(string text)
    {
        try
        {
            // The name must match exactly, but its value may be anything: {"notifications": null}
            // counts. The test for an object comes first because TryGetProperty throws on other
            // kinds, such as an array.
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("notifications", out _);
        }
        catch (JsonException)
        {
            return false; // the park data reader reports what is wrong with it
        }
    }

    /// <summary>
    /// Options gives a null value only to switches, so for a flag that takes a value null means it
    /// was not given.
    /// </summary>
    private static string Required(Dictionary<string, string?> options, string name) =>
        options.GetValueOrDefault(name) ?? throw new UsageException($"{name} is missing.");

    /// <summary>
    /// Flags with a value and switches without one, each at most once; other words only where
    /// the command takes some (<paramref name="words"/>), in any place among the flags.
    /// </summary>
    private static Dictionary<string, string?> Options(string[] args, string[] valued, string[] switches, List<string>? words = null)
    {
        var options = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Only flags and switches are held in options; a plain word given twice passes here
            // and is added to words twice.
            if (options.ContainsKey(name)) throw new UsageException($"{name} is given twice.");
            if (switches.Contains(name))
            {
                options[name] = null;
            }
            else if (valued.Contains(name))
            {
                // A word starting with "--" is taken as the next flag, so "--db --csv" is a
                // missing value. A value may start with a single "-".
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{name} needs a value.");
                // Steps over the value, so that the loop does not read it as a name: after "--db
                // x" at 0 and 1 it goes on at 2.
                options[name] = args[++i];
            }
            else if (words is not null && !name.StartsWith("--", StringComparison.Ordinal))
            {
                words.Add(name);
            }
            else
            {
                // Plain words end here too when the command takes none, as in "signups extra".
                throw new UsageException($"Unknown option \"{name}\".");
            }
        }
        return options;
    }
}
