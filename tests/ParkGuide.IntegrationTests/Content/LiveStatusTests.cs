using ParkGuide.Content;
using ParkGuide.IntegrationTests.Guide;
using ParkGuide.Places;
using ParkGuide.Server.Staff;
using ParkGuide.Server.Storage;
using ParkGuide.Server;

namespace ParkGuide.IntegrationTests.Content;

/// <summary>The rides' live status from the real park server's store, as the guide shows it.</summary>
public sealed class LiveStatusTests
{
    /// <summary>Stores a status as the console does, in the store the embedded server serves from.</summary>
    private static void SetStatus(HeadlessHost host, string ride, string status, int? wait, long changed, params string[] shows)
    {
        using var store = SignupStore.Open(host.SignupDbPath);
        new RideStatuses(store, new AuditLog(store, TimeProvider.System))
            .SetAsync(new RideStatus(ride, status, wait, shows, changed), "mara").GetAwaiter().GetResult();
    }

    /// <summary>
    /// Staff at the embedded server's console: an account made from the command line, a login,
    /// then one ride's form posted as the browser posts it.
    /// </summary>
    private sealed class Staff : IDisposable
    {
        private readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true, CookieContainer = new() });
        private readonly string _base;

        public Staff(HeadlessHost host)
        {
            _base = host.BaseUrl;
            var error = new StringWriter();
            var code = ServerCommands.RunAsync(["staff", "add", "--db", host.SignupDbPath, "--name", "mara"],
                new StringReader("harbour-lights-2027\n"), false, new StringWriter(), error, CancellationToken.None).GetAwaiter().GetResult();
            Assert.True(code == ServerCommands.Sound, error.ToString());
            var login = Post("/staff/login", Token("/staff/login"), ("name", "mara"), ("password", "harbour-lights-2027"));
            Assert.Equal(System.Net.HttpStatusCode.SeeOther, login);
        }

        public void SetRide(string ride, string status, string wait, string shows = "") =>
            Assert.Equal(System.Net.HttpStatusCode.SeeOther,
                Post("/staff/rides", Token("/staff/rides"), ("ride", ride), ("status", status), ("waitMinutes", wait), ("showTimes", shows)));

        private string Token(string page)
        {
            var html = _http.GetStringAsync(_base + page).GetAwaiter().GetResult();
            return System.Text.RegularExpressions.Regex.Match(html, "name=\"__RequestVerificationToken\" value=\"([^\"]+)\"").Groups[1].Value;
        }

        private System.Net.HttpStatusCode Post(string page, string token, params (string, string)[] fields)
        {
            var form = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).Append(new("__RequestVerificationToken", token));
            using var response = _http.PostAsync(_base + page, new FormUrlEncodedContent(form)).GetAwaiter().GetResult();
            return response.StatusCode;
        }

        public void Dispose() => _http.Dispose();
    }

    /// <summary>
    /// Runs past the next poll (at most 65 s apart) until its answers were taken in. The server
    /// serves what it made from the store for half a second (as another instance's change would
    /// reach it); the stepped clock runs far ahead of it, so that half second passes first.
    /// </summary>
    private static void NextPoll(GuideRig rig)
    {
        Thread.Sleep(LiveTexts.Fresh + TimeSpan.FromMilliseconds(100));
        rig.Host.RunFor(66);
        rig.Host.SettleWeb();
        rig.Host.Step(2);
    }

    [Fact]
    public void A_ride_closed_and_a_wait_set_at_the_console_show_in_the_rides_list_the_preview_and_beside_the_map_label_and_sort_by_wait()
    {
        using var rig = new GuideRig().OnTheMap();
        var host = rig.Host;
        var rides = host.Scene.FindComponents<Ride>().OrderBy(r => r.SceneObject.Name, StringComparer.Ordinal).ToList();
        Assert.True(rides.Count >= 3);
        var (closed, waiting, quick) = (rides[0], rides[1], rides[2]);
        // Staff change them at the console of the server the guide polls.
        using (var staff = new Staff(host))
        {
            staff.SetRide(closed.SceneObject.Name, "closed", "");
            staff.SetRide(waiting.SceneObject.Name, "open", "25", "16:30");
            staff.SetRide(quick.SceneObject.Name, "delayed", "5");
        }
        var closedLabel = closed.SceneObject.GetComponent<WorldLabel>()!;
        var plainName = closedLabel.Text;
        NextPoll(rig);

        Assert.Equal(plainName + " · Closed", closedLabel.Text);
        Assert.EndsWith(" · Wait: 25 min", waiting.SceneObject.GetComponent<WorldLabel>()!.Text);
        Assert.EndsWith(" · Delayed · Wait: 5 min", quick.SceneObject.GetComponent<WorldLabel>()!.Text);

        var menu = rig.Menu;
        menu.showRidesList();
        host.Step();
        var list = host.Scene.FindComponents<ParkGuide.Screens.ListView>().Single();
        // The status follows the row's walk: "4 min walk · Closed".
        Assert.EndsWith(" · Closed", Detail(list, closed.rideName));
        Assert.EndsWith(" · Wait: 25 min", Detail(list, waiting.rideName));
        Assert.DoesNotContain(" · ", Detail(list, rides[3].rideName));

        // Sorted by wait: the shortest first, rides without a status next, the closed one last.
        host.Click(list.sortButton!);
        host.Step();
        var order = Names(list);
        Assert.Equal(quick.rideName, order[0]);
        Assert.Equal(waiting.rideName, order[1]);
        Assert.Equal(closed.rideName, order[^1]);
        Assert.Equal(ParkGuide.Screens.PlaceLists.SortByDistanceCaption, list.sortButton!.Caption);

        waiting.display(menu);
        host.Step();
        Assert.Equal("Wait: 25 min · Shows: 16:30", menu.getRidePreviewScreen().getStatus());
        Assert.DoesNotContain("Wait", menu.getRidePreviewScreen().getDistance());
    }

    [Fact]
    public void A_status_older_than_an_hour_is_shown_as_not_current()
    {
        using var rig = new GuideRig().OnTheMap();
        var host = rig.Host;
        var ride = host.Scene.FindComponents<Ride>().OrderBy(r => r.SceneObject.Name, StringComparer.Ordinal).First();
        var label = ride.SceneObject.GetComponent<WorldLabel>()!;
        var now = (long)(host.DeviceNow - DateTime.UnixEpoch).TotalSeconds;
        SetStatus(host, ride.SceneObject.Name, "open", 40, now - 30 * 60);
        NextPoll(rig);
        Assert.EndsWith(" · Wait: 40 min", label.Text);

        // Nothing new from the park for over an hour: the same wait, said not to be current.
        host.AdvanceDeviceClock(TimeSpan.FromMinutes(31));
        NextPoll(rig);
        Assert.EndsWith(" · Wait: 40 min (not current)", label.Text);
    }

    private static string Detail(ParkGuide.Screens.ListView list, string name) =>
        Rows(list).Single(r => r.Children[0].GetComponent<Label>()!.Text == name).Children[2].GetComponent<Label>()!.Text;

    private static List<string> Names(ParkGuide.Screens.ListView list) =>
        Rows(list).Select(r => r.Children[0].GetComponent<Label>()!.Text).ToList();

    private static IEnumerable<SceneObject> Rows(ParkGuide.Screens.ListView list) =>
        list.buttonContainer!.Children.Where(c => c.ActiveSelf && c.GetComponent<Button>() != null && !c.IsDestroyed);
}
