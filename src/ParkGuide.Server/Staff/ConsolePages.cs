/*
 * Builds the staff console's HTML as strings, without state or access to the store. Each public
 * page method makes its own body and hands it to Page, which adds the document head and, for a
 * logged-in member of staff, the navigation and logout form. Bodies, tokens and other ready-made
 * fragments are inserted as they are, so text must be escaped at the point where it enters a
 * fragment. The forms post back under /staff, and their field names are the contract with whatever
 * handles those posts.
 */
using System.Globalization;
using System.Text;
using ParkGuide.Content;

namespace ParkGuide.Server.Staff;

/// <summary>
/// The console's pages as HTML. Every value shown passes through <see cref="Html.Text"/>;
/// <paramref name="token"/> arguments are the anti-forgery field each form carries.
/// </summary>
internal static class ConsolePages
{
    /// <summary>
    /// Passing null for staff makes Page leave out the header, so the token goes into the login
    /// form alone. The name given is filled in again, while the password field comes back empty.
    /// </summary>
    public static string Login(string park, string token, string? error, string name) => Page(park, "Log in", null, null, $"""
        <div class="login card">
          <h1>{Html.Text(park)} staff</h1>
          {Note(error, "error")}
          <form method="post" action="/staff/login">
            {token}
            <div class="fields">
              <div><label for="name">Name</label><input id="name" name="name" autocomplete="username" required maxlength="{StaffAccounts.MaxNameLength}" value="{Html.Text(name)}"></div>
              <div><label for="password">Password</label><input id="password" name="password" type="password" autocomplete="current-password" required></div>
              <div><button type="submit">Log in</button></div>
            </div>
          </form>
        </div>
        """);

    /// <summary>
    /// The rides list decides which cards appear and in what order; statuses are only looked up by
    /// name, so a status whose ride is not in the list is not shown.
    /// </summary>
    public static string Rides(string park, string staff, string token, IReadOnlyList<string> rides, IReadOnlyList<RideStatus> statuses, string? error, string? done)
    {
        // Names match exactly, including case, and a name occurring twice in statuses would throw
        // here. In the ride_status table the name is the primary key.
        var byName = statuses.ToDictionary(s => s.Name, StringComparer.Ordinal);
        var body = new StringBuilder();
        body.Append("<h1>Rides, games and shows</h1>").Append(Note(error, "error")).Append(Note(done, "done"));
        if (rides.Count == 0) body.Append("<p class=\"card\">The park's map has no rides or games.</p>");
        body.Append("<ul class=\"rows\">");
        // Numbers the cards from 1 so that each label points at its own field, as in status-1 and
        // wait-1; ride names may hold spaces, which an id must not.
        var i = 0;
        foreach (var ride in rides)
        {
            i++;
            byName.TryGetValue(ride, out var now);
            // A ride without a stored status has "open" preselected, though the card says none is
            // set. Pressing Save without touching the form therefore posts open.
            var status = now?.Status ?? "open";
            // This is finished HTML and goes into the card unescaped, so its texts are encoded
            // here. A wait of 0 is shown as "wait 0 min"; only a null wait is left out. A full
            // line reads like "Delayed · wait 20 min · shows 14:00, 16:30 · changed" and the time.
            var current = now is null ? "No status set yet: guests see no status."
                : $"<span class=\"badge {status}\">{Html.Text(Label(status))}</span>"
                  + (now.WaitMinutes is { } w ? $" · wait {w} min" : "")
                  + (now.ShowTimes.Count > 0 ? " · shows " + Html.Text(string.Join(", ", now.ShowTimes)) : "")
                  + " · changed " + Html.Time(now.Changed);
            // Each ride has its own form, so Save posts that ride alone, named by the hidden
            // field. The min and max bind only the browser.
            body.Append(CultureInfo.InvariantCulture, $"""
                <li class="card" data-ride="{Html.Text(ride)}">
                  <form method="post" action="/staff/rides">
                    {token}
                    <input type="hidden" name="ride" value="{Html.Text(ride)}">
                    <h2>{Html.Text(ride)}</h2>
                    <p class="now">{current}</p>
                    <div class="fields">
                      <div><label for="status-{i}">Status</label><select id="status-{i}" name="status">{Options(status)}</select></div>
                      <div><label for="wait-{i}">Wait (minutes)</label><input id="wait-{i}" name="waitMinutes" type="number" min="0" max="{RideStatusFile.MaxWaitMinutes}" inputmode="numeric" value="{(now?.WaitMinutes is { } m ? m.ToString(CultureInfo.InvariantCulture) : "")}"></div>
                      <div><label for="shows-{i}">Show times</label><input id="shows-{i}" name="showTimes" placeholder="14:00, 16:30" value="{Html.Text(now is null ? "" : string.Join(", ", now.ShowTimes))}"></div>
                      <div><button type="submit" aria-label="Save {Html.Text(ride)}">Save</button></div>
                    </div>
                  </form>
                </li>
                """);
        }
        body.Append("</ul>");
        return Page(park, "Rides", staff, token, body.ToString());
    }

