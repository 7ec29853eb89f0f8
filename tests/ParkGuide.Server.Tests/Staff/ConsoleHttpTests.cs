/*
 * Checks the console's refusals, cookies, stored key and time handling at the level of single HTTP
 * requests. Each test adds the staff account to a database file in the park's folder, starts a
 * server on it and talks to it through one or more ConsoleClient instances, each a visitor with
 * cookies of its own. Where something must not have been stored, the test reads the audit page or
 * the guests' files afterwards instead of relying on the status alone.
 */
using System.Net;
using ParkGuide.Content;
using ParkGuide.Server.Staff;

namespace ParkGuide.Server.Tests.Staff;

/// <summary>What the console refuses, spoken to over plain HTTP.</summary>
public sealed class ConsoleHttpTests : IDisposable
{
    private readonly StaffPark _park = new();
    /// <summary>
    /// One file used from two sides: the server runs on it while a test adds accounts or opens the
    /// store directly.
    /// </summary>
    private string Db => System.IO.Path.Combine(_park.Root, "store.db");

    public void Dispose() => _park.Dispose();

    /// <summary>
    /// Sends every kind of request as a stranger, then logs in as staff to see that nothing came of
    /// them.
    /// </summary>
    [Fact]
    public async Task NoPageAnswersWithoutASessionAndNoPostChangesAnything()
    {
        await StaffPark.AddStaffAsync(Db);
        await using var server = await _park.StartAsync(Db);
        using var stranger = new ConsoleClient(server.BaseUrl);
        // A token from the login page, so only the missing session stops these posts.
        var token = await stranger.TokenAsync("/staff/login");
        var posts = new (string Path, Dictionary<string, string> Form)[]
        {
            ("/staff/rides", new() { ["ride"] = "Wheel", ["status"] = "closed", ["waitMinutes"] = "5" }),
            ("/staff/messages", new() { ["heading"] = "Free ice cream", ["message"] = "Not really." }),
            ("/staff/messages/withdraw", new() { ["id"] = "7" }),
            ("/staff/logout", new()),
        };
        // The last path does not exist and still gets the same redirect, so a stranger cannot tell
        // real pages from missing ones.
        foreach (var path in new[] { "/staff", "/staff/", "/staff/rides", "/staff/messages", "/staff/audit", "/staff/nothing-here" })
        {
            var (status, body, response) = await stranger.SendAsync(HttpMethod.Get, path);
            // The path is given as the message, so a failure in the loop names the page.
            Assert.True(status == HttpStatusCode.SeeOther, path);
            Assert.Equal("/staff/login", response.Headers.Location?.ToString());
            Assert.Empty(body);
        }
        foreach (var (path, form) in posts)
        {
            // A post without a token could be refused for that reason alone and would prove
            // nothing about sessions.
            form["__RequestVerificationToken"] = token;
            var (status, _, response) = await stranger.SendAsync(HttpMethod.Post, path, form);
            Assert.True(status == HttpStatusCode.SeeOther, path);
            Assert.Equal("/staff/login", response.Headers.Location?.ToString());
        }
        // A made-up session cookie is no session either.
        stranger.Cookies[StaffConsole.SessionCookie] = "made-up-token";
        // The cookie has the right name but a value the server did not issue, so the answer must
        // be the same as with no cookie.
        Assert.Equal(HttpStatusCode.SeeOther, (await stranger.SendAsync(HttpMethod.Get, "/staff/rides")).Status);

        using var staff = new ConsoleClient(server.BaseUrl);
        Assert.Equal(HttpStatusCode.SeeOther, await staff.LogInAsync(StaffPark.Staff, StaffPark.Password));
        var (_, audit, _) = await staff.SendAsync(HttpMethod.Get, "/staff/audit");
        // Only the account's making is in the audit log.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(audit, "<tr><td><time"));
        // The audit log could miss a change, so the guests' file is checked as well: the posted
        // closing of the Wheel is not in it.
        Assert.Empty(RideStatusFile.Read(await new HttpClient().GetStringAsync(server.BaseUrl + "/1/rideStatus.txt")));
    }

    /// <summary>
    /// Runs once with the key made as the server starts and once with it left until the first token
    /// is needed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheConsoleKeyIsMadeInTheStoreAtStartOrAtTheFirstLogInPageAndStaffLogIn(bool keysAtStart)
    {
        // Opens the store separately from the running server and closes it again, so it counts
        // what was really written, not what the server holds in memory.
        int Keys()
        {
            using var store = ParkGuide.Server.Storage.SignupStore.Open(Db);
            return new StoredKeys(store).GetAllElements().Count;
        }
        await StaffPark.AddStaffAsync(Db);
        await using var server = await _park.StartAsync(Db, keysAtStart: keysAtStart);
        // Without a key at start the count must be 0 here; fetching the login page below, whose
        // token needs a key, then brings it to 1.
        Assert.Equal(keysAtStart ? 1 : 0, Keys());
        using var staff = new ConsoleClient(server.BaseUrl);
        Assert.Equal(HttpStatusCode.SeeOther, await staff.LogInAsync(StaffPark.Staff, StaffPark.Password));
        Assert.Equal(HttpStatusCode.OK, (await staff.SendAsync(HttpMethod.Get, "/staff/audit")).Status);
        // One key, kept in the store for every instance beside this one.
        Assert.Equal(1, Keys());
    }

