/*
 * Serves the staff console's pages and handles its forms. Use sends each request under /staff to
 * Answer, which sets the common headers, serves the assets and the login without a session, and
 * for the rest requires a live session and, on a post, a valid anti-forgery token before it picks
 * a page. A form handler checks its input and shows the page again with a 400 on a problem;
 * otherwise it writes to the store, tells LiveTexts of the change and redirects to a page fetched
 * with GET. No staff state is held in memory here: sessions, failed logins, statuses and messages
 * are reached through store-backed classes.
 */
using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ParkGuide.Content;
using ParkGuide.Places;
using ParkGuide.Server.Content;
using ParkGuide.Server.Http;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Staff;

/// <summary>
/// The staff console under /staff/: log in, set the rides' status, publish and withdraw park
/// messages, read the audit log. Every page but the login needs a live session; every form
/// carries an anti-forgery token, and a post without a valid one changes nothing (400).
/// </summary>
public sealed class StaffConsole
{
    /// <summary>
    /// IsConsole and the session cookie's path use this constant, but the routes in Answer and the
    /// redirects spell "/staff" out, so they must change with it.
    /// </summary>
    public const string Root = "/staff";
    public const string SessionCookie = "parkguide_staff";
    public const string AntiforgeryCookie = "parkguide_staff_form";
    public const string TokenField = "__RequestVerificationToken";

    /// <summary>The most a console form may send: a message at its longest, every character escaped.</summary>
    public const int MaxFormBytes = 64 * 1024;

    /// <summary>
    /// One text serves both an unknown name and a wrong password, so the page does not tell which
    /// of them was wrong.
    /// </summary>
    public const string WrongLogin = "Wrong name or password.";
    public const string TooManyLogins = "Too many failed logins; please wait a minute before trying again.";
    public const string UnreadableForm = "The form could not be read: it holds characters or more text than a form of this console can carry; nothing was changed.";
    public const string BadToken = "This form has expired or did not come from this console; nothing was changed. Please reload the page and try again.";

    private readonly string _park;
    /// <summary>
    /// Ride names copied from the map at construction; a posted ride must equal one of them. With
    /// ParkMap.Empty the list is empty and SetRide refuses every ride.
    /// </summary>
    private readonly IReadOnlyList<string> _rides;
    private readonly IReadOnlyList<string> _places;
    private readonly StaffAccounts _accounts;
    private readonly StaffSessions _sessions;
    private readonly FailedLogins _failures;
    private readonly AuditLog _audit;
    private readonly RideStatuses _statuses;
    private readonly PublishedMessages _messages;
    /// <summary>
    /// Gets a Changed call after each successful write of a status or message, and supplies the
    /// content folder's highest message id for a new one.
    /// </summary>
    private readonly LiveTexts _live;
    private readonly TimeProvider _clock;

    public StaffConsole(ParkSettings settings, ParkMap map, SignupStore store, LiveTexts live, RideStatuses statuses, PublishedMessages messages,
        AuditLog audit, TimeProvider clock)
    {
        _park = settings.PARK_NAME;
        _rides = map.Rides;
        _places = map.Places;
        _accounts = new StaffAccounts(store, clock);
        _sessions = new StaffSessions(store, clock);
        _failures = new FailedLogins(store, clock);
        _audit = audit;
        _statuses = statuses;
        _messages = messages;
        _live = live;
        _clock = clock;
    }

    /// <summary>Whether a request is the console's (its posts may carry a form body).</summary>
    public static bool IsConsole(HttpRequest request) =>
        request.Path.StartsWithSegments(Root, StringComparison.Ordinal);

    /// <summary>
    /// A console request ends in Answer and never reaches next, so middleware added after this call
    /// does not see it. The match is by whole segment and case: "/staff/rides" is taken, while
    /// "/staffing" and "/Staff" go on to next.
    /// </summary>
    public void Use(WebApplication app)
    {
        // Its pages read and write the store and hash passwords: off the socket thread.
        app.Use((context, next) => IsConsole(context.Request) ? SocketThreads.OffSocketThread(context, Answer) : next(context));
    }

