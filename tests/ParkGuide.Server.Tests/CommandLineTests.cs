using System.Net;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Tests;

[Collection(PostgresCollection.Name)]
public sealed class CommandLineTests(PostgresCluster cluster) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("parkguide-cli-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ServerCommands.RunAsync(args, output, error, CancellationToken.None);
        return (code, output.ToString(), error.ToString());
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(System.IO.Path.Combine(dir.FullName, "ParkGuide.slnx"))) dir = dir.Parent!;
        return dir.FullName;
    }

    private static string Fixture(string name) =>
        System.IO.Path.Combine(RepoRoot(), "tests", "ParkGuide.Server.Tests", "Fixtures", name);

    private string StoreWith(params Signup[] signups)
    {
        var db = System.IO.Path.Combine(_folder, "signups.db");
        using var store = SignupStore.Open(db);
        store.EnsureSchema();
        foreach (var signup in signups) store.Add(signup);
        return db;
    }

    [Fact]
    public async Task CsvQuotesWhatNeedsQuotingAndNeutralisesFormulas()
    {
        var db = StoreWith(
            new Signup("2026-06-01T10:00:00.0000000Z", "Ann", "Lee, Jr.", "ann@x", "1", "android", null, ""),
            new Signup("2026-06-01T10:05:00.0000000Z", "=HYPERLINK(\"http://evil\")", "+1", "-2@x", "@SUM(A1)", "android", "line\r\nbreak", "say \"hi\""),
            new Signup("2026-06-01T10:06:00.0000000Z", "\tTab", "\rCr", "mid=dle@x", "1", "android", "a-b", "Zoë 🎡"),
            new Signup("2026-06-01T10:07:00.0000000Z", "  =1+1", " +cmd", "\u00a0@x", "\n-3", "android", "  plain", " "),
            new Signup("2026-06-01T10:08:00.0000000Z", "\"Bo\" Ray", ",Lee", "bo@x", "1", "android", "\"", ","));

        var (code, output, _) = await RunAsync("signups", "--db", db, "--csv");

        Assert.Equal(0, code);
        Assert.Equal(
            "received_utc,first_name,last_name,email,park_id,os,custom1,custom2,email_is_address\r\n" +
            "2026-06-01T10:00:00.0000000Z,Ann,\"Lee, Jr.\",ann@x,1,android,,,no\r\n" +
            "2026-06-01T10:05:00.0000000Z,\"'=HYPERLINK(\"\"http://evil\"\")\",'+1,'-2@x,'@SUM(A1),android,line\\x0d\\x0abreak,\"say \"\"hi\"\"\",no\r\n" +
            "2026-06-01T10:06:00.0000000Z,\\x09Tab,\\x0dCr,mid=dle@x,1,android,a-b,Zoë 🎡,no\r\n" +
            "2026-06-01T10:07:00.0000000Z,'  =1+1,' +cmd,'\u00a0@x,\\x0a-3,android,  plain, ,no\r\n" +
            "2026-06-01T10:08:00.0000000Z,\"\"\"Bo\"\" Ray\",\",Lee\",bo@x,1,android,\"\"\"\",\",\",no\r\n",
            output);
    }

    [Fact]
    public async Task The_export_shows_control_characters_as_escapes_guards_hidden_formulas_and_marks_no_addresses()
    {
        var db = StoreWith(
            new Signup("2026-06-01T10:00:00.0000000Z", "\u001b[2J\u001b]0;owned\u0007Eve", "C:\\Temp", "eve@example.com", "1", "android", "\u200b=1+1", "\ufeff+2"),
            new Signup("2026-06-01T10:01:00.0000000Z", "\uff1dHYPERLINK(1)", "\u2212 3", "@", "1", "ios", "\u202eevil", "\u200d\u00a0\uff20A1"),
            new Signup("2026-06-01T10:02:00.0000000Z", "Ann", "Lee", "ann.lee@park.example.org", "1", "android", null, null));

        var csv = (await RunAsync("signups", "--db", db, "--csv")).Output;
        var table = (await RunAsync("signups", "--db", db)).Output;
        var valid = await RunAsync("signups", "--db", db, "--valid-only", "--csv");

        Assert.Equal(
            "2026-06-01T10:00:00.0000000Z,\\x1b[2J\\x1b]0;owned\\x07Eve,C:\\\\Temp,eve@example.com,1,android,'\u200b=1+1,'\ufeff+2,yes\r\n" +
            "2026-06-01T10:01:00.0000000Z,'\uff1dHYPERLINK(1),'\u2212 3,'@,1,ios,\\u202eevil,'\u200d\u00a0\uff20A1,no\r\n" +
            "2026-06-01T10:02:00.0000000Z,Ann,Lee,ann.lee@park.example.org,1,android,,,yes\r\n",
            csv[(csv.IndexOf('\n') + 1)..]);
        Assert.DoesNotContain(table, c => char.IsControl(c) && c != '\n' || c is '\u202e');
        var rows = table.Split('\n');
        Assert.StartsWith("   2026-06-01T10:00", rows[2]);
        Assert.StartsWith("!  2026-06-01T10:01", rows[3]);
        Assert.Contains("! 1 e-mail is not an address (name@domain.tld); --valid-only leaves it out.", table);
        Assert.Equal(0, valid.Code);
        Assert.Equal(3, valid.Output.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.DoesNotContain("HYPERLINK", valid.Output);
    }

    [Fact]
    public async Task TheTableShowsEveryRowOnOneLineAndPointsToCsvForLongValues()
    {
        var db = StoreWith(
            new Signup("2026-06-01T10:00:00.0000000Z", "Ann", "Lee", "ann@x", "1", "android", null, null),
            new Signup("2026-06-01T10:05:00.0000000Z", "Bo", "Two\nLines", "bo@x", "1", "android", new string('x', 100), null));

        var (code, output, _) = await RunAsync("signups", "--db", db);

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(7, lines.Length); // headings, rule, two rows, count, the e-mails' note, the long values' note
        Assert.StartsWith("   Received (UTC)", lines[0]);
        Assert.Contains("Two\\x0aLines", lines[3]);
        Assert.Contains(new string('x', SignupReport.MaxCellWidth - 1) + "…", lines[3]);
        Assert.Equal("2 sign-ups.", lines[4]);
        Assert.Contains("--csv", lines[6]);
        Assert.Equal(lines[0].IndexOf("E-mail", StringComparison.Ordinal), lines[2].IndexOf("ann@x", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task SignupsListsEitherStore(string kind)
    {
        using var stores = new StoreKinds(cluster);
        var db = stores.NewDb(kind);
        using (var store = SignupStore.Open(db))
        {
            store.EnsureSchema();
            store.Add(new Signup("2026-06-01T10:00:00.0000000Z", "Ann", "Lee, Jr.", "ann@x", "1", "android", null, ""));
            store.Add(new Signup("2026-06-01T10:05:00.0000000Z", "Bo", "Ray", "bo@park.example", "1", "android", "Age 9", null));
        }

        var csv = await RunAsync("signups", "--db", db, "--csv");
        var table = await RunAsync("signups", "--db", db);
        var valid = await RunAsync("signups", "--db", db, "--valid-only");

        Assert.Equal((0, ""), (csv.Code, csv.Error));
        Assert.Equal(
            "received_utc,first_name,last_name,email,park_id,os,custom1,custom2,email_is_address\r\n" +
            "2026-06-01T10:00:00.0000000Z,Ann,\"Lee, Jr.\",ann@x,1,android,,,no\r\n" +
            "2026-06-01T10:05:00.0000000Z,Bo,Ray,bo@park.example,1,android,Age 9,,yes\r\n",
            csv.Output);
        Assert.Equal(0, table.Code);
        Assert.Contains("\n2 sign-ups.\n! 1 e-mail is not an address", table.Output);
        Assert.EndsWith("\n1 sign-up.\n", valid.Output);
        Assert.DoesNotContain("ann@x", valid.Output);
    }

    [Theory]
    [InlineData("postgres://guide:hunter2@127.0.0.1:1/park", 1, "cannot be used")]
    [InlineData("Host=127.0.0.1;Port=1;Password=hunter2;Database=park;Timeout=2", 1, "cannot be used")]
    [InlineData("postgres://guide:hunter2@127.0.0.1/park?colour=blue", 2, "colour")]
    [InlineData("Host=127.0.0.1;Pasword=hunter2", 2, "pasword")]
    public async Task AnUnusablePostgresAddressIsNamedWithoutItsPassword(string db, int expectedCode, string message)
    {
        var demo = System.IO.Path.Combine(RepoRoot(), "parks", "tellwharf");
        foreach (var args in new[] { new[] { "signups", "--db", db }, ["serve", "--park", demo, "--db", db] })
        {
            var (code, output, error) = await RunAsync(args);
            Assert.Equal(expectedCode, code);
            Assert.Contains(message, error, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("hunter2", error + output);
        }
    }

    [Theory]
    [InlineData("ann@example.com", true)]
    [InlineData("a.b+tag@sub.park.example.org", true)]
    [InlineData("zoë@bücher.de", true)]
    [InlineData("x@xn--bcher-kva.xn--p1ai", true)]
    [InlineData("@", false)]
    [InlineData("ann@x", false)]
    [InlineData("ann@example.c", false)]
    [InlineData("ann@example.123", false)]
    [InlineData("@example.com", false)]
    [InlineData("ann@@example.com", false)]
    [InlineData("a b@example.com", false)]
    [InlineData("ann@exa mple.com", false)]
    [InlineData("ann@-park.com", false)]
    [InlineData("ann@park..com", false)]
    [InlineData(".ann@park.com", false)]
    [InlineData("ann@park.com\u001b[2J", false)]
    [InlineData("\"ann\"@park.com", false)]
    public void An_email_is_an_address_only_as_local_at_domain_dot_tld(string email, bool address) =>
        Assert.Equal(address, EmailAddress.IsAddress(email));

    [Fact]
    public async Task Signups_refuses_a_database_that_is_a_pipe_a_device_or_an_endless_view()
    {
        var fifo = await MakeFifoAsync(System.IO.Path.Combine(_folder, "pipe.db"));
        var zero = System.IO.Path.Combine(_folder, "zero.db");
        File.CreateSymbolicLink(zero, "/dev/zero");
        var endless = System.IO.Path.Combine(_folder, "endless.db");
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={endless};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                PRAGMA user_version = 1;
                CREATE VIEW signups AS WITH RECURSIVE n(id) AS (SELECT 1 UNION ALL SELECT id + 1 FROM n)
                SELECT id, 'x' AS received_utc, 'a' AS first_name, 'b' AS last_name, 'c@d.ef' AS email,
                       '1' AS park_id, 'android' AS os, NULL AS custom1, NULL AS custom2, 'k' AS form_key FROM n;
                """;
            command.ExecuteNonQuery();
        }

        foreach (var (db, says) in new[] { (fifo, "is a named pipe"), (zero, "is a character device"), (endless, "\"signups\" is a view") })
        {
            var run = RunRefusingToHang("signups", "--db", db, "--csv");
            Assert.Equal(1, run.Code);
            Assert.Equal("", run.Output);
            Assert.Contains(says, Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
    }

    [Fact]
    public async Task Validate_refuses_a_park_map_that_is_a_pipe()
    {
        var park = Directory.CreateDirectory(System.IO.Path.Combine(_folder, "park")).FullName;
        await MakeFifoAsync(System.IO.Path.Combine(park, "scene.json"));
        var run = RunRefusingToHang("validate", Fixture("soundParkData.txt"), "--park", park);
        Assert.Equal(2, run.Code);
        Assert.Contains("is a named pipe, not a regular file", run.Error);
    }

    private static async Task<string> MakeFifoAsync(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!;
        await mkfifo.WaitForExitAsync();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    /// <summary>Runs a command on a worker; a command that hangs fails the test instead of the whole run.</summary>
    private static (int Code, string Output, string Error) RunRefusingToHang(params string[] args)
    {
        var run = Task.Run(() => RunAsync(args));
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), $"{string.Join(' ', args)} did not finish");
        return run.Result;
    }

    [Fact]
    public async Task AnEmptyStoreSaysSo()
    {
        var (code, output, _) = await RunAsync("signups", "--db", StoreWith());
        Assert.Equal(0, code);
        Assert.Equal("No sign-ups yet.\n", output);
    }

    [Theory]
    [InlineData("soundParkData.txt", 0, new[] { "soundParkData.txt: sound" })]
    [InlineData("soundNotifications.txt", 0, new[] { "soundNotifications.txt: sound" })]
    [InlineData("badParkData.txt", 1, new[] { "scale: ", "features.collectEmails: " })]
    [InlineData("badNotifications.txt", 1, new[] { "notifications[0].notificationId: ", "notifications[0].message: " })]
    [InlineData("notJson.txt", 1, new[] { "notJson.txt: " })]
    public async Task ValidateReportsEveryProblemWithItsPath(string name, int expectedCode, string[] lineStarts)
    {
        var file = Fixture(name);
        var (code, output, _) = await RunAsync("validate", file);

        Assert.Equal(expectedCode, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Replace(System.IO.Path.GetDirectoryName(file) + System.IO.Path.DirectorySeparatorChar, "", StringComparison.Ordinal))
            .ToArray();
        Assert.Equal(lineStarts.Length, lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            Assert.StartsWith(lineStarts[i], lines[i]);
            if (expectedCode != 0) Assert.True(lines[i].Length > lineStarts[i].Length, $"no problem text in \"{lines[i]}\"");
        }
    }

    [Fact]
    public async Task ValidateWithTheParkJudgesPlaceRecordsAsTheAppReadsThem()
    {
        // The demo's park data has a record for a ride the map does not have yet, without
        // description or picture: the app ignores it, so only the check without the map minds.
        var demo = System.IO.Path.Combine(RepoRoot(), "parks", "tellwharf");
        var file = System.IO.Path.Combine(demo, "content", "1", "parkData.txt");

        var withPark = await RunAsync("validate", file, "--park", demo);
        var parkFirst = await RunAsync("validate", "--park", demo, file);
        var without = await RunAsync("validate", file);
        var noMap = await RunAsync("validate", file, "--park", _folder);

        Assert.Equal((0, $"{file}: sound"), (withPark.Code, withPark.Output.Trim()));
        Assert.Equal(withPark, parkFirst);
        Assert.Equal(1, without.Code);
        Assert.Contains(".description: missing", without.Output, StringComparison.Ordinal);
        Assert.Equal(2, noMap.Code);
        Assert.Contains("No park map at", noMap.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new string[0], "No command")]
    [InlineData(new[] { "launch" }, "Unknown command")]
    [InlineData(new[] { "serve", "--db", "x.db" }, "--park is missing")]
    [InlineData(new[] { "serve", "--park" }, "--park needs a value")]
    [InlineData(new[] { "serve", "--park", "p", "--db", "x.db", "--port", "80" }, "Unknown option \"--port\"")]
    [InlineData(new[] { "serve", "--park", "p", "--db", "x.db", "--urls", "banana" }, "--urls")]
    [InlineData(new[] { "serve", "--park", "p", "--db", "x.db", "--signups-per-minute", "0" }, "--signups-per-minute takes")]
    [InlineData(new[] { "serve", "--park", "p", "--db", "x.db", "--signups-per-minute", "many" }, "--signups-per-minute takes")]
    [InlineData(new[] { "serve", "--park", "p", "--db", "x.db", "--proxy", "10.0.0.2,gateway" }, "\"gateway\" is not one")]
    [InlineData(new[] { "signups" }, "--db is missing")]
    [InlineData(new[] { "signups", "--db", "x.db", "--csv", "--csv" }, "--csv is given twice")]
    [InlineData(new[] { "validate" }, "exactly one file")]
    [InlineData(new[] { "validate", "a.txt", "b.txt" }, "exactly one file")]
    public async Task ABadCommandLineGetsTheUsageAndExitCode2(string[] args, string message)
    {
        var (code, output, error) = await RunAsync(args);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Contains("Usage:", error);
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("signups", "No sign-up database at")]
    [InlineData("validate", "No file at")]
    [InlineData("serve", "No park folder at")]
    public async Task AMissingFileIsNamedWithExitCode2(string command, string message)
    {
        var missing = System.IO.Path.Combine(_folder, "missing");
        string[] args = command switch
        {
            "signups" => ["signups", "--db", missing],
            "validate" => ["validate", missing],
            _ => ["serve", "--park", missing, "--db", System.IO.Path.Combine(_folder, "s.db")],
        };
        var (code, _, error) = await RunAsync(args);
        Assert.Equal(2, code);
        Assert.Contains(message + " " + missing, error);
        Assert.False(File.Exists(missing));
    }

    [Theory]
    [InlineData("park id", "PARK_ID")]
    [InlineData("damaged database", "cannot be used")]
    [InlineData("newer database", "newer park server")]
    public async Task ServeRefusesWhatItCannotStartOnWithOneLineAndExitCode2Or1(string what, string message)
    {
        var park = new ParkFixture();
        await park.InitializeAsync();
        try
        {
            var db = System.IO.Path.Combine(_folder, "signups.db");
            switch (what)
            {
                case "park id":
                    var settings = System.IO.Path.Combine(park.ParkDir, "park.json");
                    File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"PARK_ID\": 1", "\"PARK_ID\": 99999999999"));
                    break;
                case "damaged database":
                    File.WriteAllText(db, "not a database at all, but long enough to look like one's header");
                    break;
                default:
                    StoreWith();
                    using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
                    {
                        c.Open();
                        using var command = c.CreateCommand();
                        command.CommandText = "PRAGMA user_version = 99;";
                        command.ExecuteNonQuery();
                    }
                    break;
            }
            var (code, _, error) = await RunAsync("serve", "--park", park.ParkDir, "--db", db, "--urls", "http://127.0.0.1:0");
            Assert.True(code is 1 or 2, $"exit {code}: {error}");
            Assert.Contains(message, error);
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            await park.DisposeAsync();
        }
    }

    [Fact]
    public async Task ServePrintsItsAddressAndStopsOnRequest()
    {
        var park = new ParkFixture();
        await park.InitializeAsync();
        try
        {
            await ServeAndStop(park, [], async (http, url) =>
            {
                using var response = await http.GetAsync(url + "/1/parkData.txt");
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Assert.Equal(ParkFixture.ParkData(url), await response.Content.ReadAsStringAsync());
            });
        }
        finally
        {
            await park.DisposeAsync();
        }
    }

    [Fact]
    public async Task ServeLimitsSignupsAsToldAndBelievesTheNamedProxy()
    {
        var park = new ParkFixture();
        await park.InitializeAsync();
        try
        {
            // The test's own connections come from loopback, here the proxy in front.
            await ServeAndStop(park, ["--signups-per-minute", "1", "--proxy", "10.0.0.9, 127.0.0.1"], async (http, url) =>
            {
                async Task<HttpStatusCode> SignUp(string guest)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, url + "/emailSignup?firstName=A&lastName=B&email=e%40x&parkId=1&os=android");
                    request.Headers.Add("X-Forwarded-For", guest);
                    using var response = await http.SendAsync(request);
                    return response.StatusCode;
                }
                Assert.Equal(HttpStatusCode.OK, await SignUp("203.0.113.7"));
                Assert.Equal(HttpStatusCode.OK, await SignUp("203.0.113.8"));
                Assert.Equal(HttpStatusCode.TooManyRequests, await SignUp("203.0.113.7"));
            });
        }
        finally
        {
            await park.DisposeAsync();
        }
    }

    private async Task ServeAndStop(ParkFixture park, string[] more, Func<HttpClient, string, Task> use)
    {
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        var db = System.IO.Path.Combine(_folder, "serve.db");

        var run = ServerCommands.RunAsync(["serve", "--park", park.ParkDir, "--db", db, .. more], TextWriter.Synchronized(output), TextWriter.Null, stop.Token);
        string? url = null;
        while (url is null && !run.IsCompleted)
        {
            await Task.Delay(20);
            url = output.ToString().Split('\n').FirstOrDefault(l => l.StartsWith("Listening on ", StringComparison.Ordinal))?["Listening on ".Length..].Trim();
        }
        Assert.NotNull(url);
        using var http = new HttpClient();
        await use(http, url);

        stop.Cancel();
        Assert.Equal(0, await run);
        Assert.True(File.Exists(db));
        Assert.Contains($"Sign-ups are stored in {db}.", output.ToString(), StringComparison.Ordinal);
    }
}