    public static string Messages(string park, string staff, string token, IReadOnlyList<string> places, IReadOnlyList<PublishedMessage> live, string? error, string? done,
        (string Heading, string Message, string StartTime, string Place)? form = null)
    {
        // Without form values the fields start empty; with them, what was typed is shown again.
        var f = form ?? ("", "", "", "");
        var body = new StringBuilder();
        body.Append("<h1>Park messages</h1>").Append(Note(error, "error")).Append(Note(done, "done"));
        // The empty value stands for no route and comes first, so the browser falls back to it
        // when f.Place matches none of the places.
        var choices = new StringBuilder("<option value=\"\">No route</option>");
        foreach (var place in places)
            choices.Append(CultureInfo.InvariantCulture, $"<option value=\"{Html.Text(place)}\"{(place == f.Place ? " selected" : "")}>{Html.Text(place)}</option>");
        // The script in ConsoleAssets finds this form by data-local-time and its fields by the
        // names startTime and timeZoneOffset. The offset stays empty until submit, and also when
        // scripts are off.
        body.Append(CultureInfo.InvariantCulture, $"""
            <form class="card" method="post" action="/staff/messages" data-local-time>
              {token}
              <h2>Publish a message</h2>
              <input type="hidden" name="timeZoneOffset" value="">
              <div class="fields">
                <div><label for="heading">Heading</label><input id="heading" name="heading" required maxlength="{PublishedMessages.MaxHeadingLength}" value="{Html.Text(f.Heading)}"></div>
                <div><label for="start">Start time (optional)</label><input id="start" name="startTime" type="datetime-local" value="{Html.Text(f.StartTime)}"></div>
                <div><label for="place">Route to (optional)</label><select id="place" name="place">{choices}</select></div>
              </div>
              <p><label for="message">Message</label><textarea id="message" name="message" required maxlength="{PublishedMessages.MaxMessageLength}">{Html.Text(f.Message)}</textarea></p>
              <button type="submit">Publish</button>
            </form>
            <h2>Published</h2>
            """);
        if (live.Count == 0) body.Append("<p>No message is published from the console.</p>");
        body.Append("<ul class=\"rows\">");
        foreach (var m in live)
        {
            // Each part is already HTML when added, because the list is joined into the page
            // without further encoding. StartTime is shown only when UseStartTime is set.
            var details = new List<string> { $"#{m.Id}", "published " + Html.Time(m.PublishedAt) + " by " + Html.Text(m.PublishedBy) };
            if (m.UseStartTime) details.Add("shown from " + Html.Time(m.StartTime));
            if (m.Target.Length > 0) details.Add("route to " + Html.Text(m.Target));
            body.Append(CultureInfo.InvariantCulture, $"""
                <li class="card" data-message="{m.Id}">
                  <h2>{Html.Text(m.Heading)}</h2>
                  <p class="message">{Html.Text(m.Message)}</p>
                  <p class="now">{string.Join(" · ", details)}</p>
                  <form method="post" action="/staff/messages/withdraw">
                    {token}
                    <input type="hidden" name="id" value="{m.Id}">
                    <button class="quiet" type="submit">Withdraw</button>
                  </form>
                </li>
                """);
        }
        body.Append("</ul>");
        return Page(park, "Messages", staff, token, body.ToString());
    }