    [Fact]
    public async Task TheSessionCookieIsHttpOnlyStrictAndSecureOverHttps()
    {
        await StaffPark.AddStaffAsync(Db);
        // The clients connect from loopback; naming that address here is what makes their
        // X-Forwarded-Proto header count.
        await using var server = await _park.StartAsync(Db, [IPAddress.Loopback]);
        // No header stands for plain HTTP and expects no Secure attribute; "https" expects it on
        // both cookies.
        foreach (var (proto, secure) in new[] { ((string?)null, false), ("https", true) })
        {
            using var client = new ConsoleClient(server.BaseUrl) { ForwardedProto = proto };
            Assert.Equal(HttpStatusCode.SeeOther, await client.LogInAsync(StaffPark.Staff, StaffPark.Password));
            foreach (var name in new[] { StaffConsole.SessionCookie, StaffConsole.AntiforgeryCookie })
            {
                // Each cookie must be set exactly once during the whole login. Lower case makes
                // the checks below independent of how the attributes are spelled.
                var cookie = Assert.Single(client.SetCookies, c => c.StartsWith(name + "=", StringComparison.Ordinal)).ToLowerInvariant();
                Assert.Contains("; httponly", cookie);
                Assert.Contains("; samesite=strict", cookie);
                Assert.Contains("; path=/staff", cookie);
                Assert.Equal(secure, cookie.Contains("; secure", StringComparison.Ordinal));
            }
        }
    }

    /// <summary>
    /// Every guess comes from another address, so a limit kept per address alone would not stop
    /// them.
    /// </summary>
    [Fact]
    public async Task GuessingOneNameFromManyAddressesIsLimitedToo()
    {
        await StaffPark.AddStaffAsync(Db);
        await using var server = await _park.StartAsync(Db, [IPAddress.Loopback]);
        for (var i = 0; i < FailedLogins.PerMinute; i++)
        {
            using var guesser = new ConsoleClient(server.BaseUrl, $"203.0.113.{i + 1}");
            // 200 is the login form shown again with its error: the guesses up to the limit are
            // answered normally.
            Assert.Equal(HttpStatusCode.OK, await guesser.LogInAsync(StaffPark.Staff, $"guess {i} of many"));
        }
        using var next = new ConsoleClient(server.BaseUrl, "203.0.113.200");
        // This address has not tried before and the password is right, so the refusal can come
        // only from the failures counted against the name.
        Assert.Equal(HttpStatusCode.TooManyRequests, await next.LogInAsync(StaffPark.Staff, StaffPark.Password));
        // Another name from a fresh address is not held back by them.
        await StaffPark.AddStaffAsync(Db, "jo", "another-long-password");
        using var colleague = new ConsoleClient(server.BaseUrl, "203.0.113.201");
        Assert.Equal(HttpStatusCode.SeeOther, await colleague.LogInAsync("jo", "another-long-password"));
        // The names that do not exist are not written to the log.
        using var typo = new ConsoleClient(server.BaseUrl, "203.0.113.202");
        // Someone may type a password into the name field. The answer is the same 200 as for a
        // wrong password, and the log line gives the address but not the typed text.
        Assert.Equal(HttpStatusCode.OK, await typo.LogInAsync("my-secret-password-typed-as-name", "x"));
        Assert.Contains("A staff login for an unknown name from 203.0.113.202 failed", _park.Log.All);
        Assert.DoesNotContain("my-secret-password-typed-as-name", _park.Log.All);
    }

