/*
 * Drives the staff console in chromium as a staff member would, and checks the outcome from the
 * guests' side by reading the published text files over plain HTTP. A test makes a database, adds
 * the staff account, starts one or two servers on it and logs in through a page of a new browser
 * context. One test follows a working day through to log-out, with a second server on the same
 * database that must serve the same bytes; the other goes through refusals by moving the park's
 * clock. The steps of a test build on each other: message ids, audit rows and failed logins are
 * counted from its beginning.
 */
using System.Net.Http.Headers;
using Microsoft.Playwright;
using ParkGuide.Content;
using ParkGuide.Engine.Json;
using ParkGuide.Server.Staff;

namespace ParkGuide.Server.Tests.Staff;

/// <summary>The staff console in a real browser against the real server, on SQLite and on PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ConsoleBrowserTests(PostgresCluster cluster, ConsoleBrowser chromium) : IClassFixture<ConsoleBrowser>, IDisposable
{
    /// <summary>
    /// Reads the guests' files outside the browser, so none of these requests carries the staff
    /// member's cookies. One client serves the whole class and is not disposed with a test.
    /// </summary>
    private static readonly HttpClient Http = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so stores, park, log and clock start
    /// afresh, while the browser is shared through the class fixture.
    /// </summary>
    private readonly StoreKinds _stores = new(cluster);
    private readonly StaffPark _park = new();

    /// <summary>
    /// Runs after the test's own "await using" has closed the servers and the browser context; the
    /// park goes before the databases.
    /// </summary>
    public void Dispose()
    {
        _park.Dispose();
        _stores.Dispose();
    }

    /// <summary>
    /// Submits the login form and returns the page without judging the outcome, so the same steps
    /// serve a right and a wrong password; the caller checks the address or the error.
    /// </summary>
    private async Task<IPage> LogInAsync(IBrowserContext context, string baseUrl, string password = StaffPark.Password)
    {
        var page = await context.NewPageAsync();
        // A missing element fails the test soon, not after half a minute.
        page.SetDefaultTimeout(10_000);
        // Asks for the rides page rather than the login page, so every log-in also proves that a
        // visitor without a session is sent to the form.
        await page.GotoAsync(baseUrl + "/staff/rides");
        Assert.EndsWith("/staff/login", page.Url);
        await page.FillAsync("input[name=name]", StaffPark.Staff);
        await page.FillAsync("input[name=password]", password);
        await page.ClickAsync("button[type=submit]");
        return page;
    }

    /// <summary>
    /// Order matters throughout: the message ids asserted on later depend on what was published and
    /// withdrawn before, and the audit page at the end must list exactly these changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task StaffCloseARideSetAWaitAndPublishAMessageThatEveryInstanceServes(string kind)
    {
        var db = _stores.NewDb(kind);
        // Done before the servers start, and it leaves the oldest row of the audit log checked
        // below.
        await StaffPark.AddStaffAsync(db);
        await using var server = await _park.StartAsync(db);
        await using var other = await _park.StartAsync(db);
        await using var context = await chromium.Browser.NewContextAsync();
        var dialogs = 0;
        // Hooked to the context before a page exists, so a dialog opened by a script in a ride's
        // name is counted from the first page on.
        context.Page += (_, p) => p.Dialog += (_, _) => dialogs++;

        // A wrong password stays on the form with a plain error.
        var page = await LogInAsync(context, server.BaseUrl, "not-the-password");
        Assert.EndsWith("/staff/login", page.Url);
        Assert.Contains(StaffConsole.WrongLogin, await page.TextContentAsync("[role=alert]"));
        await ShootAsync(page, "login");

        // The name is not typed again: this login works because the form comes back with the name
        // still in it.
        await page.FillAsync("input[name=password]", StaffPark.Password);
        await page.ClickAsync("button[type=submit]");
        Assert.EndsWith("/staff/rides", page.Url);
        var rows = page.Locator("[data-ride]");
        // Reads the data attribute as the browser decoded it, so a name full of markup must come
        // through escaping unchanged.
        Assert.Equal([StaffPark.ScriptRide, "Crab Toss", "Wheel"], await rows.EvaluateAllAsync<string[]>("rows => rows.map(r => r.dataset.ride)"));
        // The ride named like a script is its letters on the page, and nothing ran.
        Assert.Equal(StaffPark.ScriptRide, await page.Locator("[data-ride] h2").First.TextContentAsync());
        Assert.Equal(0, dialogs);

        var wheel = page.Locator("[data-ride=\"Wheel\"]");
        await wheel.Locator("select[name=status]").SelectOptionAsync("closed");
        await wheel.Locator("input[name=waitMinutes]").FillAsync("25");
        await wheel.Locator("input[name=showTimes]").FillAsync("16:30, 9:00");
        await wheel.Locator("button[type=submit]").ClickAsync();
        Assert.Contains("Saved.", await page.TextContentAsync("[role=status]"));
        Assert.Equal("Closed", await page.Locator("[data-ride=\"Wheel\"] .badge").TextContentAsync());
        await ShootAsync(page, "rides");

        // Guests see it, from either instance, in the same bytes with the same tag.
        var (text, etag) = await GetAsync(server.BaseUrl + "/1/rideStatus.txt");
        // Three rides are on the console's page but one is in the file: a ride appears here once
        // staff have set something for it.
        var status = Assert.Single(RideStatusFile.Read(text));
        // The show times were typed as "16:30, 9:00" and come out as "09:00 16:30": sorted, with
        // the hour padded to two digits.
        Assert.Equal(("Wheel", "closed", (int?)25, "09:00 16:30"), (status.Name, status.Status, status.WaitMinutes, string.Join(" ", status.ShowTimes)));
        Assert.Equal((text, etag), await SameWithinASecondAsync(other.BaseUrl + "/1/rideStatus.txt", text));

        // A message, with a route to a place of the map; its heading is text, never markup.
        await page.ClickAsync("nav >> text=Messages");
        await page.FillAsync("input[name=heading]", "Fireworks <b>tonight</b>");
        await page.FillAsync("textarea[name=message]", "Over the harbour at nine.\nBring a coat.");
        await page.SelectOptionAsync("select[name=place]", "Wheel");
        await page.ClickAsync("button:text-is(\"Publish\")");
        // Published ids continue from the highest id among the messages of the park's folder, so
        // the first one is that id plus one.
        Assert.Contains($"Published message #{StaffPark.FolderHighestId + 1}.", await page.TextContentAsync("[role=status]"));
        Assert.Equal("Fireworks <b>tonight</b>", await page.Locator("[data-message] h2").TextContentAsync());
        await ShootAsync(page, "messages");

        var records = NotificationsFile.Records(JsonValue.Parse((await GetAsync(server.BaseUrl + "/1/notifications.txt")).Text));
        // The folder's own message stays in the file, ahead of the published one.
        Assert.Equal([StaffPark.FolderHighestId, StaffPark.FolderHighestId + 1], records.Select(NotificationsFile.Id));
        var published = NotificationsFile.Texts(records[1]);
        // The third value is true because a place was chosen; the place's name then travels as the
        // target of the route.
        Assert.Equal(("Fireworks <b>tonight</b>", "Over the harbour at nine.\nBring a coat.", true, "Wheel"),
            (published.header, published.body, published.useNavigation, published.targetName));
        // Read again for the text and its tag together, since the other instance must match both.
        var notifications = await GetAsync(server.BaseUrl + "/1/notifications.txt");
        Assert.Equal(notifications, await SameWithinASecondAsync(other.BaseUrl + "/1/notifications.txt", notifications.Text));

        // Withdrawn, it is gone; the next message never takes its id.
        await page.ClickAsync("[data-message] button:text-is(\"Withdraw\")");
        Assert.Equal(0, await page.Locator("[data-message]").CountAsync());
        await page.FillAsync("input[name=heading]", "Parade");
        await page.FillAsync("textarea[name=message]", "At four.");
        await page.ClickAsync("button:text-is(\"Publish\")");
        records = NotificationsFile.Records(JsonValue.Parse((await GetAsync(server.BaseUrl + "/1/notifications.txt")).Text));
        // With H for the folder's highest id, H+1 was withdrawn, so the file holds H and H+2.
        // Reusing H+1 would give a new message the id of one that guests may have seen already.
        Assert.Equal([StaffPark.FolderHighestId, StaffPark.FolderHighestId + 2], records.Select(NotificationsFile.Id));

        await page.ClickAsync("nav >> text=Audit");
        var audit = await page.Locator("tbody tr").AllTextContentsAsync();
        await ShootAsync(page, "audit");
        // Newest first, and exactly five rows, so the failed and the successful login are not
        // among them. The text of a row is its cells run together without spaces, which is why the
        // name, the action and the detail are joined directly in the expected strings.
        Assert.Collection(audit,
            row => Assert.Contains($"{StaffPark.Staff}message published#{StaffPark.FolderHighestId + 2} \"Parade\"", row),
            row => Assert.Contains($"{StaffPark.Staff}message withdrawn#{StaffPark.FolderHighestId + 1}", row),
            row => Assert.Contains($"{StaffPark.Staff}message published#{StaffPark.FolderHighestId + 1} \"Fireworks <b>tonight</b>\", route to Wheel", row),
            row => Assert.Contains($"{StaffPark.Staff}ride statusWheel: closed, wait 25 min, shows 09:00, 16:30", row),
            row => Assert.Contains($"{StaffConsoleCommandLine}account added{StaffPark.Staff}", row));

        // The cookies the browser holds never reach the log, nor does the password.
        var cookies = await context.CookiesAsync();
        // Picked out by name because the context holds other cookies too; the loop below checks
        // the values of them all against the log.
        var session = Assert.Single(cookies, c => c.Name == StaffConsole.SessionCookie);
        Assert.True(session.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, session.SameSite);
        Assert.False(session.Secure); // plain HTTP here
        var log = _park.Log.All;
        Assert.Contains($"Staff {StaffPark.Staff} logged in from 127.0.0.1.", log);
        Assert.Contains($"A staff login for {StaffPark.Staff} from 127.0.0.1 failed", log);
        Assert.DoesNotContain(StaffPark.Password, log);
        Assert.DoesNotContain("not-the-password", log);
        foreach (var cookie in cookies) Assert.DoesNotContain(cookie.Value, log);

        // Logs out. The page opened afterwards must lead back to the form, which shows that the
        // session itself has ended.
        await page.ClickAsync("header button");
        Assert.EndsWith("/staff/login", page.Url);
        await page.GotoAsync(server.BaseUrl + "/staff/messages");
        Assert.EndsWith("/staff/login", page.Url);
    }

    /// <summary>
    /// With PARKGUIDE_SCREENSHOTS naming a folder, the page at a phone's and a desktop's width
    /// is saved there, for a person to look at; without it nothing is written.
    /// </summary>
    private static async Task ShootAsync(IPage page, string name)
    {
        // A variable that is unset and one that is empty both end here.
        if (Environment.GetEnvironmentVariable("PARKGUIDE_SCREENSHOTS") is not { Length: > 0 } folder) return;
        foreach (var (width, height, size) in new[] { (390, 844, "phone"), (1280, 860, "desktop") })
        {
            // The size stays after the picture is taken, so a test that takes screenshots carries
            // on at the desktop width, the last of the two.
            await page.SetViewportSizeAsync(width, height);
            // The picture covers the full length of the page, whatever the height above; "login"
            // gives login-phone.png and login-desktop.png.
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = System.IO.Path.Combine(folder, $"{name}-{size}.png"), FullPage = true });
        }
    }

    /// <summary>
    /// The name the audit log shows as the doer when an account is added by command rather than by
    /// a logged-in person.
    /// </summary>
    private const string StaffConsoleCommandLine = StaffCommands.CommandLine;

    /// <summary>
    /// Three refusals on one server, in an order that counts: the first needs a live session, the
    /// second ends it, and the guessing then starts from the login form that is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task AMissingTokenAnExpiredSessionAndGuessingAreRefused(string kind)
    {
        var db = _stores.NewDb(kind);
        await StaffPark.AddStaffAsync(db);
        await using var server = await _park.StartAsync(db);
        await using var context = await chromium.Browser.NewContextAsync();
        var page = await LogInAsync(context, server.BaseUrl);
        Assert.EndsWith("/staff/rides", page.Url);

        // A form whose token was taken out: 400, and the ride's status is untouched.
        var wheel = page.Locator("[data-ride=\"Wheel\"]");
        // Takes the hidden field out of the page in the browser, so the form is posted with a
        // valid session and cookies but without its token.
        await wheel.Locator($"input[name={StaffConsole.TokenField}]").EvaluateAsync("field => field.remove()");
        await wheel.Locator("select[name=status]").SelectOptionAsync("closed");
        // Waiting starts before the click, so a fast answer is not missed. The method is checked
        // because the page itself is fetched with GET from the same address.
        var refused = await page.RunAndWaitForResponseAsync(() => wheel.Locator("button[type=submit]").ClickAsync(),
            r => r.Url.EndsWith("/staff/rides", StringComparison.Ordinal) && r.Request.Method == "POST");
        Assert.Equal(400, refused.Status);
        Assert.Contains(StaffConsole.BadToken, await page.TextContentAsync("body"));
        Assert.Empty(RideStatusFile.Read((await GetAsync(server.BaseUrl + "/1/rideStatus.txt")).Text));

        // Eight hours idle: the session is over.
        _park.Clock.Shift += StaffSessions.IdleLimit;
        // The clock has moved by exactly the idle limit, so a session must be over once it is
        // reached, not some time later.
        await page.GotoAsync(server.BaseUrl + "/staff/rides");
        Assert.EndsWith("/staff/login", page.Url);

        // Ten wrong passwords in a minute; the eleventh try is refused even with the right one.
        for (var i = 0; i < FailedLogins.PerMinute; i++)
        {
            await page.FillAsync("input[name=name]", StaffPark.Staff);
            await page.FillAsync("input[name=password]", $"guess number {i}");
            await page.ClickAsync("button[type=submit]");
            // Each of these tries must still get the ordinary error: a limit that set in one try
            // early would fail here.
            Assert.Contains(StaffConsole.WrongLogin, await page.TextContentAsync("[role=alert]"));
        }
        await page.FillAsync("input[name=password]", StaffPark.Password);
        var limited = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button[type=submit]"),
            r => r.Url.EndsWith("/staff/login", StringComparison.Ordinal) && r.Request.Method == "POST");
        Assert.Equal(429, limited.Status);
        Assert.Contains(StaffConsole.TooManyLogins, await page.TextContentAsync("[role=alert]"));

        // A minute later the right password works again.
        _park.Clock.Shift += TimeSpan.FromSeconds(61);
        // The 61 seconds put the failures just outside the one-minute window. The refused try with
        // the right password must not have prolonged the wait.
        await page.FillAsync("input[name=password]", StaffPark.Password);
        await page.ClickAsync("button[type=submit]");
        Assert.EndsWith("/staff/rides", page.Url);
    }

    /// <summary>
    /// Every read of a guest file goes through here, so each one also checks for success and for
    /// the header that lets caches keep the file for 30 seconds. An answer without an ETag fails
    /// the test.
    /// </summary>
    private static async Task<(string Text, string ETag)> GetAsync(string url)
    {
        using var response = await Http.GetAsync(url);
        response.EnsureSuccessStatusCode();
        Assert.Equal("public, max-age=30", response.Headers.CacheControl?.ToString());
        return (await response.Content.ReadAsStringAsync(), response.Headers.ETag!.ToString());
    }

    /// <summary>What another instance serves once it has caught up; it must within a second.</summary>
    private static async Task<(string Text, string ETag)> SameWithinASecondAsync(string url, string expected)
    {
        // Counted on the system's tick count, not on the park's clock, which the tests move.
        var until = Environment.TickCount64 + 1000;
        while (true)
        {
            var got = await GetAsync(url);
            // Compares the text alone and leaves the tag to the caller. When time is up the last
            // answer is returned as it is, so the caller's assertion shows what was served instead
            // of a bare timeout.
            if (got.Text == expected || Environment.TickCount64 > until) return got;
            await Task.Delay(50);
        }
    }
}