    /// <summary>
    /// Entries are shown in the order given, so newest first relies on AuditLog.LatestAsync. The
    /// token serves only the logout form in the header.
    /// </summary>
    public static string Audit(string park, string staff, string token, IReadOnlyList<AuditEntry> entries)
    {
        var body = new StringBuilder();
        body.Append(CultureInfo.InvariantCulture, $"<h1>Audit</h1><p>Who changed what, newest first (the latest {AuditLog.Shown}).</p>");
        body.Append("<table><thead><tr><th>When</th><th>Who</th><th>What</th><th>Change</th></tr></thead><tbody>");
        foreach (var e in entries)
            body.Append(CultureInfo.InvariantCulture, $"<tr><td>{Html.Time(e.At)}</td><td>{Html.Text(e.Staff)}</td><td>{Html.Text(e.Action)}</td><td>{Html.Text(e.Detail)}</td></tr>");
        if (entries.Count == 0) body.Append("<tr><td colspan=\"4\">Nothing has been changed yet.</td></tr>");
        body.Append("</tbody></table>");
        return Page(park, "Audit", staff, token, body.ToString());
    }

    /// <summary>
    /// An unknown status is returned unchanged, so it still shows up instead of failing the page.
    /// </summary>
    public static string Label(string status) => status switch
    {
        "open" => "Open",
        "closed" => "Closed",
        "delayed" => "Delayed",
        _ => status,
    };

    /// <summary>
    /// If selected is not among the statuses, no option is marked and the browser shows the first.
    /// </summary>
    private static string Options(string selected) =>
        string.Concat(RideStatusFile.Statuses.Select(s => $"<option value=\"{s}\"{(s == selected ? " selected" : "")}>{Label(s)}</option>"));

    /// <summary>
    /// Only null leaves the note out; an empty string still gives an empty box. The alert role
    /// makes screen readers announce errors at once.
    /// </summary>
    private static string Note(string? text, string kind) =>
        text is null ? "" : $"<p class=\"note {kind}\" role=\"{(kind == "error" ? "alert" : "status")}\">{Html.Text(text)}</p>";

    /// <summary>
    /// The main and token arguments must be ready HTML, while park, title and staff are plain text
    /// encoded here. The title also picks the highlighted link.
    /// </summary>
    private static string Page(string park, string title, string? staff, string? token, string main)
    {
        // Logging out is a POST carrying the token, so a page with a staff name needs a token too.
        var header = staff is null ? "" : $"""
            <header>
              <span class="park">{Html.Text(park)} staff</span>
              <nav>{Link("/staff/rides", "Rides", title)}{Link("/staff/messages", "Messages", title)}{Link("/staff/audit", "Audit", title)}</nav>
              <form method="post" action="/staff/logout">{token}<button type="submit">Log out {Html.Text(staff)}</button></form>
            </header>
            """;
        return $"""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{Html.Text(title)} · {Html.Text(park)} staff</title>
            <link rel="stylesheet" href="/staff/console.css">
            <script src="/staff/console.js" defer></script>
            </head>
            <body>
            {header}
            <main>
            {main}
            </main>
            </body>
            </html>
            """;
    }

    /// <summary>
    /// The link is marked current only when its text equals the page title exactly: "Rides" marks
    /// /staff/rides, and a title changed on one side alone marks nothing.
    /// </summary>
    private static string Link(string href, string text, string current) =>
        $"<a href=\"{href}\"{(text == current ? " aria-current=\"page\"" : "")}>{text}</a>";
}