    /// <summary>
    /// Posts one bad form after another from a valid session, so each refusal is about the input
    /// and not about the login.
    /// </summary>
    [Fact]
    public async Task BadInputIsRefusedWithTheProblemAndNothingStored()
    {
        await StaffPark.AddStaffAsync(Db);
        await using var server = await _park.StartAsync(Db);
        using var staff = new ConsoleClient(server.BaseUrl);
        Assert.Equal(HttpStatusCode.SeeOther, await staff.LogInAsync(StaffPark.Staff, StaffPark.Password));
        // The last part is a piece of the page as HTML, hence &#x27; for an apostrophe and &quot;
        // for a quotation mark. 1441 minutes is one more than a day has. The two control
        // characters end differently: "\a" reaches the check of the heading, while "\0" already
        // makes the form unreadable.
        var cases = new (string Path, Dictionary<string, string> Form, string Problem)[]
        {
            ("/staff/rides", new() { ["ride"] = "Ghost Train", ["status"] = "open" }, "not on the park&#x27;s map"),
            ("/staff/rides", new() { ["ride"] = "Restrooms", ["status"] = "open" }, "not on the park&#x27;s map"),
            ("/staff/rides", new() { ["ride"] = "Wheel", ["status"] = "broken" }, "Choose open, closed or delayed."),
            ("/staff/rides", new() { ["ride"] = "Wheel", ["status"] = "open", ["waitMinutes"] = "-5" }, "whole number of minutes"),
            ("/staff/rides", new() { ["ride"] = "Wheel", ["status"] = "open", ["waitMinutes"] = "1441" }, "whole number of minutes"),
            ("/staff/rides", new() { ["ride"] = "Wheel", ["status"] = "open", ["showTimes"] = "14:00, 25:00" }, "&quot;25:00&quot; is not one"),
            ("/staff/messages", new() { ["heading"] = "", ["message"] = "Body" }, "A heading has 1 to"),
            ("/staff/messages", new() { ["heading"] = "Heading", ["message"] = new string('x', PublishedMessages.MaxMessageLength + 1) }, "A message has 1 to"),
            ("/staff/messages", new() { ["heading"] = "Bell\a", ["message"] = "Body" }, "no control characters"),
            ("/staff/messages", new() { ["heading"] = "Nul\0", ["message"] = "Body" }, StaffConsole.UnreadableForm),
            ("/staff/messages", new() { ["heading"] = "Heading", ["message"] = "Body", ["place"] = "Atlantis" }, "not on the park&#x27;s map"),
            ("/staff/messages", new() { ["heading"] = "Heading", ["message"] = "Body", ["startTime"] = "tomorrow" }, "The start time is a date and a time"),
            ("/staff/messages/withdraw", new() { ["id"] = "7" }, "not published"),
        };
        foreach (var (path, form, problem) in cases)
        {
            // The token is fetched anew for each case from the page that holds the form;
            // withdrawing has no page of its own and takes it from the messages page.
            form["__RequestVerificationToken"] = await staff.TokenAsync(path.StartsWith("/staff/rides", StringComparison.Ordinal) ? "/staff/rides" : "/staff/messages");
            var (status, body, _) = await staff.SendAsync(HttpMethod.Post, path, form);
            Assert.True(status == HttpStatusCode.BadRequest, $"{path} {string.Join(",", form.Values)}: {status}");
            Assert.Contains(problem, body);
        }
        var (_, audit, _) = await staff.SendAsync(HttpMethod.Get, "/staff/audit");
        // One row, the making of the account: none of the refused forms left a trace.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(audit, "<tr><td><time"));
    }

    /// <summary>
    /// The form sends a local time and, separately, the browser's offset in minutes; the server
    /// adds the two to get UTC.
    /// </summary>
    [Fact]
    public async Task AStartTimeTypedInTheBrowsersZoneIsStoredInUtc()
    {
        await StaffPark.AddStaffAsync(Db);
        await using var server = await _park.StartAsync(Db);
        using var staff = new ConsoleClient(server.BaseUrl);
        Assert.Equal(HttpStatusCode.SeeOther, await staff.LogInAsync(StaffPark.Staff, StaffPark.Password));
        // A browser two hours ahead of UTC reports -120.
        foreach (var offset in new[] { "-120", "" })
        {
            var token = await staff.TokenAsync("/staff/messages");
            // 14:00 with an offset of -120 becomes 12:00 UTC. An empty offset, as from a form
            // where no script filled it in, leaves 14:00 to be read as UTC.
            var (status, _, _) = await staff.SendAsync(HttpMethod.Post, "/staff/messages", new()
            {
                ["heading"] = "Parade " + offset, ["message"] = "At two.", ["startTime"] = "2027-07-14T14:00", ["timeZoneOffset"] = offset,
                ["__RequestVerificationToken"] = token,
            });
            Assert.Equal(HttpStatusCode.SeeOther, status);
        }
        var records = NotificationsFile.Records(ParkGuide.Engine.Json.JsonValue.Parse(await new HttpClient().GetStringAsync(server.BaseUrl + "/1/notifications.txt")));
        // The first record is the folder's own message and is skipped; the published ones follow
        // in the order they were posted. True says that a start time is present, next to its value
        // in Unix seconds.
        Assert.Equal([(true, new DateTimeOffset(2027, 7, 14, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds()), (true, new DateTimeOffset(2027, 7, 14, 14, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds())],
            records.Skip(1).Select(NotificationsFile.StartTime));
    }
}