    /// <summary>
    /// The order of the steps matters: headers first, so that refusals and redirects carry them
    /// too, then the method, the routes open without a session, the session, the form's token and
    /// last the page.
    /// </summary>
    private async Task Answer(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var headers = response.Headers;
        // Scripts and styles load only from this origin, so inline ones in a page would be blocked
        // by the browser, and so would images and fonts, which fall under default-src. New kinds
        // of content need a change here.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; script-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        // As the anti-forgery machinery wants it for a page with a token (it warns otherwise).
        headers.CacheControl = "no-cache, no-store";
        headers.Pragma = "no-cache";
        var path = request.Path.Value!;
        // HEAD takes the same route as GET, so the code below has just two cases to tell apart.
        var get = HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method);
        var post = HttpMethods.IsPost(request.Method);
        if (!get && !post)
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            headers.Allow = "GET, POST";
            return;
        }
        // These routes come before the session check because the login page needs them. A post to
        // an asset matches no case here, so it goes on to the session check and, with a live
        // session and a valid token, ends in the 404.
        switch (path)
        {
            case "/staff/console.css" when get:
                await Asset(context, "text/css; charset=utf-8", ConsoleAssets.Css).ConfigureAwait(false);
                return;
            case "/staff/console.js" when get:
                await Asset(context, "text/javascript; charset=utf-8", ConsoleAssets.Script).ConfigureAwait(false);
                return;
            case "/staff/login":
                if (get) await LoginPage(context).ConfigureAwait(false);
                else await Login(context).ConfigureAwait(false);
                return;
        }

        var token = request.Cookies[SessionCookie];
        // The session is looked up anew on each request, so one whose row was deleted, for
        // instance by a password change, stops working at the next request.
        var staff = token is null ? null : await _sessions.FindAsync(token, context.RequestAborted).ConfigureAwait(false);
        if (staff is null)
        {
            // A cookie that no longer leads to a session is deleted. A post that arrives this way
            // is redirected as well, and its form is not processed.
            if (token is not null) ForgetSession(context);
            Redirect(context, "/staff/login");
            return;
        }
        // Must come before ValidForm: the token in the form was made for this name, and checked
        // against a request without the user it would not match.
        context.User = Identity(staff);
        if (post && !await ValidForm(context).ConfigureAwait(false)) return;

        // From here on there is a live session and, for a post, a checked token, so a new route
        // added below gets both. A known path with the wrong method, such as GET on /staff/logout,
        // falls to the 404.
        switch (path)
        {
            case "/staff" or "/staff/":
                Redirect(context, "/staff/rides");
                return;
            case "/staff/logout" when post:
                // The token cannot be null here, since staff is only found from a token.
                await _sessions.CloseAsync(token!, context.RequestAborted).ConfigureAwait(false);
                ForgetSession(context);
                Log(context).LogInformation("Staff {Name} logged out.", staff);
                Redirect(context, "/staff/login");
                return;
            case "/staff/rides" when get:
                await RidesPage(context, staff, null, request.Query.ContainsKey("saved") ? "Saved." : null).ConfigureAwait(false);
                return;
            case "/staff/rides" when post:
                await SetRide(context, staff).ConfigureAwait(false);
                return;
            case "/staff/messages" when get:
                await MessagesPage(context, staff, StatusCodes.Status200OK, null, Done(request.Query)).ConfigureAwait(false);
                return;
            case "/staff/messages" when post:
                await Publish(context, staff).ConfigureAwait(false);
                return;
            case "/staff/messages/withdraw" when post:
                await Withdraw(context, staff).ConfigureAwait(false);
                return;
            case "/staff/audit" when get:
                var entries = await _audit.LatestAsync(context.RequestAborted).ConfigureAwait(false);
                await Write(context, StatusCodes.Status200OK, ConsolePages.Audit(_park, staff, Tokens(context), entries)).ConfigureAwait(false);
                return;
            default:
                response.StatusCode = StatusCodes.Status404NotFound;
                response.ContentType = ContentFolder.TextType;
                await response.WriteAsync("No such page of the staff console.\n").ConfigureAwait(false);
                return;
        }
    }

    private async Task LoginPage(HttpContext context)
    {
        // Someone already logged in goes straight to the rides. The cookie's mere presence is not
        // enough: with an ended session that redirect would lead back here from Answer.
        var token = context.Request.Cookies[SessionCookie];
        if (token is not null && await _sessions.FindAsync(token, context.RequestAborted).ConfigureAwait(false) is not null)
        {
            Redirect(context, "/staff/rides");
            return;
        }
        await Write(context, StatusCodes.Status200OK, ConsolePages.Login(_park, Tokens(context), null, "")).ConfigureAwait(false);
    }

    private async Task Login(HttpContext context)
    {
        // Answer hands over the login post before its own token check, so it is made here. The
        // user is not set from a session at this point, just as when LoginPage made the token.
        if (!await ValidForm(context).ConfigureAwait(false)) return;
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        var name = form["name"].ToString().Trim();
        var password = form["password"].ToString();
        var address = ClientAddress.Of(context);
        // Failures are counted under the client's address and under the name; both are asked about
        // before the password check and both are recorded after a failure.
        string[] subjects = [FailedLogins.ForAddress(address), FailedLogins.ForName(name)];
        // Asked before CheckAsync, so a refused login costs no password hashing, and even the
        // right password is refused while the limit holds.
        if (await _failures.LimitReachedAsync(subjects, context.RequestAborted).ConfigureAwait(false))
        {
            Log(context).LogWarning("A staff login from {Address} was refused: too many failed logins within a minute.", address);
            context.Response.Headers.RetryAfter = "60";
            await Write(context, StatusCodes.Status429TooManyRequests, ConsolePages.Login(_park, Tokens(context), TooManyLogins, name)).ConfigureAwait(false);
            return;
        }
        if (!await _accounts.CheckAsync(name, password, context.RequestAborted).ConfigureAwait(false))
        {
            // Recorded whether or not the name has an account, so both kinds of failure count
            // alike.
            await _failures.RecordAsync(subjects, context.RequestAborted).ConfigureAwait(false);
            // A name that has no account may be a password typed in the wrong field: it is never logged.
            var who = await _accounts.ExistsAsync(name, context.RequestAborted).ConfigureAwait(false) ? name : "an unknown name";
            Log(context).LogWarning("A staff login for {Name} from {Address} failed: wrong password or name.", who, address);
            await Write(context, StatusCodes.Status200OK, ConsolePages.Login(_park, Tokens(context), WrongLogin, name)).ConfigureAwait(false);
            return;
        }
        var session = await _sessions.OpenAsync(name, context.RequestAborted).ConfigureAwait(false);
        // The cookie carries the value OpenAsync returned, which later requests hand to FindAsync.
        context.Response.Cookies.Append(SessionCookie, session, CookieOptions(context));
        Log(context).LogInformation("Staff {Name} logged in from {Address}.", name, address);
        Redirect(context, "/staff/rides");
    }

    /// <summary>
    /// Checks run until the first problem, and nothing is stored unless there is none.
    /// </summary>
    private async Task SetRide(HttpContext context, string staff)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        var ride = form["ride"].ToString();
        // The form can post any text, so the name is compared with the map again instead of
        // relying on the choices the page offered.
        if (!_rides.Contains(ride))
        {
            await RidesPage(context, staff, "That ride is not on the park's map; nothing was changed.", null, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            return;
        }
        var status = form["status"].ToString();
        var waitText = form["waitMinutes"].ToString().Trim();
        var showsText = form["showTimes"].ToString();
        string? problem = null;
        // Stays null when the field is left empty, meaning no wait given; an entered "0" is stored
        // as a wait of zero.
        int? wait = null;
        if (!RideStatusFile.Statuses.Contains(status)) problem = "Choose open, closed or delayed.";
        else if (waitText.Length > 0)
        {
            // NumberStyles.None accepts digits only, so "-5", "+5" and "1.5" fail to parse and no
            // test for a lower bound is needed. A number too large for an int fails as well.
            if (int.TryParse(waitText, NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) && minutes <= RideStatusFile.MaxWaitMinutes) wait = minutes;
            else problem = $"The wait is a whole number of minutes from 0 to {RideStatusFile.MaxWaitMinutes}.";
        }
        var shows = new List<string>();
        if (problem is null)
        {
            foreach (var show in showsText.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!RideStatusFile.IsTimeOfDay(show)) { problem = $"Show times are written as 14:30, separated by commas; \"{show}\" is not one."; break; }
                // Padding to five characters makes ordinal order the order of the day and lets
                // duplicates be found: "14:30, 9:30;09:30" becomes 09:30 and 14:30. Unpadded,
                // "9:30" would sort after "14:30".
                shows.Add(show.Length == 4 ? "0" + show : show);
            }
            shows = shows.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        }
        // Built even when a problem was found, but used only when there is none.
        var row = new RideStatus(ride, status, wait, shows, _clock.GetUtcNow().ToUnixTimeSeconds());
        if (problem is null)
        {
            // The document guests will get, read as the guide reads it, before anything is stored.
            var all = (await _statuses.ReadAsync(context.RequestAborted).ConfigureAwait(false)).Where(r => r.Name != ride).Append(row);
            // The trial document holds the other rides' stored rows plus this one in place of its
            // old row, so a fault that shows only in the whole document is caught too.
            try { RideStatusFile.Read(RideStatusFile.Write(all)); }
            catch (ParkGuide.Engine.Json.ParkJsonException e) { problem = $"The status cannot be published: {e.Message}"; }
        }
        if (problem is not null)
        {
            await RidesPage(context, staff, problem + " Nothing was changed.", null, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            return;
        }
        await _statuses.SetAsync(row, staff, context.RequestAborted).ConfigureAwait(false);
        // Called once the store has committed, so whatever reads the statuses in response finds
        // the new row.
        _live.Changed();
        Log(context).LogInformation("Staff {Name} set {Ride} to {Status}.", staff, ride, status);
        Redirect(context, "/staff/rides?saved=1");
    }

    private async Task Publish(HttpContext context, string staff)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        var heading = form["heading"].ToString().Trim();
        // Browsers send line breaks in a form as CR LF. Turning them into LF first makes a break
        // count as one character towards the limit, and keeps the control-character check from
        // refusing it.
        var message = form["message"].ToString().Replace("\r\n", "\n", StringComparison.Ordinal).Trim();
        var startText = form["startTime"].ToString().Trim();
        var offsetText = form["timeZoneOffset"].ToString().Trim();
        var place = form["place"].ToString();
        // Handed back to the page when something is wrong, so that staff need not type the message
        // again.
        var entered = (heading, message, startText, place);
        string? problem = null;
        long? start = null;
        // The first failing test decides the text shown, and the start time is parsed only once
        // the others pass. An empty place is allowed and means no route.
        if (heading.Length == 0 || heading.Length > PublishedMessages.MaxHeadingLength) problem = $"A heading has 1 to {PublishedMessages.MaxHeadingLength} characters.";
        else if (message.Length == 0 || message.Length > PublishedMessages.MaxMessageLength) problem = $"A message has 1 to {PublishedMessages.MaxMessageLength} characters.";
        else if (heading.Any(char.IsControl) || message.Any(c => char.IsControl(c) && c is not '\n' and not '\t')) problem = "Headings and messages hold no control characters.";
        else if (place.Length > 0 && !_places.Contains(place)) problem = "That place is not on the park's map.";
        else if (startText.Length > 0)
        {
            // Accepts the two forms a browser's date-and-time field sends, without and with
            // seconds.
            if (!DateTime.TryParseExact(startText, ["yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
                problem = "The start time is a date and a time, such as 2027-07-14 15:30.";
            else
            {
                // The browser says how far its zone is behind UTC; without it the time is taken as UTC.
                var offset = int.TryParse(offsetText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var o) && Math.Abs(o) <= 18 * 60 ? o : 0;
                // The offset is added because it counts minutes behind UTC: 15:30 with -120
                // becomes 13:30 UTC, and 15:30 with 300 becomes 20:30 UTC.
                start = new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), TimeSpan.Zero).AddMinutes(offset).ToUnixTimeSeconds();
            }
        }
        if (problem is null)
        {
            // The record as the guide will read it, checked by the guide's own reader first.
            using var buffer = new MemoryStream();
            // The writer needs its own block: disposing it flushes the JSON into the buffer, which
            // is read right after.
            using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteStartArray("notifications");
                // PublishAsync picks the message's id at the insert, so this check covers the
                // texts, the start time and the route, not the id.
                PublishedMessages.WriteRecord(json, 1, heading, message, start is not null, start ?? 0, place);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            var problems = ParkFileCheck.CheckNotifications(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
            if (problems.Count > 0) problem = $"The message cannot be published: {problems[0].Message}";
        }
        if (problem is not null)
        {
            await MessagesPage(context, staff, StatusCodes.Status400BadRequest, problem + " Nothing was published.", null, entered).ConfigureAwait(false);
            return;
        }
        // The new id goes above both the folder's and the table's highest: with 40 in the folder
        // and 12 in the table it is 41, and the next is 42.
        var id = await _messages.PublishAsync(heading, message, start, place, staff, _live.FolderHighestId(), context.RequestAborted).ConfigureAwait(false);
        _live.Changed();
        Log(context).LogInformation("Staff {Name} published park message {Id}.", staff, id);
        Redirect(context, "/staff/messages?published=" + id.ToString(CultureInfo.InvariantCulture));
    }

    private async Task Withdraw(HttpContext context, string staff)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        // WithdrawAsync runs only when the id parses. An unreadable, unknown or already withdrawn
        // id gets the same answer, and so does the id of a message that is only in the content
        // folder.
        if (!long.TryParse(form["id"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || !await _messages.WithdrawAsync(id, staff, context.RequestAborted).ConfigureAwait(false))
        {
            await MessagesPage(context, staff, StatusCodes.Status400BadRequest, "That message is not published; nothing was changed.", null).ConfigureAwait(false);
            return;
        }
        _live.Changed();
        Log(context).LogInformation("Staff {Name} withdrew park message {Id}.", staff, id);
        Redirect(context, "/staff/messages?withdrawn=" + id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Used for the plain page and for a refused form; either way it shows the stored statuses, not
    /// the values just entered.
    /// </summary>
    private async Task RidesPage(HttpContext context, string staff, string? error, string? done, int status = StatusCodes.Status200OK)
    {
        var statuses = await _statuses.ReadAsync(context.RequestAborted).ConfigureAwait(false);
        await Write(context, status, ConsolePages.Rides(_park, staff, Tokens(context), _rides, statuses, error, done)).ConfigureAwait(false);
    }

    /// <summary>
    /// Lists only messages not withdrawn; entered is null except after a refused publish, when it
    /// refills the form.
    /// </summary>
    private async Task MessagesPage(HttpContext context, string staff, int status, string? error, string? done,
        (string, string, string, string)? entered = null)
    {
        var live = await _messages.ReadAsync(withWithdrawn: false, context.RequestAborted).ConfigureAwait(false);
        await Write(context, status, ConsolePages.Messages(_park, staff, Tokens(context), _places, live, error, done, entered)).ConfigureAwait(false);
    }

    /// <summary>
    /// Builds the notice from the query a redirect left. Only a parsed number is repeated from it,
    /// so other text in the address never reaches the page; "published" wins if both are present.
    /// </summary>
    private static string? Done(IQueryCollection query) =>
        long.TryParse(query["published"], NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? $"Published message #{p}."
        : long.TryParse(query["withdrawn"], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ? $"Withdrew message #{w}."
        : null;

    /// <summary>Checks a post's anti-forgery token; answers 400 and returns false when it is missing or wrong.</summary>
    private static async Task<bool> ValidForm(HttpContext context)
    {
        var antiforgery = context.RequestServices.GetRequiredService<IAntiforgery>();
        string problem;
        try
        {
            // The content type is tested first, so a post without a form body gets the BadToken
            // answer and no attempt is made to read it. The form read for this check is kept by
            // the request, so the handlers' later ReadFormAsync does not read the body again.
            if (context.Request.HasFormContentType && await antiforgery.IsRequestValidAsync(context).ConfigureAwait(false)) return true;
            problem = BadToken;
        }
        catch (Exception e) when (e is AntiforgeryValidationException or InvalidDataException or BadHttpRequestException)
        {
            // The form reader refuses a NUL character or a form past its limits before the token is looked at.
            problem = UnreadableForm;
        }
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = ContentFolder.TextType;
        await context.Response.WriteAsync(problem + "\n").ConfigureAwait(false);
        return false;
    }

    /// <summary>The hidden field every form carries; its token is bound to the signed-in name.</summary>
    private static string Tokens(HttpContext context)
    {
        // May set the anti-forgery cookie, so it has to run before the body starts; callers do
        // this by building the page before Write sends it. It must also run after context.User is
        // set, or the token is made for no name.
        var tokens = context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context);
        // The framework marks the answer uncachable and unframeable as it stores the token; both hold already.
        return $"<input type=\"hidden\" name=\"{Html.Text(tokens.FormFieldName)}\" value=\"{Html.Text(tokens.RequestToken)}\">";
    }

    /// <summary>
    /// The authentication type is what makes the identity count as authenticated; without it the
    /// anti-forgery token would not be bound to the name.
    /// </summary>
    private static ClaimsPrincipal Identity(string staff) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.Name, staff)], "staff-session"));

    /// <summary>
    /// Shared by setting and deleting, because a browser drops a cookie only when the path matches.
    /// No expiry is set, so the browser keeps it for its own session. Secure follows the request's
    /// scheme, so the console also works over plain HTTP.
    /// </summary>
    private static CookieOptions CookieOptions(HttpContext context) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = context.Request.IsHttps,
        Path = Root,
        IsEssential = true,
    };

    private static void ForgetSession(HttpContext context) => context.Response.Cookies.Delete(SessionCookie, CookieOptions(context));

    /// <summary>
    /// 303 makes the browser fetch the target with GET, so reloading the page after a post does not
    /// send the form again.
    /// </summary>
    private static void Redirect(HttpContext context, string to)
    {
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = to;
    }

    /// <summary>
    /// Status and content type are set first, because headers can no longer change once the body
    /// has started.
    /// </summary>
    private static Task Write(HttpContext context, int status, string html)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        return context.Response.WriteAsync(html);
    }

    /// <summary>
    /// Replaces the no-store header set in Answer, as the text is the same for everyone. Browsers
    /// may go on using an old copy for up to five minutes (300 seconds) after a change.
    /// </summary>
    private static Task Asset(HttpContext context, string type, string text)
    {
        context.Response.ContentType = type;
        context.Response.Headers.CacheControl = "public, max-age=300";
        return context.Response.WriteAsync(text);
    }

    /// <summary>
    /// One fixed category for the console's entries, so a log filter set on this name covers them
    /// together.
    /// </summary>
    private static ILogger Log(HttpContext context) =>
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("ParkGuide.Server.Staff");
}
